using BenchmarkDotNet.Running;

namespace Zel.Bench.Lua;

public static class Program
{
    /// <summary>"peers": JSON throughput of lua-cjson/dkjson (lua5.4 process) and rapidjson under one harness; "cold": registration phases in a fresh process; anything else goes to BenchmarkDotNet.</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "peers") { Peers.Run(); return; }
        if (args.Length > 0 && args[0] == "cold")
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            using var env = new Zel.Lua.LuaEnv(new Zel.Lua.LuaExports().Mark(typeof(BenchCalc)));
            var tEnv = sw.Elapsed.TotalMilliseconds;
            env.DoString("return host.Zel.Bench.Lua.BenchCalc");
            var tClass = sw.Elapsed.TotalMilliseconds;
            env.DoString("return host.Zel.Bench.Lua.BenchCalc.Add(1, 2)");
            Console.WriteLine($"env {tEnv:F1} ms, class {tClass - tEnv:F1} ms, first call {sw.Elapsed.TotalMilliseconds - tClass:F1} ms");
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
