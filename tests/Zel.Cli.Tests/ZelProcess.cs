using System.Diagnostics;

namespace Zel.Cli.Tests;

/// <summary>Runs the built zel program as its own process, as a game maker would.</summary>
public static class ZelProcess
{
    public sealed record Outcome(int ExitCode, string Stdout, string Stderr);

    public static Outcome Run(params string[] args) => Run(withoutDisplay: false, args);

    /// <summary>As on a machine with no display: DISPLAY and WAYLAND_DISPLAY unset.</summary>
    public static Outcome RunWithoutDisplay(params string[] args) => Run(withoutDisplay: true, args);

    private static Outcome Run(bool withoutDisplay, string[] args)
    {
        using var p = Start(withoutDisplay, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"zel {string.Join(' ', args)} did not end within 60 s");
        }
        return new Outcome(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts zel with its output redirected; the caller reads or drains it.</summary>
    public static Process Start(params string[] args) => Start(withoutDisplay: false, args);

    private static Process Start(bool withoutDisplay, string[] args)
    {
        var psi = StartInfo(args);
        if (withoutDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        return Process.Start(psi)!;
    }

    /// <summary>
    /// How to start zel with <paramref name="args"/>, output redirected: the test build's zel.dll, or
    /// the executable ZEL_EXECUTABLE names (the published, natively compiled form, which CI runs these
    /// tests against too).
    /// </summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var shipped = Environment.GetEnvironmentVariable("ZEL_EXECUTABLE");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(shipped) ? "dotnet" : Path.GetFullPath(shipped))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // Without the runtime's diagnostic channel, whose files in the temporary folder a killed process would leave.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        if (string.IsNullOrEmpty(shipped)) psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "zel.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}

/// <summary>A copy of the sample game in a temporary folder, to run and to break.</summary>
public sealed class SampleCopy : IDisposable
{
    public SampleCopy()
    {
        Root = Path.Combine(Path.GetTempPath(), "zel-cli-" + Guid.NewGuid().ToString("N")[..8]);
        Game = Path.Combine(Root, "skidlane");
        Persistent = Path.Combine(Root, "persistent");
        Copy(FindSample(), Game);
    }

    public string Root { get; }
    public string Game { get; }
    public string Persistent { get; }

    public string File(string relative) => Path.Combine(Game, relative);

    private static string FindSample()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "skidlane");
            if (System.IO.File.Exists(Path.Combine(candidate, "game.json"))) return candidate;
        }
        throw new InvalidOperationException("samples/skidlane not found above the test folder");
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) System.IO.File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from))
            if (!Path.GetFileName(d).StartsWith('.')) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        TempTree.Remove(Root);
    }
}
