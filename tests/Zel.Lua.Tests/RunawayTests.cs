using Zel.Lua.Tests.Fixtures;

namespace Zel.Lua.Tests;

/// <summary>The call time limit ends scripts that never return, wherever they loop, and leaves the environment usable.</summary>
public class RunawayTests : IDisposable
{
    /// <summary>
    /// Events.Handlers is static, so a looping callback added by one case would still be there when
    /// the next case fires its event.
    /// </summary>
    public RunawayTests() => Events.Handlers.Clear();
    public void Dispose() => Events.Handlers.Clear();

    /// <summary>
    /// Each row holds a label for failure messages, a chunk and an optional second chunk. With a
    /// second chunk, the first is only setup that ends in time, and the second is the runaway.
    /// coroutine.resume returns an error instead of raising it, so rows that resume once pass it on
    /// with error(e, 0), where level 0 adds no position to the message.
    /// </summary>
    public static TheoryData<string, string, string?> Runaways => new()
    {
        { "a plain loop", "while true do end", null },
        { "a loop calling Lua functions", "local function f(t) return {t} end; while true do f(1) end", null },
        { "a coroutine through wrap", "coroutine.wrap(function() while true do end end)()", null },
        { "a coroutine through resume", "local ok, e = coroutine.resume(coroutine.create(function() while true do end end)); error(e, 0)", null },
        { "a coroutine inside a coroutine", "coroutine.wrap(function() coroutine.wrap(function() while true do end end)() end)()", null },
        { "a coroutine made before the call", "co = coroutine.create(function() while true do end end)", "local ok, e = coroutine.resume(co); error(e, 0)" },
        { "a coroutine that loops after it yielded", "co = coroutine.wrap(function() coroutine.yield(); while true do end end); co()", "co()" },
        { "a loop that catches its own errors", "while true do pcall(function() while true do end end) end", null },
        { "a loop that resumes coroutines that fail", "while true do coroutine.resume(coroutine.create(function() while true do end end)) end", null },
        { "a callback from a host function", "F.Events.Add(function() while true do end end); F.Events.Fire('go')", null },
        { "a callback from a host function inside a coroutine", "F.Events.Add(function() while true do end end); coroutine.wrap(function() F.Events.Fire('go') end)()", null },
        { "after the profiler ran", "local p = require 'perf.profiler'; p.start(); p.stop(); while true do end", null },
    };

    /// <summary>
    /// Rows that wrap the loop in pcall or coroutine.resume show that the time-out cannot be
    /// swallowed by the script: it must still end the outer call.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runaways))]
    public void ARunawayCallFailsWithALuaErrorAndTheNextCallRuns(string where, string chunk, string? second = null) => OnOwnThread(where, () =>
    {
        using var env = TestEnv.Create(fast: true);
        env.CallTimeLimit = TimeSpan.FromMilliseconds(200);
        // The setup chunk runs before ErrorHook is installed, so the hooked list holds only what
        // the runaway call reports.
        if (second != null)
        {
            env.DoString(chunk);
            chunk = second;
        }
        var hooked = new List<string>();
        env.ErrorHook = hooked.Add;
        var e = Assert.Throws<LuaException>(() => env.DoString(chunk));
        Assert.True(e.Message.Contains("ran for more than 0.2 s"), $"{where}: {e.Message}");
        // Reported once for each call that failed: the callback's call, then the outer one.
        Assert.Equal(e.Message, hooked.Last());
        Assert.All(hooked, h => Assert.Contains("ran for more than 0.2 s", h));
        Assert.Equal(new object?[] { 3L }, env.DoString("return 1 + 2"));
        // The hook that stopped it is gone: the next calls run at full speed.
        Assert.Equal(new object?[] { null }, env.DoString("return (debug.gethook())"));
    });

    // On a thread of its own (the environment's, made there), so a watchdog that fails to stop a runaway
    // fails the test instead of hanging the suite.
    private static void OnOwnThread(string where, Action test)
    {
        // An exception that escapes a thread ends the process, so it is stored here and thrown
        // again on the test's thread with its first stack trace. Reading it after a successful
        // Join needs no lock. The thread is a background one, so a script that is still looping
        // cannot keep the process alive.
        Exception? failure = null;
        var thread = new Thread(() => { try { test(); } catch (Exception e) { failure = e; } }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)), $"{where}: still running after 20 s");
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    // The watchdog is looked at by hand here, on a clock of the test's own, so that a loaded machine cannot make a
    // short call look long.
    [Fact]
    public void ShortCallsAddUpToNothingRunWithoutAHookAndZeroTurnsTheLimitOff()
    {
        using var env = TestEnv.Create(fast: true);
        env.Watchdog.PolledByHand = true;
        env.CallTimeLimit = TimeSpan.FromMilliseconds(100);
        long now = 0, look = System.Diagnostics.Stopwatch.Frequency * 60 / 1000;
        WatchdogLook.Look = () => env.Watchdog.Poll(now += look);
        try
        {
            // Each call is seen twice, 60 ms apart; twenty of them take 2.4 s of the test's clock.
            env.DoString("function step() F.WatchdogLook.look(); local x = 0; for i = 1, 1000 do x = x + i end; F.WatchdogLook.look(); hooked = hooked or debug.gethook() ~= nil end");
            var step = env.GetGlobal<Action>("step")!;
            for (int i = 0; i < 20; i++) step();
            Assert.Equal(false, env.Eval("hooked"));
            Assert.Equal(new object?[] { 6.0 }, env.DoString("local co = coroutine.wrap(function(a) local b = coroutine.yield(a + 1); return b * 2 end); return co(2) + co(1.5)"));

            // One call seen over 120 ms of the same clock is stopped.
            var e = Assert.Throws<LuaException>(() => env.DoString("for i = 1, 3 do F.WatchdogLook.look() end; local x = 0; for i = 1, 1e7 do x = x + i end"));
            Assert.Contains("ran for more than 0.1 s", e.Message);
        }
        finally { WatchdogLook.Look = null; }

        env.Watchdog.PolledByHand = false;
        env.CallTimeLimit = TimeSpan.Zero;
        Assert.Equal(new object?[] { true }, env.DoString("local c = os.clock(); while os.clock() - c < 0.3 do end; return true"));
    }

    [Fact]
    public void ATrapSetJustAsItsCallEndedTakesItselfOffInTheNextCall()
    {
        using var env = TestEnv.Create(fast: true);
        env.Watchdog.PolledByHand = true;
        env.CallTimeLimit = TimeSpan.FromMilliseconds(200);
        env.DoString("co = coroutine.create(function() coroutine.yield(); local x = 0; for i = 1, 100000 do x = x + i end; return x end); coroutine.resume(co)");
        // What the watchdog thread does when the call it saw running over ends right after it looked.
        env.Watchdog.SetTrapUnchecked(env.Watchdog.Calls);
        Assert.Equal(new object?[] { 5000050000L, null }, env.DoString("local x = 0; for i = 1, 100000 do x = x + i end; return x, debug.gethook()"));
        Assert.Equal(new object?[] { true, 5000050000L }, env.DoString("return coroutine.resume(co)"));
    }

    [Fact]
    public void ACallThatEndsBeforeTheLimitIsNotTrapped()
    {
        using var env = TestEnv.Create(fast: true);
        env.Watchdog.PolledByHand = true;
        env.CallTimeLimit = TimeSpan.FromMilliseconds(200);
        env.DoString("x = 1");
        int ended = env.Watchdog.Calls;
        env.Watchdog.SetTrap(ended);
        Assert.Equal(new object?[] { 2L, null }, env.DoString("x = x + 1; return x, debug.gethook()"));
    }
}
