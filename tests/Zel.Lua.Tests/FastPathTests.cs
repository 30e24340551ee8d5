/*
 * Follows one overload from reflection to its compiled invoker while background compilation is on.
 * Calls must give the same results and the same error text before and after the hand-over. The
 * switch is static, so the finally block turns it off again for other tests.
 */
using Zel.Lua.Binding;
using Zel.Lua.Tests.Fixtures;

namespace Zel.Lua.Tests;

public class FastPathTests
{
    [Fact]
    public void FirstCallsRunByReflectionUntilTheCompiledInvokerIsHandedOver()
    {
        FastPath.CompileInBackground = true;
        try
        {
            using var env = new LuaEnv(new LuaExports().Mark(typeof(Warmup)));
            env.DoString("W = host.Zel.Lua.Tests.Fixtures.Warmup; w = W()");
            var triple = Overload(nameof(Warmup.Triple));
            // This holds only if nothing has compiled Triple earlier in the process.
            Assert.False(triple.IsCompiled);
            var before = Assert.Throws<LuaException>(() => env.DoString("W.Triple('x')")).Message;
            Assert.Equal(21L, env.Eval("W.Triple(7)"));
            Assert.Equal(5L, env.Eval("w.Value"));

            // Compilation happens on another thread, so the test polls, for at most 20 seconds.
            Assert.True(SpinWait.SpinUntil(() => triple.IsCompiled, TimeSpan.FromSeconds(20)), "the compiler thread never handed the invoker over");
            Assert.Equal(21L, env.Eval("W.Triple(7)"));
            Assert.Equal(before, Assert.Throws<LuaException>(() => env.DoString("W.Triple('x')")).Message);
            env.DoString("w.Value = 9");
            Assert.Equal(9L, env.Eval("w.Value"));
        }
        finally
        {
            FastPath.CompileInBackground = false;
        }
    }

    private static Overload Overload(string name)
    {
        Assert.True(TypeModel.Of(typeof(Warmup)).TryGetStatic(name, out var member));
        return member.Overloads[0];
    }
}
