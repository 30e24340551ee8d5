using BenchmarkDotNet.Running;

namespace Zel.Bench.Lua;

public static class Program
{
    /// <summary>"peers": JSON throughput of lua-cjson/dkjson (lua5.4 process) and rapidjson under one harness; "cold [N]": registration in N fresh processes beside a bare KeraLua state (medians); "spin call|read [seconds] [--no-limit]": one loop run over and over, for a profiler; "side call|read|resume|callback [rounds]": Zel and its floors in alternating rounds (medians); anything else goes to BenchmarkDotNet.</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "peers") { Peers.Run(); return; }
        if (args.Length > 0 && args[0] == "cold") { ColdStart.Run(args.Length > 1 ? int.Parse(args[1]) : 21); return; }
        if (args.Length > 0 && args[0] == "cold-once") { ColdStart.Once(); return; }
        if (args.Length > 0 && args[0] == "cold-floor") { ColdStart.Floor(); return; }
        if (args.Length > 0 && args[0] == "side") { Spin.Side(args.Length > 1 ? args[1] : "call", args.Length > 2 ? int.Parse(args[2]) : 15); return; }
        if (args.Length > 0 && args[0] == "spin") { Spin.Run(args.Length > 1 ? args[1] : "call", args.Length > 2 && double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 5, !args.Contains("--no-limit")); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
