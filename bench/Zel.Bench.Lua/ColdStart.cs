using System.Diagnostics;
using System.Globalization;
using Zel.Lua;

namespace Zel.Bench.Lua;

/// <summary>
/// Registration cost in a fresh process: from a new environment to the first call of a marked
/// class, JIT and first-time reflection included. Each sample is its own child process; the floor
/// (a bare KeraLua state running one chunk) is sampled alternately in the same run.
/// </summary>
internal static class ColdStart
{
    public static void Run(int samples)
    {
        var zel = new List<double[]>();
        var floor = new List<double[]>();
        for (int i = 0; i < samples; i++)
        {
            zel.Add(Sample("cold-once"));
            floor.Add(Sample("cold-floor"));
        }
        Console.WriteLine($"fresh processes: {samples} of each, medians (ms)");
        Console.WriteLine($"Zel: total {Median(zel, 0):F1} (new env {Median(zel, 1):F1}, class table {Median(zel, 2):F1}, first call {Median(zel, 3):F1}); min total {zel.Min(s => s[0]):F1}");
        Console.WriteLine($"Floor, KeraLua state + one chunk: total {Median(floor, 0):F1}; min {floor.Min(s => s[0]):F1}");
    }

    /// <summary>One measurement in this process: total, new environment, class table, first call (ms).</summary>
    public static void Once()
    {
        var sw = Stopwatch.StartNew();
        using var env = new LuaEnv(new LuaExports().Mark(typeof(BenchCalc)));
        double tEnv = sw.Elapsed.TotalMilliseconds;
        env.DoString("return host.Zel.Bench.Lua.BenchCalc");
        double tClass = sw.Elapsed.TotalMilliseconds;
        object? r = env.DoString("return host.Zel.Bench.Lua.BenchCalc.Add(1, 2)")[0];
        double tCall = sw.Elapsed.TotalMilliseconds;
        if (!Equals(r, 3L)) throw new InvalidOperationException("unexpected result " + r);
        Print(tCall, tEnv, tClass - tEnv, tCall - tClass);
    }

    public static void Floor()
    {
        var sw = Stopwatch.StartNew();
        using var lua = new KeraLua.Lua();
        lua.DoString("return 1 + 2");
        Print(sw.Elapsed.TotalMilliseconds);
    }

    private static void Print(params double[] values) =>
        Console.WriteLine(string.Join(" ", values.Select(v => v.ToString("F3", CultureInfo.InvariantCulture))));

    private static double[] Sample(string mode)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the child needs the assembly; the program's own launcher ("Zel.Bench.Lua",
        // whose ".Lua" is no extension) does not.
        if (Path.GetFileName(Environment.ProcessPath!) is "dotnet" or "dotnet.exe")
            psi.ArgumentList.Add(typeof(ColdStart).Assembly.Location);
        psi.ArgumentList.Add(mode);
        using var p = Process.Start(psi)!;
        string line = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{mode} failed: {line}");
        return line.Split(' ').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
    }

    private static double Median(List<double[]> samples, int column)
    {
        var v = samples.Select(s => s[column]).OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
