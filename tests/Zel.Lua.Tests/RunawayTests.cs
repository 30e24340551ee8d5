namespace Zel.Lua.Tests;

/// <summary>The call time limit ends scripts that never return, wherever they loop, and leaves the environment usable.</summary>
public class RunawayTests
{
    public static TheoryData<string, string> Runaways => new()
    {
        { "a plain loop", "while true do end" },
        { "a coroutine", "coroutine.wrap(function() while true do end end)()" },
        { "a loop that catches its own errors", "while true do pcall(function() while true do end end) end" },
        { "after the profiler ran", "local p = require 'perf.profiler'; p.start(); p.stop(); while true do end" },
    };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void ARunawayCallFailsWithALuaErrorAndTheNextCallRuns(string where, string chunk)
    {
        using var env = TestEnv.Create(fast: true);
        env.CallTimeLimit = TimeSpan.FromMilliseconds(200);
        var hooked = new List<string>();
        env.ErrorHook = hooked.Add;
        var e = Assert.Throws<LuaException>(() => env.DoString(chunk));
        Assert.True(e.Message.Contains("ran for more than 0.2 s"), $"{where}: {e.Message}");
        Assert.Equal(new[] { e.Message }, hooked);
        Assert.Equal(new object?[] { 3L }, env.DoString("return 1 + 2"));
    }

    [Fact]
    public void ShortCallsAddUpToNothingAndZeroTurnsTheLimitOff()
    {
        using var env = TestEnv.Create(fast: true);
        env.CallTimeLimit = TimeSpan.FromMilliseconds(100);
        env.DoString("function step() local x = 0; for i = 1, 200000 do x = x + i end end");
        var step = env.GetGlobal<Action>("step")!;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 300) step();

        env.CallTimeLimit = TimeSpan.Zero;
        Assert.Equal(new object?[] { true }, env.DoString("local t = os.time() + 0; local c = os.clock(); while os.clock() - c < 0.3 do end; return true"));
    }
}
