/*
 * Checks how Lua functions and tables become .NET delegates and enumerators, and how long those
 * stay valid. Scripts pass functions to the F.Events fixture, which keeps them in the static
 * Handlers list or, for enumerators, in Routine; the tests then invoke them from C# and read the
 * effect back through the environment. Other tests read global functions as typed delegates, or
 * check release, disposal and thread rules.
 */
using System.Numerics;
using Zel.Lua.Tests.Fixtures;

namespace Zel.Lua.Tests;

public class CallbackTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before each one and clears the
    /// static state an earlier case left behind.
    /// </summary>
    public CallbackTests() { Events.Handlers.Clear(); Events.Routine = null; }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SameFunctionGivesTheSameCallbackSoRemovalWorks(bool fast)
    {
        using var env = TestEnv.Create(fast);
        // Adding f twice must give one delegate instance, because a removal from C# finds its
        // entry by delegate equality. Both entries fire, so "got" grows by two.
        env.DoString("got = {}; f = function(s) got[#got + 1] = s end; F.Events.Add(f); F.Events.Add(f)");
        Assert.Equal(2, Events.Handlers.Count);
        Assert.Same(Events.Handlers[0], Events.Handlers[1]);
        Events.Fire("hi");
        Assert.Equal(2L, env.Eval("#got"));
        Assert.Equal(true, env.Eval("F.Events.Remove(f)"));
        Assert.Equal(true, env.Eval("F.Events.Remove(f)"));
        // A new function has a delegate of its own that was never added, so there is nothing to
        // remove.
        Assert.Equal(false, env.Eval("F.Events.Remove(function() end)"));
    }

    [Fact]
    public void CallbacksCarryTheirArgumentTypes()
    {
        using var env = TestEnv.Create(fast: true);
        // The handlers land in the list in the order of these calls, and the indexes and casts
        // below depend on that order.
        env.DoString("""
            F.Events.AddStringLong(function(s, n) last = { s, n, math.type(n) } end)
            F.Events.AddVec(function(t, p) vec = { t.Owner.Name, p.x, p.z } end)
            F.Events.AddAction(function(b) bytes = b end)
            F.Events.AddFunc(function(a, b) return a * b end)
            F.Events.AddObj(function(o) return o end)
            """);
        ((DelegateUtil.LFuncStringLong)Events.Handlers[0])("ts", 1735000000123L);
        // math.type shows that the long arrives as a Lua integer and not as a float, which could
        // not hold every 64-bit value exactly.
        Assert.Equal(new object?[] { "ts", 1735000000123L, "integer" }, env.DoString("return last[1], last[2], last[3]"));
        ((DelegateUtil.LFuncTransVec3)Events.Handlers[1])(new SceneObject("hero").Transform, new Vector3(1, 2, 3));
        Assert.Equal(new object?[] { "hero", 1.0, 3.0 }, env.DoString("return vec[1], vec[2], vec[3]"));
        ((Action<byte[]>)Events.Handlers[2])(new byte[] { 0, 65, 255 });
        // The byte array arrives as a Lua string of length 3, so the leading zero byte does not
        // end it; Lua counts from 1, so byte(2) is 65.
        Assert.Equal(new object?[] { 3L, 65L }, env.DoString("return #bytes, bytes:byte(2)"));
        Assert.Equal(12.0, ((Func<double, double, double>)Events.Handlers[3])(3, 4));
        var thing = new Thing("x");
        Assert.Same(thing, ((Func<object, object>)Events.Handlers[4])(thing));
    }

    [Fact]
    public void GlobalsReadAsTypedCallbacks()
    {
        using var env = TestEnv.Create(fast: true);
        env.DoString("function gameInit() inited = true end; function gamePause(p) paused = p end; function gameCsMsg(m) msg = m end");
        Assert.Null(env.GetGlobal<DelegateUtil.LFuncVoid>("gameMissing"));
        env.GetGlobal<DelegateUtil.LFuncVoid>("gameInit")!();
        env.GetGlobal<DelegateUtil.LFuncBool>("gamePause")!(true);
        env.GetGlobal<DelegateUtil.LFuncString>("gameCsMsg")!("cs_login_tip|hello");
        Assert.Equal(new object?[] { true, true, "cs_login_tip|hello" }, env.DoString("return inited, paused, msg"));
        // Reading the same global twice gives the same delegate, as passing the same function
        // twice does.
        Assert.Same(env.GetGlobal<DelegateUtil.LFuncVoid>("gameInit"), env.GetGlobal<DelegateUtil.LFuncVoid>("gameInit"));
    }

    [Fact]
    public void UnsupportedDelegateTypesAreRefusedInTheScript()
    {
        using var env = TestEnv.Create(fast: true);
        var e = Assert.Throws<LuaException>(() => env.DoString("F.Events.AddFive(function() end)"));
        // The message must name both the method and the delegate type, so that a script author can
        // find the call.
        Assert.Contains("AddFive", e.Message);
        Assert.Contains("FiveArgs", e.Message);
        e = Assert.Throws<LuaException>(() => env.DoString("F.Events.AddByRef(function() end)"));
        Assert.Contains("ByRefArg", e.Message);
        Assert.Empty(Events.Handlers);
        // Listing such a type among the exports fails while the environment is being set up,
        // before any script runs.
        Assert.Throws<ArgumentException>(() => new LuaEnv(new LuaExports().Callbacks(typeof(FiveArgs))));
    }

    [Fact]
    public void TablesWithEnumeratorFunctionsStandForIEnumerator()
    {
        using var env = TestEnv.Create(fast: true);
        // The methods are found through the metatable, not in the table itself. MoveNext raises n
        // first, so Current gives 10, 20 and 30, and the fourth call, with n at 4, returns false.
        env.DoString("""
            local Task = {}
            Task.__index = Task
            function Task:MoveNext() self.n = self.n + 1; return self.n <= 3 end
            function Task:Current() return self.n * 10 end
            F.Events.Run(setmetatable({ n = 0 }, Task))
            """);
        var seen = new List<object?>();
        while (Events.Routine!.MoveNext()) seen.Add(Events.Routine.Current);
        Assert.Equal(new object?[] { 10L, 20L, 30L }, seen);
        Assert.Throws<NotSupportedException>(() => Events.Routine.Reset());
    }

    [Fact]
    public void DroppedCallbacksAreReleasedOnTick()
    {
        using var env = TestEnv.Create(fast: true);
        MakeAndDrop(env);
        var count = "return require('perf.memory').callback_count()";
        Assert.Equal(20L, env.DoString(count)[0]);
        // The order matters: the collection finds the unreachable delegates, their finalizers then
        // run, and only after that can Tick release the Lua side.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.Tick();
        Assert.Equal(0L, env.DoString(count)[0]);
        // A full Lua collection afterwards must still run without an error.
        env.DoString("collectgarbage()");
    }

    /// <summary>
    /// Kept apart from the test so that no local or temporary of the test's own frame keeps a
    /// delegate reachable during the collection. Clearing Handlers drops the references held by the
    /// static list.
    /// </summary>
    private static void MakeAndDrop(LuaEnv env)
    {
        env.DoString("for i = 1, 20 do F.Events.Add(function() end) end");
        Events.Handlers.Clear();
    }

    [Fact]
    public void CallbacksOfADisposedEnvironmentRefuseToRun()
    {
        // Declared without "using" because the test disposes the environment halfway, while
        // Handlers still holds the delegate.
        var env = TestEnv.Create(fast: true);
        env.DoString("F.Events.Add(function() end)");
        env.Dispose();
        Assert.Throws<ObjectDisposedException>(() => Events.Fire("late"));
    }

    [Fact]
    public void CallbacksRefuseOtherThreads()
    {
        using var env = TestEnv.Create(fast: true);
        env.DoString("F.Events.Add(function() end)");
        Exception? error = null;
        // The exception is caught inside the thread, since an unhandled one there would end the
        // whole test process.
        var t = new Thread(() => { try { Events.Fire("x"); } catch (Exception e) { error = e; } });
        t.Start();
        // The join bounds a hang to five seconds and makes sure "error" is written before it is
        // read.
        Assert.True(t.Join(5000));
        Assert.IsType<InvalidOperationException>(error);
    }
}
