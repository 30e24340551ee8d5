namespace Zel.Cli.Tests;

/// <summary>A user's mistake ends with one line on standard error and a non-zero exit code, never a stack trace.</summary>
public class BadInputTests
{
    public static TheoryData<string, Action<SampleCopy>, Func<SampleCopy, string[]>, int, string[]> Cases => new()
    {
        { "missing folder", _ => { }, g => ["run", Path.Combine(g.Root, "nothing"), "--headless", "--frames", "1"], 1, ["nothing: game folder not found"] },
        { "folder that is no game", g => File.Delete(g.File("game.json")), g => ["run", g.Game, "--headless", "--frames", "1"], 1, ["not a game folder"] },
        { "wrong game.json field", g => File.WriteAllText(g.File("game.json"), """{ "name": "S", "firstScene": "Main", "window": { "width": -3 } }"""), g => ["run", g.Game, "--headless", "--frames", "1"], 1, ["game.json", "\"window.width\""] },
        { "duplicate short names", g => File.WriteAllText(g.File("scripts/track.lua"), "return {}"), g => ["build", g.Game], 1, ["scripts/lanes/track.lua", "scripts/track.lua"] },
        { "corrupt bundle at run time", g => { Build(g); File.WriteAllText(g.File("built/StreamingAssets/road.data"), new string('x', 100)); }, g => ["run", g.File("built"), "--headless", "--frames", "1"], 1, ["road.data", "not a Zel bundle"] },
        { "truncated bundle at run time", g => { Build(g); Truncate(g.File("built/StreamingAssets/hud.data")); }, g => ["run", g.File("built"), "--headless", "--frames", "1"], 1, ["hud.data", "truncated"] },
        { "scene that does not parse at run time", g => { Build(g); File.WriteAllText(g.File("built/scenes/Main.json"), "{ objects"); }, g => ["run", g.File("built"), "--headless", "--frames", "1"], 1, ["Main.json", "not valid JSON"] },
        { "wrong server.json field", g => File.WriteAllText(g.File("server/server.json"), """{ "heartbat": 5 }"""), g => ["serve", g.Game], 1, ["server.json", "unknown field \"heartbat\""] },
        { "unknown command", _ => { }, _ => ["jump"], 2, ["unknown command \"jump\"", "usage:"] },
        { "frames and seconds", _ => { }, _ => ["run", "--frames", "3", "--seconds", "1"], 2, ["--frames or --seconds"] },
        { "bad size", _ => { }, _ => ["run", "--size", "wide"], 2, ["--size needs WIDTHxHEIGHT"] },
        { "game server without port", _ => { }, _ => ["run", "--game-server", "127.0.0.1"], 2, ["--game-server needs HOST:PORT"] },
        { "game server with bare IPv6", _ => { }, _ => ["run", "--game-server", "::1:3010"], 2, ["--game-server needs HOST:PORT"] },
        { "build without source", _ => { }, _ => ["build"], 2, ["SRC is missing"] },
        { "bad port", _ => { }, _ => ["serve", "--http", "70000"], 2, ["port from 1 to 65535"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_mistake_ends_with_a_clear_line_and_an_exit_code(string _, Action<SampleCopy> mistake, Func<SampleCopy, string[]> args, int exitCode, string[] expected)
    {
        using var game = new SampleCopy();
        mistake(game);
        var run = ZelProcess.Run([.. args(game), .. PersistentFor(args(game), game)]);
        Assert.Equal(exitCode, run.ExitCode);
        Assert.StartsWith("zel: ", run.Stderr);
        Assert.DoesNotContain("   at ", run.Stderr);
        if (exitCode == 1) Assert.Single(run.Stderr.TrimEnd('\n').Split('\n'));
        foreach (var part in expected) Assert.Contains(part, run.Stderr);
    }

    private static string[] PersistentFor(string[] args, SampleCopy game) =>
        args.Length > 0 && args[0] == "run" && args.Contains("--headless") ? ["--persistent", game.Persistent] : [];

    private static void Build(SampleCopy game)
    {
        var build = ZelProcess.Run("build", game.Game, game.File("built"));
        Assert.Equal(0, build.ExitCode);
    }

    private static void Truncate(string path)
    {
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length - 10)]);
    }
}
