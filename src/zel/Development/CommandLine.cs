/*
 * Turns the words after the program name into a Command record that says what to run, without
 * running anything itself. Parse answers help first, then picks a parser by the first word and
 * hands it a CommandArguments over the remaining words. That object is a cursor shared by the loop
 * and the value readers: Next takes a word, and a reader such as Value or PositiveInt takes the
 * one after it, so an option's value never comes back as an argument. Rules that involve several
 * options are checked once the words have run out, so the order they were typed in does not
 * matter.
 */
using Zel.Cli.Export;

namespace Zel.Cli;

/// <summary>Reads the command line into one of the commands, or throws <see cref="UsageError"/> saying what is wrong.</summary>
public static class CommandLine
{
    /// <summary>
    /// Nothing ties this text to the parsers below, so an option added or changed there has to be
    /// edited here too. The indentation of the closing quotes is stripped from every line, and the
    /// blank last line makes the text end in a line break.
    /// </summary>
    public const string Usage = """
        usage:
          zel run   [GAME] [--headless] [--frames N | --seconds S] [--screenshot FILE] [--persistent DIR] [--size WxH] [--log]
                    [--splash-time S] [--game-server HOST:PORT] [--services OUTCOMES] [--device-model MODEL]
                    [--live] [--no-error-overlay] [--no-pause] [--drive] [--profiler] [--record FILE]
          zel build SRC [OUT] [--force]
          zel serve [GAME] [--http PORT] [--game-port PORT]      (PORT 0: any free port, printed once listening)
          zel new   NAME
          zel stubs [OUT]
          zel docs  [OUT]
          zel export GAME OUT [--target linux-x64|win-x64] [--force]
          zel test  GAME [PATTERN] [--update-pictures] [--junit FILE] [--log]
          zel replay FILE [GAME] [--screenshot-at N [--screenshot OUT]]

        GAME is a source game folder (built first when stale) or a built one; without it, the sample game,
        with its development game server started in the same process. --game-server tells the game's
        scripts of a game server (such as one zel serve runs) instead. --device-model makes the game see
        another device model, e.g. iPhone10,3 for a game that lays its screens out for a notched phone. --services stages the
        phone services' stand-ins (ads, login, analytics): fail, succeed, or fail,fail,succeed (each service fails
        twice, then works), with latency=S for the seconds a load takes (fail,succeed,latency=3). --live (a source
        folder) reloads changed scripts, bundle assets and scenes while the game runs, and keeps it running while
        another window has the focus; --no-pause keeps it running even minimised. F3 shows the profiler overlay
        (frame times, allocations, draw calls, objects); --profiler shows it from the start. zel new makes a game
        folder to start from; zel stubs writes the Lua language server's annotations of the host (OUT defaults to .zel/stubs),
        zel docs the API reference in Markdown (OUT defaults to docs/api).
        zel export makes a player build of GAME in OUT (the executable, the built game, the libraries and their
        licences, and an archive for players to download), for this machine or the --target named.
        zel test runs the game's Lua tests (tests/**/*_test.lua, each in a fresh start of the game, headless), those
        whose "file: name" holds PATTERN; --update-pictures stores the frames they compare, --junit writes a report.
        zel run --record FILE keeps everything the run takes from outside (input, clock, network answers, the
        persistent folder); zel replay FILE plays it again headless, frame by frame, and says where it diverges.

        """;

    /// <summary>The longest service latency a command line may ask for, in seconds.</summary>

    public static Command Parse(IReadOnlyList<string> args)
    {
        // Help asked anywhere (zel run --help) is help, not an unknown option.
        if (args.Count == 0 || args[0] is "help" || args.Any(a => a is "-h" or "--help")) return new HelpCommand();
        // The command word is left out of the items but passed as the verb, which CommandArguments
        // puts before its messages, as in "run: --frames needs a value".
        var rest = new CommandArguments(args.Skip(1).ToList(), args[0]);
        // The match is exact and case-sensitive, so "Run" is an unknown command. Commands without
        // options read their argument directly: Single insists on one, while Optional answers null
        // when there is none.
        return args[0] switch
        {
            "run" => ParseRun(rest),
            "build" => ParseBuild(rest),
            "serve" => ParseServe(rest),
            "new" => new NewCommand(rest.Single("the game folder NAME")),
            "stubs" => new StubsCommand(rest.Optional()),
            "docs" => new DocsCommand(rest.Optional()),
            "export" => ParseExport(rest),
            "test" => ParseTest(rest),
            "replay" => ParseReplay(rest),
            _ => throw new UsageError($"unknown command \"{args[0]}\""),
        };
    }

    private static RunCommand ParseRun(CommandArguments a)
    {
        var run = new RunCommand();
        while (a.Next() is { } arg)
        {
            // Each arm replaces run with a changed copy, so a repeated option keeps its last
            // value. The reader inside an arm moves the cursor: for "--frames 10 mygame",
            // PositiveInt takes "10" and the next round sees "mygame". Words no arm knows go to
            // Positional, which refuses those starting with "--" and also a second game, because
            // run.Game is then no longer null.
            run = arg switch
            {
                "--headless" => run with { Headless = true },
                "--log" => run with { Log = true },
                "--drive" => run with { Drive = true },
                "--live" => run with { Live = true },
                "--no-error-overlay" => run with { NoErrorOverlay = true },
                "--no-pause" => run with { NoPause = true },
                "--profiler" => run with { Profiler = true },
                "--splash-time" => run with { SplashTime = a.NonNegativeNumber(arg) },
                "--frames" => run with { Frames = a.PositiveInt(arg) },
                "--seconds" => run with { Seconds = a.PositiveNumber(arg) },
                "--screenshot" => run with { Screenshot = a.Value(arg) },
                "--persistent" => run with { Persistent = a.Value(arg) },
                "--size" => run with { Size = a.Size(arg) },
                "--game-server" => run with { GameServer = a.HostAndPort(arg) },
                "--device-model" => run with { DeviceModel = a.Value(arg) },
                "--record" => run with { Record = a.Value(arg) },
                "--services" => run with { Services = a.Services(arg) },
                _ => run with { Game = a.Positional(arg, run.Game) },
            };
        }
        if (run.Frames != null && run.Seconds != null) throw new UsageError("run: give --frames or --seconds, not both");
        if (run.Record != null && run.Live) throw new UsageError("run: --record cannot go with --live: a replay has no editor to reload the scripts from");
        return run;
    }

    /// <summary>
    /// Output stays null when OUT is not given; only SRC is required here.
    /// </summary>
    private static BuildCommand ParseBuild(CommandArguments a)
    {
        string? src = null, output = null;
        bool force = false;
        while (a.Next() is { } arg)
        {
            // Positional arguments fill SRC first, then OUT. Passing the current output lets
            // Positional refuse a third one: "build a b c" fails on "c".
            if (arg == "--force") force = true;
            else if (src == null) src = a.Positional(arg, null);
            else output = a.Positional(arg, output);
        }
        return new BuildCommand(src ?? throw new UsageError("build: the source game folder SRC is missing"), output, force);
    }

    private static ExportCommand ParseExport(CommandArguments a)
    {
        string? game = null, output = null;
        string? target = null;
        bool force = false;
        while (a.Next() is { } arg)
        {
            if (arg == "--force") force = true;
            else if (arg == "--target") target = a.Value(arg);
            else if (game == null) game = a.Positional(arg, null);
            else output = a.Positional(arg, output);
        }
        // Missing folders are reported before the target is looked up, so a bare "zel export" asks
        // for GAME even on a machine that matches no known target.
        if (game == null) throw new UsageError("export: the game folder GAME is missing");
        if (output == null) throw new UsageError("export: the folder OUT to export into is missing");
        var known = string.Join(", ", ExportTarget.Known.Select(t => t.Name));
        // Without --target the machine's own target is used. Both lookups answer null when nothing
        // matches, and that becomes an error listing the known names, so an ExportCommand always
        // carries a real target.
        var chosen = target is null
            ? ExportTarget.OfThisMachine() ?? throw new UserError($"export: this machine is none of the known targets; give --target ({known})")
            : ExportTarget.Named(target) ?? throw new UserError($"export: unknown target \"{target}\"; the known targets are {known}");
        return new ExportCommand(game, output, chosen, force);
    }

    private static TestCommand ParseTest(CommandArguments a)
    {
        string? game = null, pattern = null, junit = null;
        bool update = false, log = false;
        while (a.Next() is { } arg)
        {
            // Only the pattern may be empty; an empty GAME is still refused. An empty pattern is
            // not null, so it counts as given and another argument after it is an error.
            if (arg == "--update-pictures") update = true;
            else if (arg == "--log") log = true;
            else if (arg == "--junit") junit = a.Value(arg);
            else if (game == null) game = a.Positional(arg, null);
            else pattern = a.Positional(arg, pattern, mayBeEmpty: true);     // "": every test
        }
        return new TestCommand(game ?? throw new UsageError("test: the game folder GAME is missing"))
        {
            Pattern = pattern, UpdatePictures = update, JUnit = junit, Log = log,
        };
    }

    private static ReplayCommand ParseReplay(CommandArguments a)
    {
        string? file = null, game = null, shot = null;
        int? at = null;
        while (a.Next() is { } arg)
        {
            // The number is above 0, since PositiveInt refuses 0. The first positional argument is
            // the record and the second the game, which stays null when left out.
            if (arg == "--screenshot-at") at = a.PositiveInt(arg);
            else if (arg == "--screenshot") shot = a.Value(arg);
            else if (file == null) file = a.Positional(arg, null);
            else game = a.Positional(arg, game);
        }
        // The reverse is allowed: --screenshot-at alone passes, with Screenshot left null.
        if (shot != null && at == null) throw new UsageError("replay: --screenshot goes with --screenshot-at N, the frame to write");
        return new ReplayCommand(file ?? throw new UsageError("replay: the record FILE is missing")) { Game = game, ScreenshotAt = at, Screenshot = shot };
    }

    private static ServeCommand ParseServe(CommandArguments a)
    {
        // These are the values when nothing is typed: a null game, which Serve replaces with the
        // sample, no update server, and the default game port.
        var serve = new ServeCommand(null, null, ServeCommand.DefaultGamePort);
        while (a.Next() is { } arg)
        {
            serve = arg switch
            {
                "--http" => serve with { HttpPort = a.Port(arg) },
                "--game-port" => serve with { GamePort = a.Port(arg) },
                _ => serve with { Game = a.Positional(arg, serve.Game) },
            };
        }
        // A null HttpPort equals no port, so without --http this never fires. Two zeros are let
        // through because the system picks a free port for each. The default game port counts as
        // well: giving --http that same number without --game-port is refused.
        if (serve.HttpPort == serve.GamePort && serve.GamePort != 0) throw new UsageError($"serve: --http and --game-port are both {serve.HttpPort}");
        return serve;
    }
}
