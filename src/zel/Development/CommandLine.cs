using System.Globalization;
using Zel.Cli.Export;
using Zel.Engine;
using Zel.Services;

namespace Zel.Cli;

/// <summary>Reads the command line into one of the commands, or throws <see cref="UsageError"/> saying what is wrong.</summary>
public static class CommandLine
{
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
    public const double MaxServiceLatency = 600;

    public static Command Parse(IReadOnlyList<string> args)
    {
        // Help asked anywhere (zel run --help) is help, not an unknown option.
        if (args.Count == 0 || args[0] is "help" || args.Any(a => a is "-h" or "--help")) return new HelpCommand();
        var rest = new Arguments(args.Skip(1).ToList(), args[0]);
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

    private static RunCommand ParseRun(Arguments a)
    {
        var run = new RunCommand();
        while (a.Next() is { } arg)
        {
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

    private static BuildCommand ParseBuild(Arguments a)
    {
        string? src = null, output = null;
        bool force = false;
        while (a.Next() is { } arg)
        {
            if (arg == "--force") force = true;
            else if (src == null) src = a.Positional(arg, null);
            else output = a.Positional(arg, output);
        }
        return new BuildCommand(src ?? throw new UsageError("build: the source game folder SRC is missing"), output, force);
    }

    private static ExportCommand ParseExport(Arguments a)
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
        if (game == null) throw new UsageError("export: the game folder GAME is missing");
        if (output == null) throw new UsageError("export: the folder OUT to export into is missing");
        var known = string.Join(", ", ExportTarget.Known.Select(t => t.Name));
        var chosen = target is null
            ? ExportTarget.OfThisMachine() ?? throw new UserError($"export: this machine is none of the known targets; give --target ({known})")
            : ExportTarget.Named(target) ?? throw new UserError($"export: unknown target \"{target}\"; the known targets are {known}");
        return new ExportCommand(game, output, chosen, force);
    }

    private static TestCommand ParseTest(Arguments a)
    {
        string? game = null, pattern = null, junit = null;
        bool update = false, log = false;
        while (a.Next() is { } arg)
        {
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

    private static ReplayCommand ParseReplay(Arguments a)
    {
        string? file = null, game = null, shot = null;
        int? at = null;
        while (a.Next() is { } arg)
        {
            if (arg == "--screenshot-at") at = a.PositiveInt(arg);
            else if (arg == "--screenshot") shot = a.Value(arg);
            else if (file == null) file = a.Positional(arg, null);
            else game = a.Positional(arg, game);
        }
        if (shot != null && at == null) throw new UsageError("replay: --screenshot goes with --screenshot-at N, the frame to write");
        return new ReplayCommand(file ?? throw new UsageError("replay: the record FILE is missing")) { Game = game, ScreenshotAt = at, Screenshot = shot };
    }

    private static ServeCommand ParseServe(Arguments a)
    {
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
        if (serve.HttpPort == serve.GamePort && serve.GamePort != 0) throw new UsageError($"serve: --http and --game-port are both {serve.HttpPort}");
        return serve;
    }

    private sealed class Arguments(List<string> items, string verb)
    {
        private int _next;

        public string? Next() => _next < items.Count ? items[_next++] : null;

        /// <summary>Exactly one positional argument, <paramref name="what"/>.</summary>
        public string Single(string what) => Optional() ?? throw new UsageError($"{verb}: {what} is missing");

        /// <summary>At most one positional argument.</summary>
        public string? Optional()
        {
            string? value = null;
            while (Next() is { } arg) value = Positional(arg, value);
            return value;
        }

        // An empty value or argument (an unset shell variable, most often) names no file or folder; the typed values
        // below read the raw one and name what they need.
        public string Value(string option)
        {
            var value = Raw(option);
            return value.Length > 0 ? value : throw new UsageError($"{verb}: {option} needs a value, not \"\"");
        }

        private string Raw(string option) =>
            _next < items.Count ? items[_next++] : throw new UsageError($"{verb}: {option} needs a value");

        public string Positional(string arg, string? current, bool mayBeEmpty = false)
        {
            if (arg.StartsWith("--", StringComparison.Ordinal)) throw new UsageError($"{verb}: unknown option {arg}");
            if (current != null) throw new UsageError($"{verb}: unexpected argument \"{arg}\"");
            if (arg.Length == 0 && !mayBeEmpty) throw new UsageError($"{verb}: an empty argument (\"\") names no folder or file");
            return arg;
        }

        /// <summary>fail, succeed, or a sequence of them each service walks in turn (fail,fail,succeed), and
        /// latency=S: the seconds each ad load and the analytics check take.</summary>
        public ServiceOptions Services(string option)
        {
            var v = Raw(option);
            var outcomes = new List<ServiceMode>();
            double? latency = null;
            foreach (var item in v.Split(','))
            {
                if (item == "fail") outcomes.Add(ServiceMode.Fail);
                else if (item == "succeed") outcomes.Add(ServiceMode.Succeed);
                else if (item.StartsWith("latency=", StringComparison.Ordinal) && latency is null
                         && double.TryParse(item["latency=".Length..], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s)
                         && s is >= 0 and <= MaxServiceLatency)
                    latency = s;
                else
                    throw new UsageError($"{verb}: {option} needs fail, succeed or a list of them (fail,fail,succeed), and may add latency=SECONDS (0 to {MaxServiceLatency}); \"{item}\" is neither");
            }
            var options = new ServiceOptions { Outcomes = outcomes.Count > 0 ? outcomes : [ServiceMode.Normal] };
            return latency is { } l ? options with { AdLoadLatency = l, AnalyticsCheckLatency = l } : options;
        }

        public int PositiveInt(string option)
        {
            var v = Raw(option);
            return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                ? n : throw new UsageError($"{verb}: {option} needs a whole number above 0, not \"{v}\"");
        }

        public double PositiveNumber(string option)
        {
            var v = Raw(option);
            return double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var n) && n > 0 && double.IsFinite(n)
                ? n : throw new UsageError($"{verb}: {option} needs a number of seconds above 0, not \"{v}\"");
        }

        public double NonNegativeNumber(string option)
        {
            var v = Raw(option);
            return double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var n) && n >= 0 && double.IsFinite(n)
                ? n : throw new UsageError($"{verb}: {option} needs a number of seconds, 0 or more, not \"{v}\"");
        }

        /// <summary>A port to listen on: 0 lets the system pick a free one.</summary>
        public int Port(string option)
        {
            var v = Raw(option);
            return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 65535
                ? n : throw new UsageError($"{verb}: {option} needs a port from 1 to 65535, or 0 for any free one, not \"{v}\"");
        }

        /// <summary>HOST:PORT: a name or IPv4 address, or an IPv6 address in brackets ([::1]:3010); answered as given.</summary>
        public string HostAndPort(string option)
        {
            var v = Raw(option);
            return Zel.Build.ServerAddress.IsValid(v) ? v : throw new UsageError($"{verb}: {option} needs HOST:PORT, like 127.0.0.1:3010, not \"{v}\"");
        }

        public (int, int) Size(string option)
        {
            var v = Raw(option);
            var parts = v.Split('x', 'X');
            if (parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) && w is > 0 and <= EngineSettings.MaxScreenSide
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h is > 0 and <= EngineSettings.MaxScreenSide)
                return (w, h);
            throw new UsageError($"{verb}: {option} needs WIDTHxHEIGHT, like 1280x720, not \"{v}\"");
        }
    }
}
