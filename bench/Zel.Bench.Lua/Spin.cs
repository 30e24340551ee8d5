/*
 * Times Lua loops by hand and prints nanoseconds per operation, where one run of a case is always
 * `Setups.Loop` operations. `Run` repeats a single loop in one environment for a given time.
 * `Side` prepares several states with the same loop, or hands over to `SideCallback` for calls
 * from the host into Lua, and both pass a list of named cases to `Report`. `Report` times each
 * case once per round through `Time` and compares the medians with the first case, so the order of
 * the list decides the baseline.
 */
using System.Diagnostics;
using Zel.Lua;

namespace Zel.Bench.Lua;

/// <summary>
/// Without BenchmarkDotNet: "spin" runs one loop over and over for a sampling profiler; "side" times Zel and
/// its floors in alternating rounds in one process and prints medians, steadier on a loaded machine.
/// </summary>
internal static class Spin
{
    public static void Run(string what, double seconds, bool timeLimit)
    {
        using var env = Setups.Zel(fast: true);
        // A zero limit is what switches the time limit off here.
        if (!timeLimit) env.CallTimeLimit = TimeSpan.Zero;
        env.DoString(Loop(what));
        var run = env.GetGlobal<Action>("run")!;
        var clock = Stopwatch.StartNew();
        long loops = 0;
        // The clock is read once per 1000 runs, which keeps its cost out of the profile; the run
        // may therefore pass `seconds` by up to one batch.
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            for (int i = 0; i < 1000; i++) run();
            loops += 1000;
        }
        // Milliseconds times 1e6 gives nanoseconds. For example, 2000 ms over 200,000 loops is 2e9
        // ns for 2e8 operations, or 10.0 ns each.
        Console.WriteLine($"{what} (time limit {(timeLimit ? "on" : "off")}): {clock.Elapsed.TotalMilliseconds * 1e6 / (loops * Setups.Loop):F1} ns per operation");
    }

    public static void Side(string what, int rounds)
    {
        if (what == "callback") { SideCallback(rounds); return; }
        string loop = Loop(what);
        var floor = Setups.KeraLuaFloor(out var keep);
        floor.DoString(loop);
        // The unmanaged-callers-only floors, the call's first in both runs: the read is held to the same floor as the
        // call, and its own floor (an __index that pushes the property whatever the key) is shown beside it.
        var callFloor = new KeraLua.Lua();
        // `ADD` and `obj` must exist before `run` is called; the loop chunk itself only defines
        // the function.
        RawFloor.Register(callFloor);
        callFloor.DoString(Setups.CallLoop);
        var readFloor = new KeraLua.Lua();
        RawFloor.Register(readFloor);
        readFloor.DoString(Setups.ReadLoop);
        // Separate environments, since the time limit and the shim are settings of a whole
        // environment and the cases alternate between them.
        using var limited = Setups.Zel(fast: true);
        using var unlimited = Setups.Zel(fast: true);
        using var wrapped = Setups.ZelWithLuaWrappers();
        unlimited.CallTimeLimit = TimeSpan.Zero;
        limited.DoString(loop);
        unlimited.DoString(loop);
        wrapped.DoString(loop);
        var runLimited = limited.GetGlobal<Action>("run")!;
        var runUnlimited = unlimited.GetGlobal<Action>("run")!;
        var runWrapped = wrapped.GetGlobal<Action>("run")!;
        var cases = new List<(string Name, Action Run)>
        {
            ("floor: KeraLua C function (delegate)", () => Setups.RunGlobal(floor, "run")),
            ("Zel generated, Lua wrappers (no shim)", runWrapped),
            ("Zel generated, time limit off", runUnlimited),
            ("Zel generated, time limit on (default)", runLimited),
        };
        // Inserted at the front to become the baseline of the printed ratios. It runs the call
        // loop whatever `what` is, so for "resume" the ratios compare a resume with a plain call.
        cases.Insert(0, ("floor: unmanaged-callers-only C function", () => Setups.RunGlobal(callFloor, "run")));
        if (what == "read") cases.Insert(1, ("floor: unmanaged-callers-only __index", () => Setups.RunGlobal(readFloor, "run")));
        Report(what, rounds, cases);
        callFloor.Dispose();
        readFloor.Dispose();
        // Holds the delegates past the last timed run; without it the collector could take them
        // while Lua still calls their native pointers.
        GC.KeepAlive(keep);
        floor.Dispose();
    }

    // Host -> Lua: one call of a Lua function with one string, LFuncString against the KeraLua pcall floor.
    private static void SideCallback(int rounds)
    {
        const string code = "n = 0; function cb(s) n = n + 1 end";
        var floor = new KeraLua.Lua();
        floor.DoString(code);
        floor.GetGlobal("cb");
        // `Ref` pops the function and returns its integer key in the registry, which spares the
        // timed loop a lookup by name.
        int reference = floor.Ref(KeraLua.LuaRegistry.Index);
        using var limited = Setups.Zel(fast: true);
        using var unlimited = Setups.Zel(fast: true);
        using var wrapped = Setups.ZelWithLuaWrappers();
        unlimited.CallTimeLimit = TimeSpan.Zero;
        limited.DoString(code);
        unlimited.DoString(code);
        wrapped.DoString(code);
        var cbLimited = limited.GetGlobal<LFuncString>("cb")!;
        var cbUnlimited = unlimited.GetGlobal<LFuncString>("cb")!;
        var cbWrapped = wrapped.GetGlobal<LFuncString>("cb")!;
        var cases = new List<(string Name, Action Run)>
        {
            ("floor: KeraLua registry ref + string, pcall", () =>
            {
                // Each pass pushes function and argument, and the call consumes both and returns
                // nothing, so the stack ends level. The loop lives inside the case to make one run
                // `Setups.Loop` calls, as `Time` assumes.
                for (int i = 0; i < Setups.Loop; i++)
                {
                    floor.RawGetInteger(KeraLua.LuaRegistry.Index, reference);
                    floor.PushString("hello");
                    if (floor.PCall(1, 0, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException();
                }
            }),
            ("Zel LFuncString, Lua wrappers (no shim)", () => { for (int i = 0; i < Setups.Loop; i++) cbWrapped("hello"); }),
            ("Zel LFuncString, time limit off", () => { for (int i = 0; i < Setups.Loop; i++) cbUnlimited("hello"); }),
            ("Zel LFuncString, time limit on (default)", () => { for (int i = 0; i < Setups.Loop; i++) cbLimited("hello"); }),
        };
        Report("callback", rounds, cases);
        floor.Dispose();
    }

    /// <summary>
    /// Needs at least one round and one case, because the median of an empty list has no element to
    /// index.
    /// </summary>
    private static void Report(string what, int rounds, List<(string Name, Action Run)> cases)
    {
        var times = cases.Select(_ => new List<double>()).ToList();
        // Rounds are the outer loop, so a slow spell of the machine touches neighbouring cases
        // instead of falling on one case's samples alone.
        for (int r = 0; r < rounds; r++)
            for (int c = 0; c < cases.Count; c++)
                times[c].Add(Time(cases[c].Run));
        Console.WriteLine($"{what}: medians of {rounds} alternating rounds, ns per operation");
        // The divisor of each ratio: with 8.0 ns here, a case at 12.0 ns prints 1.50x, and the
        // first case itself prints 1.00x.
        double first = Median(times[0]);
        for (int c = 0; c < cases.Count; c++)
            Console.WriteLine($"  {cases[c].Name,-42} {Median(times[c]),7:F1}  ({Median(times[c]) / first:F2}x the first)");
    }

    /// <summary>
    /// Any name other than "read" and "resume" gets the call loop, including a mistyped one.
    /// </summary>
    private static string Loop(string what) => what switch { "read" => Setups.ReadLoop, "resume" => ResumeLoop, _ => Setups.CallLoop };

    // A coroutine resumed 1000 times, yielding each time (the watchdog wraps resume to know which Lua thread runs).
    private const string ResumeLoop = "local co = coroutine.create(function() while true do coroutine.yield() end end); function run() for i = 1, 1000 do coroutine.resume(co) end end";

    // About 100 ms of one case; ns per operation.
    private static double Time(Action run)
    {
        // Untimed warm-up of 50 runs, so first-call costs such as JIT compilation weigh less on
        // the sample.
        for (int i = 0; i < 50; i++) run();
        var clock = Stopwatch.StartNew();
        int n = 0;
        while (clock.ElapsedMilliseconds < 100) { run(); n++; }
        // With 10,000 runs in 100 ms this is 1e8 ns over 1e7 operations, 10 ns each. The cast
        // makes the product a double, so it can't overflow an int.
        return clock.Elapsed.TotalMilliseconds * 1e6 / ((double)n * Setups.Loop);
    }

    /// <summary>
    /// Sorts a copy and leaves the samples in place. An even count averages the middle two: 1, 2,
    /// 3, 10 gives 2.5.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
