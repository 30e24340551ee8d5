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
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new UsageError($"{args[i]} needs a value");
            string FileValue()
            {
                var option = args[i];
                var file = Value();
                return file.Length > 0 ? file : throw new UsageError($"{option} needs a value, not \"\"");
            }
            switch (args[i])
            {
                case "-h" or "--help": return null;
                case "--headless": run = run with { Headless = true }; break;
                case "--frames":
                    var frames = Value();
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new UsageError($"--frames needs a whole number above 0, not \"{frames}\"");
                    run = run with { Frames = n };
                    break;
                case "--seconds":
                    var seconds = Value();
                    if (!double.TryParse(seconds, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || s <= 0 || !double.IsFinite(s))
                        throw new UsageError($"--seconds needs a number of seconds above 0, not \"{seconds}\"");
                    run = run with { Seconds = s };
                    break;
                case "--screenshot": run = run with { Screenshot = FileValue() }; break;
                case "--record": run = run with { Record = FileValue() }; break;
                default: throw new UsageError($"unknown argument \"{args[i]}\"");
            }
        }
        if (run.Frames != null && run.Seconds != null) throw new UsageError("give --frames or --seconds, not both");
        return run;
    }
}
