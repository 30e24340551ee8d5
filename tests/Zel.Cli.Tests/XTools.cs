using System.Diagnostics;

namespace Zel.Cli.Tests;

/// <summary>X programs a window test runs against its own display: xdotool for input and window changes,
/// xprop to read what a window tells the window manager, and programs left running (a second window, a
/// window manager) until the test ends.</summary>
public static class XTools
{
    /// <summary>Runs an X program to its end on <paramref name="display"/> and answers its output; a failure fails the test.</summary>
    public static string Run(string display, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(15000), $"{program} {string.Join(' ', args)} did not finish");
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)}: {errors.Result}");
        return output.Result;
    }

    public static string XDoTool(string display, params string[] args) => Run(display, "xdotool", args);

    /// <summary>The id of the first window whose title matches <paramref name="titlePattern"/> (waiting for it to appear).</summary>
    public static string FindWindow(string display, string titlePattern) =>
        XDoTool(display, "search", "--sync", "--name", titlePattern).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>Starts an X program that runs until the returned process is disposed.</summary>
    public static Running Start(string display, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new Running(process);
    }

    public sealed class Running(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
            process.Dispose();
        }
    }
}
