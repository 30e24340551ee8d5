using System.Diagnostics;
using System.IO.Compression;

namespace Zel.Cli.Tests;

/// <summary>The sample exported for Windows from this machine, played under Wine: frame for frame what the Linux
/// player build and a development run draw.</summary>
[Collection(ExportCollection.Name)]
public class WindowsExportTests
{
    // Past the splash and into the login screen, where the scripts have drawn their own screen.
    private const string Frames = "480";

    [NeedsWineFact]
    public void The_sample_exported_for_Windows_plays_under_Wine_as_it_does_on_Linux()
    {
        using var game = new SampleCopy();
        var linux = game.File("out-linux");
        var windows = game.File("out-windows");
        foreach (var (output, target) in new[] { (linux, "linux-x64"), (windows, "win-x64") })
        {
            var export = ExportedGame.Export(game.Game, output, "--target", target);
            Assert.True(export.ExitCode == 0, export.Stdout + export.Stderr);
        }
        foreach (var file in new[] { "Skidlane.exe", "lua54.dll", "raylib.dll", "zel.dll", "game/game.json", "licenses/dotnet-THIRD-PARTY-NOTICES.txt", "licenses/game/fonts/LICENSE-Apache-2.0.txt" })
            Assert.True(File.Exists(Path.Combine(windows, file)), file + " is missing");
        if (CrossCompilerPresent("x86_64-w64-mingw32-gcc")) Assert.True(File.Exists(Path.Combine(windows, "zel_lua_shim.dll")), "the call shim was not cross-compiled");
        if (CrossCompilerPresent("x86_64-w64-mingw32-g++")) Assert.True(File.Exists(Path.Combine(windows, "zel_box2d.dll")), "Box2D was not cross-compiled");
        using (var zip = ZipFile.OpenRead(Path.Combine(windows, "Skidlane-win-x64.zip")))
            Assert.Contains("Skidlane/Skidlane.exe", zip.Entries.Select(e => e.FullName));

        var developed = game.File("developed.png");
        Assert.Equal(0, ZelProcess.Run("run", game.Game, "--headless", "--frames", Frames, "--screenshot", developed, "--persistent", game.File("data-dev")).ExitCode);
        var onLinux = game.File("linux.png");
        var played = ExportedGame.Play(Path.Combine(linux, "Skidlane"), game.File("data-linux"), "--headless", "--frames", Frames, "--screenshot", onLinux);
        Assert.True(played.ExitCode == 0, played.Stderr);
        var underWine = game.File("windows.png");
        var wine = UnderWine(Path.Combine(windows, "Skidlane.exe"), game.File("wine-prefix"), game.File("data-windows"), "--headless", "--frames", Frames, "--screenshot", "Z:" + underWine.Replace('/', '\\'));
        Assert.True(wine.ExitCode == 0, wine.Stdout + wine.Stderr);
        Assert.Contains("skidlane: screen login", wine.Stdout);

        Assert.True(File.ReadAllBytes(developed).SequenceEqual(File.ReadAllBytes(onLinux)), "the Linux player build drew another frame than zel run");
        Assert.True(File.ReadAllBytes(onLinux).SequenceEqual(File.ReadAllBytes(underWine)), "the Windows build under Wine drew another frame than the Linux one");
    }

    private static bool CrossCompilerPresent(string compiler) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, compiler)));

    // The Wine prefix is the test's own, in its temporary folder and gone with it: its z: drive links to /, which no
    // tool walking the repository should meet, and setting one up takes seconds. The test waits for the prefix's
    // server to end (a few seconds after its last program) before the folder goes, so that it writes nothing into it
    // afterwards.
    // The runtime's write-xor-execute mapping of generated code does not survive Wine (freeing a dynamic method ends
    // the process with an internal error), so it is turned off here, as it can be on Windows with the same variable.
    private static ZelProcess.Outcome UnderWine(string exe, string prefix, string dataFolder, params string[] args)
    {
        var start = new ProcessStartInfo(NeedsWineFactAttribute.Wine) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(exe)! };
        start.ArgumentList.Add(exe);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["WINEPREFIX"] = prefix;
        start.Environment["WINEDEBUG"] = "-all";
        start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        start.Environment.Remove("DISPLAY");
        try
        {
            return ExportedGame.Run(start, dataFolder);
        }
        finally
        {
            WaitForWineServer(prefix);
        }
    }

    private static void WaitForWineServer(string prefix)
    {
        if (!WineServer(prefix, "-w", TimeSpan.FromMinutes(1))) WineServer(prefix, "-k", TimeSpan.FromMinutes(1));
    }

    private static bool WineServer(string prefix, string option, TimeSpan patience)
    {
        var start = new ProcessStartInfo(NeedsWineFactAttribute.WineServer, option) { UseShellExecute = false };
        start.Environment["WINEPREFIX"] = prefix;
        using var server = Process.Start(start)!;
        if (server.WaitForExit(patience)) return true;
        server.Kill();
        return false;
    }
}
