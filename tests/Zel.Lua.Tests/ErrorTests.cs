/*
 * Checks how failures cross the border between Lua and the host in both directions: exceptions
 * thrown by host methods, errors raised by Lua, bad arguments, and callbacks that nest one side in
 * the other. Each test creates an environment through TestEnv, runs a chunk that reaches the
 * fixtures under F, and compares the exception text, its inner exception and what the hooks
 * received. Line numbers in the expected texts count from the first line of the chunk, so adding
 * or moving a script line changes them. The fixtures Events and Calc hold static state that
 * outlives an environment, so tests reset it themselves.
 */
using Zel.Lua.Tests.Fixtures;

namespace Zel.Lua.Tests;

public class ErrorTests
{
    // Both entries into the host (the generated one for marked classes, the shared one by reflection), with and without the shim.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void HostExceptionsLeaveLuaNamingTheScriptLine(bool fast, bool shim = true)
    {
        using var env = TestEnv.Create(fast, shim);
        var hooked = new List<string>();
        var hostErrors = new List<string>();
        env.ErrorHook = hooked.Add;
        env.HostErrorHook = hostErrors.Add;
        env.DoString("""
            local function load(name)
              F.Calc.Fail('no bundle ' .. name)
            end
            function gameUpdate() load('ui') end
            """, "=game");
        var e = Assert.Throws<LuaException>(() => env.GetGlobal<DelegateUtil.LFuncVoid>("gameUpdate")!());
        // The host's exception rides along; the text reads as a Lua error's: place, type and message, traceback.
        Assert.Equal("no bundle ui", Assert.IsType<InvalidOperationException>(e.InnerException).Message);
        // StartsWith fixes the order of the parts: place, exception type, message, then the
        // traceback on a new line.
        Assert.StartsWith("game:2: InvalidOperationException: no bundle ui\nstack traceback:\n", e.Message);
        Assert.Contains("game:4: in function 'gameUpdate'", e.Message);
        // Lines of a .NET stack trace start with "at" and the method's full name, so this text
        // would show that host frames had leaked into the message.
        Assert.DoesNotContain(" at Zel.", e.Message);
        Assert.Equal(new[] { e.Message }, hostErrors);
        // Re-raised by a script after a pcall, it still names the line of the failing call.
        var again = Assert.Throws<LuaException>(() => env.DoString("local ok, err = pcall(F.Calc.Fail, 'x')\nerror(err)"));
        Assert.StartsWith("[string \"chunk\"]:1: InvalidOperationException: x\n", again.Message);
        // The scripts' hook hears of Lua errors only: the host raised these.
        Assert.Empty(hooked);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false, false)]
    public void ScriptsSeeTheHostExceptionItselfWithoutDotNetFrames(bool fast, bool shim = true)
    {
        using var env = TestEnv.Create(fast, shim);
        // pcall hands the script the exception object, so its .NET members are readable from Lua.
        // tostring adds the place but, unlike the LuaException text in the test above, no
        // traceback.
        var r = env.DoString("""
            local ok, err = pcall(function()
              F.Calc.Fail('boom')
            end)
            return ok, type(err), err:GetType().Name, err.Message, tostring(err)
            """, "=game");
        Assert.Equal(new object?[] { false, "userdata", "InvalidOperationException", "boom", "game:2: InvalidOperationException: boom" }, r);
    }

    [Fact]
    public void HostExceptionsInsideCallbacksNameTheCallbacksLine()
    {
        using var env = TestEnv.Create(fast: true);
        // Cleared before and after, because a handler left behind would be a function of an
        // environment that has since been disposed.
        Events.Handlers.Clear();
        env.DoString("""
            F.Events.Add(function(s)
              F.Calc.Fail(s)
            end)
            function fire(s) F.Events.Fire(s) end
            """, "=game");
        var e = Assert.Throws<LuaException>(() => Events.Fire("inner"));
        Assert.Equal("inner", Assert.IsType<InvalidOperationException>(e.InnerException).Message);
        Assert.StartsWith("game:2: InvalidOperationException: inner\n", e.Message);
        // Back in a script through the host function that ran the callback, it is the host's exception again, from the callback's line.
        Assert.Equal(new object?[] { "InvalidOperationException", "game:2: InvalidOperationException: deep" },
            env.DoString("local ok, err = pcall(fire, 'deep'); return err:GetType().Name, tostring(err)"));
        var outer = Assert.Throws<LuaException>(() => env.DoString("fire('out')"));
        Assert.StartsWith("game:2: InvalidOperationException: out\n", outer.Message);
        Assert.IsType<InvalidOperationException>(outer.InnerException);
        Events.Handlers.Clear();
    }

    /// <summary>
    /// The chunks cover a plain string, a nil error that has no text and gets a fallback, an error
    /// raised by the Lua runtime, an error object turned into text by its __tostring, and a chunk
    /// that fails to compile and so never runs.
    /// </summary>
    [Theory]
    [InlineData("error('bad thing')", "bad thing")]
    [InlineData("error(nil)", "Unknown Lua Error")]
    [InlineData("local t = nil; return t.x", "attempt to index a nil value")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom' end }))", "custom")]
    [InlineData("return (", "unexpected symbol")]
    public void LuaErrorsReachTheHookThenRaiseTheSameText(string chunk, string expected)
    {
        using var env = TestEnv.Create(fast: true);
        var hooked = new List<string>();
        env.ErrorHook = hooked.Add;
        var e = Assert.Throws<LuaException>(() => env.DoString(chunk));
        Assert.Contains(expected, e.Message);
        // Comparing the whole list checks two things: the hook ran once, and it got exactly the
        // text the exception carries.
        Assert.Equal(new[] { e.Message }, hooked);
    }

    [Fact]
    public void CallbackErrorsAreRaisedWhereTheHostCalled()
    {
        using var env = TestEnv.Create(fast: true);
        var hooked = new List<string>();
        env.ErrorHook = hooked.Add;
        // This chunk just defines the function; the error comes when the host invokes the
        // delegate, outside any DoString.
        env.DoString("function gameUpdate() local x = nil; return x + 1 end");
        var e = Assert.Throws<LuaException>(() => env.GetGlobal<DelegateUtil.LFuncVoid>("gameUpdate")!());
        Assert.Contains("attempt to perform arithmetic on a nil value", e.Message);
        Assert.Contains("gameUpdate", e.Message);
        Assert.Single(hooked);
    }

    /// <summary>
    /// Two numeric cases differ: 1.5 has no integer representation, while 2^40 is whole but, at
    /// 1099511627776, exceeds the 32-bit maximum of 2147483647, so it gets the range message. An
    /// omitted argument is reported as nil, but a surplus one as a wrong count.
    /// </summary>
    [Theory]
    [InlineData("F.Calc.Add(1, 'x')", "bad argument #2 to 'Zel.Lua.Tests.Fixtures.Calc.Add' (integer expected, got string)")]
    [InlineData("F.Calc.Add(1)", "bad argument #2 to 'Zel.Lua.Tests.Fixtures.Calc.Add' (integer expected, got nil)")]
    [InlineData("F.Calc.Join()", "bad argument #1 to 'Zel.Lua.Tests.Fixtures.Calc.Join' (string expected, got nil)")]
    [InlineData("F.Calc.Add(1, 2, 3)", "wrong number of arguments to 'Zel.Lua.Tests.Fixtures.Calc.Add' (2 expected, got 3)")]
    [InlineData("F.Calc.Add(1.5, 2)", "bad argument #1 to 'Zel.Lua.Tests.Fixtures.Calc.Add' (integer (number has no integer representation) expected, got number)")]
    [InlineData("F.Calc.Add(nil, 2)", "bad argument #1 to 'Zel.Lua.Tests.Fixtures.Calc.Add' (integer expected, got nil)")]
    // the entries over plain values find their environment only to name what came instead
    [InlineData("F.Calc.Add(1, F.Thing())", "bad argument #2 to 'Zel.Lua.Tests.Fixtures.Calc.Add' (integer expected, got Thing)")]
    [InlineData("F.Calc.Add(F.Calc, 2)", "bad argument #1 to 'Zel.Lua.Tests.Fixtures.Calc.Add' (integer expected, got class table Calc)")]
    [InlineData("F.Calc.Add(2^40, 2)", "integer in 32-bit range")]
    [InlineData("F.Thing():Touch(nil)", "bad argument #1 to 'Zel.Lua.Tests.Fixtures.Thing.Touch' (Thing expected, got nil)")]
    [InlineData("F.Thing():Touch(F.Key.Make('k'))", "(Thing expected, got Key)")]
    [InlineData("F.Thing:Bump()", "is an instance member: call it on an object, obj:Bump(...)")]
    [InlineData("F.Thing.Bump(5)", "bad self for 'Zel.Lua.Tests.Fixtures.Thing.Bump' (Thing expected, got number)")]
    [InlineData("F.Thing():Nope()", "'Zel.Lua.Tests.Fixtures.Thing' has no member 'Nope'")]
    [InlineData("F.Thing().Count = 3", "'Zel.Lua.Tests.Fixtures.Thing.Count' is read-only")]
    [InlineData("F.Calc.Kind({})", "no overload of 'Zel.Lua.Tests.Fixtures.Calc.Kind' takes (table)")]
    [InlineData("F.Calc.Nope()", "'Zel.Lua.Tests.Fixtures.Calc' has no static member 'Nope'")]
    [InlineData("F.Calc.Flip('Sad')", "Mood name (got 'Sad')")]
    [InlineData("x = F.Thing.Value", "is an instance member: read it from an object")]
    [InlineData("F.Calc.Sum({1, 'x'})", "bad argument #1 to 'Zel.Lua.Tests.Fixtures.Calc.Sum' (integer expected, got string)")]
    public void BadInputRaisesALuaErrorNamingTheMember(string chunk, string expected)
    {
        // Each chunk runs under all four combinations of fast and shim, so one expected text must
        // hold for every way into the host.
        foreach (bool fast in new[] { true, false })
            foreach (bool shim in new[] { true, false })
            {
                using var env = TestEnv.Create(fast, shim);
                // The counter is static, so it is zeroed for each environment; it must still be 0
                // after the failure.
                Calc.Calls = 0;
                var e = Assert.Throws<LuaException>(() => env.DoString(chunk));
                Assert.Contains(expected, e.Message);
                Assert.StartsWith("[string \"chunk\"]:1:", e.Message);
                Assert.Equal(0, Calc.Calls);
            }
    }

    [Fact]
    public void DeepRecursionThroughTheHostFailsCleanly()
    {
        using var env = TestEnv.Create(fast: true);
        Events.Handlers.Clear();
        // The handler fires the event that runs it, so Lua and host frames pile up in turn until a
        // limit is hit.
        env.DoString("function again(s) F.Events.Fire(s) end; F.Events.Add(again)");
        // ThrowsAny accepts any exception type; the test pins the message, not the class.
        var e = Assert.ThrowsAny<Exception>(() => env.DoString("again('x')"));
        Assert.Contains("stack overflow", e.Message);
        Events.Handlers.Clear();
        // The same environment must still work after the overflow. Lua integers come back as long,
        // hence 5L.
        Assert.Equal(5L, env.Eval("F.Calc.Add(2, 3)"));
    }
}
