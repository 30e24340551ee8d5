/*
 * Exports games made by zel new and checks the player build on disk, in its archive and by running
 * it. NewGame makes the game and SetFields changes its game.json; ExportedGame then exports it,
 * and ExportedFiles and TarEntries list what came out so that folder and archive can be compared.
 * Refused exports are rows of Refusals, each of which spoils the game or the output folder before
 * one shared test runs. The tests form one xunit collection and so run one after another.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Zel.Engine;

namespace Zel.Cli.Tests;

/// <summary>zel export: a player build that plays its game with no arguments, carries what it needs and refuses, in
/// one line, what it cannot make.</summary>
[Collection(ExportCollection.Name)]
public class ExportTests
{
    private const string Server = "play.example.com:3999";

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_player_build_plays_its_game_with_no_arguments_and_carries_its_libraries_licences_icon_and_archive()
    {
        using var dir = new TempFolder();
        var game = NewGame(dir, "Starter");
        // A blank image at 4 bytes a pixel, deliberately valid as PNG: the export has to accept it
        // and pass its bytes on unchanged.
        var icon = PngCodec.Encode(48, 32, new byte[48 * 32 * 4]);
        File.WriteAllBytes(Path.Combine(game, "logo.png"), icon);
        File.WriteAllText(Path.Combine(game, "LICENSE-art.txt"), "the art's licence");
        SetFields(game, ("icon", "logo.png"), ("gameServer", Server));
        var output = Path.Combine(dir.Path, "player");

        var export = ExportedGame.Export(game, output);
        Assert.True(export.ExitCode == 0, export.Stdout + export.Stderr);
        Assert.Contains("Starter-linux-x64.tar.gz", export.Stdout);

        // What a player gets, and what the archive holds: the same files under one folder, the program executable.
        var executable = Path.Combine(output, "Starter");
        // The mode is checked on disk and again in the archive, since a player who unpacks it gets
        // the mode stored there.
        Assert.True(File.GetUnixFileMode(executable).HasFlag(UnixFileMode.UserExecute));
        foreach (var file in new[] { "liblua54.so", "libraylib.so", "libzel_lua_shim.so", "libzel_box2d.so", "game/game.json", "game/icon.png", "game/StreamingAssets/script.data",
                     "licenses/README.txt", "licenses/lua.txt", "licenses/raylib.txt", "licenses/box2d.txt", "licenses/dotnet-LICENSE.txt", "licenses/game/LICENSE-art.txt", "Starter.desktop" })
            Assert.True(File.Exists(Path.Combine(output, file)), file + " is missing");
        Assert.DoesNotContain(ExportedFiles(output), f => Path.GetExtension(f) is ".pdb" or ".dbg" or ".xml"); // nothing a player has no use for
        Assert.Equal(icon, File.ReadAllBytes(Path.Combine(output, "Starter.png")));
        Assert.Contains("Exec=Starter\n", File.ReadAllText(Path.Combine(output, "Starter.desktop")));
        Assert.Contains("Icon=Starter\n", File.ReadAllText(Path.Combine(output, "Starter.desktop")));
        var archived = TarEntries(Path.Combine(output, "Starter-linux-x64.tar.gz"));
        // Folder entries end in '/' and are left out, as ExportedFiles lists files only. Both
        // sides are sorted because the order in the archive does not matter.
        Assert.Equal(ExportedFiles(output).Select(f => "Starter/" + f).Order(), archived.Keys.Where(k => !k.EndsWith('/')).Order());
        // Execute permission for others lets a user who does not own the unpacked file start it.
        // The licence text, as a plain file, must not be executable.
        Assert.True(archived["Starter/Starter"].HasFlag(UnixFileMode.OtherExecute));
        Assert.False(archived["Starter/licenses/lua.txt"].HasFlag(UnixFileMode.UserExecute));

        // Started from elsewhere, with no path: it plays its game, and its scripts hear of game.json's server.
        var data = Path.Combine(dir.Path, "data");
        var played = ExportedGame.Play(executable, data, "--headless", "--frames", "10");
        Assert.True(played.ExitCode == 0, played.Stderr);
        Assert.Contains("Starter: hello", played.Stdout);
        // NewGame's added gameInit prints this line. The doubled braces in the interpolated string
        // stand for single ones.
        Assert.Contains($"server config: {{\"a__game_server\":\"{Server}\"}}", played.Stdout);
        Assert.True(Directory.Exists(Path.Combine(data, "zel", "My Games", "Starter")), "the player's data went elsewhere");
        // A player's run recorded for the makers replays in zel.
        var record = Path.Combine(dir.Path, "player.zelrec");
        var recorded = ExportedGame.Play(executable, data, "--headless", "--frames", "10", "--record", record);
        Assert.True(recorded.ExitCode == 0, recorded.Stderr);
        // The recording comes from the exported program but is replayed by zel, so the two must
        // agree on its format and on the game it names.
        var replayed = ZelProcess.Run("replay", record);
        Assert.True(replayed.ExitCode == 0, replayed.Stdout + replayed.Stderr);
        Assert.Contains("Starter: hello", replayed.Stdout);
        Assert.Contains("replayed 10 of 10 frames", replayed.Stdout);
        // A development run of the same game does not use it.
        var developed = ZelProcess.Run("run", game, "--headless", "--frames", "10", "--persistent", data);
        // game.json still holds the gameServer field here; the development run has to leave it out
        // of the config all the same.
        Assert.Contains("server config: {}", developed.Stdout);
        // Development commands are not the player's.
        var build = ExportedGame.Play(executable, data, "build", game);
        // The player program treats a zel command as an unknown argument: it exits with 2 and
        // speaks under the game's own name. Only the first line of standard error is compared, as
        // more may follow.
        Assert.Equal((2, "Starter: unknown argument \"build\""), (build.ExitCode, build.Stderr.Split('\n')[0]));
        var noFile = ExportedGame.Play(executable, data, "--headless", "--screenshot", "");
        Assert.Equal((2, "Starter: --screenshot needs a value, not \"\""), (noFile.ExitCode, noFile.Stderr.Split('\n')[0]));

        // Exported again over it: what the earlier export wrote and this one does not is gone; the maker's own file stays.
        File.Delete(Path.Combine(game, "LICENSE-art.txt"));
        File.WriteAllText(Path.Combine(output, "notes.txt"), "mine");
        // The folder is no longer empty, so the export is refused with 1 until --force is given.
        Assert.Equal(1, ExportedGame.Export(game, output).ExitCode);
        var again = ExportedGame.Export(game, output, "--force");
        Assert.True(again.ExitCode == 0, again.Stderr);
        // Its source was deleted from the game above, so a copy still here would be left over from
        // the first export.
        Assert.False(File.Exists(Path.Combine(output, "licenses/game/LICENSE-art.txt")));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(output, "notes.txt")));
        // The maker's file survives in the folder but stays out of the archive, which takes only
        // what the export wrote.
        Assert.DoesNotContain("Starter/notes.txt", TarEntries(Path.Combine(output, "Starter-linux-x64.tar.gz")).Keys);
    }

    [Fact]
    public void An_export_into_a_folder_of_the_game_takes_only_the_games_own_licences_again()
    {
        using var dir = new TempFolder();
        var game = NewGame(dir, "Inside");
        File.WriteAllText(Path.Combine(game, "LICENSE"), "the game's licence");
        var output = Path.Combine(game, "dist");

        Assert.Equal(0, ExportedGame.Export(game, output).ExitCode);
        // By now dist, inside the game folder, holds the licences of the first export. A search of
        // the game that went into it would collect those as the game's own.
        var again = ExportedGame.Export(game, output, "--force");

        Assert.True(again.ExitCode == 0, again.Stderr);
        Assert.Equal(["licenses/game/LICENSE"], ExportedFiles(output).Where(f => f.StartsWith("licenses/game/", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row gives a label, a step that gets the game and output folders and spoils one of them,
    /// extra arguments, and the parts the error line must contain. "--out-is-parent" is a marker
    /// for the test alone: it picks the output folder and is taken out before zel is called.
    /// </summary>
    public static TheoryData<string, Action<string, string>, string[], string[]> Refusals => new()
    {
        { "unknown target", (_, _) => { }, ["--target", "mac-arm64"], ["unknown target \"mac-arm64\"", "linux-x64, win-x64"] },
        { "OUT not empty", (_, output) => { Directory.CreateDirectory(output); File.WriteAllText(Path.Combine(output, "x"), "x"); }, [], ["not empty", "--force"] },
        { "OUT holding the game", (_, _) => { }, ["--out-is-parent"], ["holds the game folder"] },
        { "icon not a PNG", (game, _) => { File.WriteAllText(Path.Combine(game, "icon.png"), "GIF89a"); SetFields(game, ("icon", "icon.png")); }, [], ["icon.png", "not a PNG"] },
        { "icon over 1024 px", (game, _) => { File.WriteAllBytes(Path.Combine(game, "icon.png"), PngCodec.Encode(1100, 2, new byte[1100 * 2 * 4])); SetFields(game, ("icon", "icon.png")); }, [], ["1100x2", "at most 1024"] },
        { "a game that does not build", (game, _) => File.WriteAllText(Path.Combine(game, "scenes", "Main.json"), "{ \"objects\": 3 }"), [], ["scenes/Main.json", "\"objects\""] },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void What_cannot_be_exported_is_refused_in_one_line_with_nothing_written(string _, Action<string, string> arrange, string[] extra, string[] expected)
    {
        using var dir = new TempFolder();
        var game = NewGame(dir, "Refused");
        var output = extra.Contains("--out-is-parent") ? dir.Path : Path.Combine(dir.Path, "out");
        // Has to come before the count below, because a row may itself create files in the output
        // folder.
        arrange(game, output);
        // -1 stands for a folder that does not exist, so creating it and leaving it empty, which
        // counts 0, is noticed too.
        var before = Directory.Exists(output) ? Directory.GetFileSystemEntries(output, "*", SearchOption.AllDirectories).Length : -1;

        var export = ExportedGame.Export([game, output, .. extra.Where(e => e != "--out-is-parent")]);
        Assert.Equal(1, export.ExitCode);
        var line = Assert.Single(export.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        foreach (var part in expected) Assert.Contains(part, line);
        // The refusal has to come before the compile step, not after it.
        Assert.DoesNotContain("compiling the player program", export.Stdout);
        if (output != dir.Path)
            Assert.Equal(before, Directory.Exists(output) ? Directory.GetFileSystemEntries(output, "*", SearchOption.AllDirectories).Length : -1);
    }

    /// <summary>A game made by zel new whose gameInit also prints the server configuration the scripts were given.</summary>
    private static string NewGame(TempFolder dir, string name)
    {
        var game = Path.Combine(dir.Path, name);
        var made = ZelProcess.Run("new", game);
        Assert.True(made.ExitCode == 0, made.Stderr);
        // The appended Lua keeps the existing gameInit in a local, then defines a new one that
        // calls it first and prints afterwards. It must stand after the original definition, or
        // init would be nil.
        File.AppendAllText(Path.Combine(game, "scripts", "game.lua"),
            "\nlocal init = gameInit\nfunction gameInit()\n    init()\n    print('server config: ' .. host.zel.proj.Game.serverConfigJson)\nend\n");
        return game;
    }

    /// <summary>
    /// Adds or overwrites the given fields as JSON strings and writes the file back; the other
    /// fields keep their values.
    /// </summary>
    private static void SetFields(string game, params (string Name, string Value)[] fields)
    {
        var path = Path.Combine(game, "game.json");
        var settings = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        foreach (var (name, value) in fields) settings[name] = value;
        File.WriteAllText(path, settings.ToJsonString());
    }

    // The files an export wrote beside the archive, relative with '/'.
    private static IEnumerable<string> ExportedFiles(string output) =>
        Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(output, f).Replace('\\', '/'))
            .Where(f => !f.EndsWith(".tar.gz", StringComparison.Ordinal) && f != ".zel-export.json");

    /// <summary>
    /// Maps each entry's name to its Unix mode, folders included. Should a name occur twice, the
    /// later entry's mode is kept.
    /// </summary>
    private static Dictionary<string, UnixFileMode> TarEntries(string archive)
    {
        // Disposing the gzip stream closes the file under it as well, so the archive can be
        // replaced by a later export or deleted.
        using var gzip = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
        using var reader = new TarReader(gzip);
        var entries = new Dictionary<string, UnixFileMode>();
        while (reader.GetNextEntry() is { } entry) entries[entry.Name] = entry.Mode;
        return entries;
    }
}

/// <summary>The export tests share the compiled player programs; they run one after another, not beside each other.</summary>
[CollectionDefinition(Name)]
public sealed class ExportCollection
{
    /// <summary>
    /// A constant, because attribute arguments have to be known at compile time; the test class and
    /// the definition must use the same name to be joined.
    /// </summary>
    public const string Name = "export";
}
