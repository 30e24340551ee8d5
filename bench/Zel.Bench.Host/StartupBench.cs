using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace HostBench;

/// <summary>
/// Process start to the first "gameUpdate" of the sample, headless: <c>zel run</c> of the built sample
/// for one frame (its quit path included), next to the floor of starting the same program to print its usage.
/// </summary>
[MedianColumn]
public class StartupBench
{
    private string _zel = "";
    private string _game = "";
    private string _persistent = "";

    [GlobalSetup]
    public void Setup()
    {
        _zel = Path.Combine(AppContext.BaseDirectory, "zel.dll");
        _game = Path.GetFullPath(Path.Combine(FindRepo(), "samples", "skidlane"));
        _persistent = Path.Combine(Path.GetTempPath(), "zel-bench-startup");
        Run("run", _game, "--headless", "--frames", "1", "--persistent", _persistent); // builds the sample once
        if (!Output("run", _game, "--headless", "--splash-time", "0", "--frames", FramesToFirstUpdate, "--log", "--persistent", _persistent)
                .Contains("skidlane: first screen"))
            throw new InvalidOperationException($"the sample's first gameUpdate did not run within {FramesToFirstUpdate} frames");
    }

    [Benchmark(Baseline = true, Description = "floor: zel --help")]
    public int Usage() => Run("--help");

    [Benchmark(Description = "zel run sample --headless --frames 1")]
    public int FirstFrame() => Run("run", _game, "--headless", "--frames", "1", "--persistent", _persistent);

    // The splash scene with no time per image, the background load of "Main", then its first "gameUpdate":
    // the fourth frame (checked in the setup).
    [Benchmark(Description = "zel run sample --headless --splash-time 0 --frames 4")]
    public int ThroughSplash() => Run("run", _game, "--headless", "--splash-time", "0", "--frames", FramesToFirstUpdate, "--persistent", _persistent);

    private const string FramesToFirstUpdate = "4";

    private int Run(params string[] args)
    {
        Output(args);
        return 0;
    }

    private string Output(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(_zel);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        stderr.Wait();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException("zel did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"zel {string.Join(' ', args)} ended with {p.ExitCode}");
        return stdout;
    }

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zel.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Zel.slnx not found above " + AppContext.BaseDirectory);
    }
}
