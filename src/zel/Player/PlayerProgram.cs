using System.Globalization;
using Zel.Build;

namespace Zel.Cli;

/// <summary>
/// What a player build's executable does (the player flavour of this program, <c>-p:ZelPlayer=true</c>, made by
/// <c>zel export</c>): plays the built game in <c>game/</c> beside it, with no arguments. The game server is
/// game.json's "gameServer"; nothing of development runs: no development servers, no live reload, no error panel.
/// The maker's checks still work: <c>--headless</c>, <c>--frames N</c> or <c>--seconds S</c>, <c>--screenshot FILE</c>, and
/// <c>--record FILE</c>, a record of the run a player can send the makers of a game, who replay it with <c>zel replay</c>.
/// </summary>
public static class PlayerProgram
{
    public const string GameFolderName = "game";

    private static string Name => Path.GetFileNameWithoutExtension(Environment.ProcessPath) ?? "game";

    private static string Usage => $"""
        usage: {Name} [--headless] [--frames N | --seconds S] [--screenshot FILE] [--record FILE]

        Plays the game. --headless runs it without a window, --frames and --seconds end it after that many
        frames or seconds, --screenshot writes its last frame as a PNG file, --record keeps everything the run
        takes in (input, clock, network answers, saved data) in FILE for the game's makers to play again.

        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, string? gameFolder = null) =>
        Failures.Guard(() =>
        {
            var options = Parse(args);
            if (options is null)
            {
                stdout.Write(Usage);
                return 0;
            }
            var game = gameFolder ?? Path.Combine(AppContext.BaseDirectory, GameFolderName);
            if (!GameLocator.IsBuilt(game)) throw new UserError($"{game}: the game is missing beside this program (a player build keeps it in {GameFolderName}/)");
            var settings = GameSettings.Load(Path.Combine(game, GameSettings.FileName));
            var run = options with { Game = game, GameServer = settings.GameServer, NoErrorOverlay = true };
            return new GameRunner(new HostStarter(), stdout, stderr).Run(run);
        }, args, stderr, Usage, Name, offersLog: false);

    /// <summary>The run the arguments ask for, or null for --help.</summary>
    private static RunCommand? Parse(string[] args)
    {
        var run = new RunCommand();
        var arguments = new CommandArguments(args, verb: null);
        while (arguments.Next() is { } arg)
        {
            switch (arg)
            {
                case "-h" or "--help": return null;
                case "--headless": run = run with { Headless = true }; break;
                case "--frames": run = run with { Frames = arguments.PositiveInt(arg) }; break;
                case "--seconds": run = run with { Seconds = arguments.PositiveNumber(arg) }; break;
                case "--screenshot": run = run with { Screenshot = arguments.Value(arg) }; break;
                case "--record": run = run with { Record = arguments.Value(arg) }; break;
                default: throw new UsageError($"unknown argument \"{arg}\"");
            }
        }
        if (run.Frames != null && run.Seconds != null) throw new UsageError("give --frames or --seconds, not both");
        return run;
    }
}
