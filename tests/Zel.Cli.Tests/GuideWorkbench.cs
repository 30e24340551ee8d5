using System.Diagnostics;

namespace Zel.Cli.Tests;

/// <summary>
/// Where the guide test does what a reader of docs/guide.md does: a temporary working folder (the one `zel new` is
/// typed in), a home folder whose <c>~/zel</c> is this repository, and a <c>zel</c> command on the PATH that runs the
/// zel under test. Commands run in bash there, saved data goes to a folder of the bench's own.
/// </summary>
public sealed class GuideWorkbench : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(10);
    private readonly string _root = Directory.CreateTempSubdirectory("zel-guide-").FullName;
    private readonly string _home;
    private readonly string _bin;

    private readonly string _startedLine;

    /// <param name="startedLine">What the game prints once its scripts have started.</param>
    public GuideWorkbench(string gameName, string startedLine)
    {
        _startedLine = startedLine;
        Work = Directory.CreateDirectory(Path.Combine(_root, "work")).FullName;
        Data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        _home = Directory.CreateDirectory(Path.Combine(_root, "home")).FullName;
        Directory.CreateSymbolicLink(Path.Combine(_home, "zel"), RepositoryRoot);
        _bin = Directory.CreateDirectory(Path.Combine(_root, "bin")).FullName;
        WriteZelCommand(Path.Combine(_bin, "zel"));
        Game = Path.Combine(Work, gameName);
    }

    /// <summary>The folder the reader types in.</summary>
    public string Work { get; }

    /// <summary>The game's folder, once `zel new` has made it.</summary>
    public string Game { get; }

    /// <summary>XDG_DATA_HOME of every command: the games' saved data.</summary>
    public string Data { get; }

    public static string RepositoryRoot { get; } = FindRepository();

    /// <summary>Writes a file block, applies a diff block or runs a block of commands; a play block runs each of its
    /// commands headless for a moment, as a check that the game starts and its scripts run without an error.</summary>
    public void Do(GuidePage.Block block)
    {
        switch (block.Kind)
        {
            case GuidePage.Kind.File:
                var file = GameFile(block.Label);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, block.Text + "\n");
                break;
            case GuidePage.Kind.Diff:
                var changed = GameFile(block.Label);
                File.WriteAllText(changed, TextDiff.Apply(File.ReadAllText(changed), block.Text, $"docs/guide.md:{block.Line}"));
                break;
            case GuidePage.Kind.Commands:
                var run = Shell(block.Text);
                Assert.True(run.ExitCode == 0, $"docs/guide.md:{block.Line}: the commands failed:\n{run.Stdout}\n{run.Stderr}");
                break;
            case GuidePage.Kind.Play:
                foreach (var line in block.Lines.Where(l => l.Length > 0 && !l.StartsWith('#')))
                {
                    var played = Shell(line + " --headless --frames 30");
                    var said = $"docs/guide.md:{block.Line}: {line}\n{played.Stdout}\n{played.Stderr}";
                    Assert.True(played.ExitCode == 0, said);
                    Assert.True(played.Stdout.Contains(_startedLine), said);
                    Assert.False(played.Stderr.Contains("[error]") || played.Stdout.Contains("[warning]"), said);
                }
                break;
            case GuidePage.Kind.Output:
                break;     // what the console shows: the test that runs the block's section compares it
            default:
                throw new Xunit.Sdk.XunitException($"docs/guide.md:{block.Line}: a code block the test does not run (mark it with a file name, play or stderr)");
        }
    }

    /// <summary>A file of the game's folder, by the name a block gives it.</summary>
    public string GameFile(string relative)
    {
        var path = Path.GetFullPath(Path.Combine(Game, relative));
        Assert.StartsWith(Game + Path.DirectorySeparatorChar, path);
        return path;
    }

    /// <summary>Runs a script in bash in the working folder, stopping at the first command that fails.</summary>
    public ZelProcess.Outcome Shell(string script)
    {
        var start = new ProcessStartInfo("bash", ["-e", "-o", "pipefail", "-c", script])
        {
            WorkingDirectory = Work, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.Environment["HOME"] = _home;
        start.Environment["PATH"] = _bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        start.Environment["XDG_DATA_HOME"] = Data;
        start.Environment["ZEL_PLAYER_CACHE"] = ExportedGame.PlayerCache;
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        using var bash = Process.Start(start)!;
        var stdout = bash.StandardOutput.ReadToEndAsync();
        var stderr = bash.StandardError.ReadToEndAsync();
        if (!bash.WaitForExit(Patience))
        {
            bash.Kill(entireProcessTree: true);
            throw new TimeoutException($"\"{script}\" did not end within {Patience.TotalMinutes} minutes");
        }
        return new ZelProcess.Outcome(bash.ExitCode, stdout.Result, stderr.Result);
    }

    // The zel under test, as ZelProcess starts it, with the reader's own home for what it runs (dotnet, NuGet).
    private static void WriteZelCommand(string path)
    {
        var start = ZelProcess.StartInfo();
        var command = string.Join(' ', new[] { start.FileName }.Concat(start.ArgumentList).Select(ShellWords.Quote));
        var home = Environment.GetEnvironmentVariable("HOME");
        var setHome = home is null ? "unset HOME" : "export HOME=" + ShellWords.Quote(home);
        File.WriteAllText(path, $"#!/bin/sh\n{setHome}\nexec {command} \"$@\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zel.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository (Zel.slnx) was not found above the test folder");
    }

    public void Dispose()
    {
        // The link first, so that nothing could ever walk from the bench into the repository.
        File.Delete(Path.Combine(_home, "zel"));
        TempTree.Remove(_root);
    }
}
