using System.Diagnostics;

namespace Zel.Cli.Tests;

/// <summary>
/// Runs zel export and the player builds it makes, as a game maker and a player would. The compiled player programs
/// are cached beside the tests (ZEL_PLAYER_CACHE), so only the first export of a test run after the sources change
/// compiles them; a player's saved data goes to a folder of the test's own (XDG_DATA_HOME).
/// </summary>
public static class ExportedGame
{
    public static readonly string PlayerCache = Path.Combine(AppContext.BaseDirectory, "player-cache");

    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(8);

    public static ZelProcess.Outcome Export(params string[] args) => Run(ZelProcess.StartInfo(["export", .. args]), dataFolder: null);

    /// <summary>Starts a player build's executable from another working directory, as a player's desktop would.</summary>
    public static ZelProcess.Outcome Play(string executable, string dataFolder, params string[] args)
    {
        var start = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        foreach (var a in args) start.ArgumentList.Add(a);
        return Run(start, dataFolder);
    }

    public static ZelProcess.Outcome Run(ProcessStartInfo start, string? dataFolder)
    {
        start.Environment["ZEL_PLAYER_CACHE"] = PlayerCache;
        if (dataFolder != null) start.Environment["XDG_DATA_HOME"] = dataFolder;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Patience))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not end within {Patience.TotalMinutes} minutes");
        }
        return new ZelProcess.Outcome(p.ExitCode, stdout.Result, stderr.Result);
    }
}
