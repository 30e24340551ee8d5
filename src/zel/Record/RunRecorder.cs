using System.Security.Cryptography;
using zel.proj;
using Zel.Build;
using Zel.Engine;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli;

/// <summary>
/// <c>zel run --record FILE</c>: the record of one run, from its header and persistent folder (taken before the host
/// touches it) through its frames to its end. It puts its journal on the engine and lays over the run's start what a
/// replay must find the same: the seed of the services' draws and of the scripts' random numbers, the scripts' clock
/// and print, the device clock counted on the frame clock.
/// </summary>
internal sealed class RunRecorder
{
    private readonly string _path;
    private readonly RecordWriter _writer;
    private readonly RecordingJournal _journal;
    private readonly RecordedScripts _scripts;
    private readonly TextWriter _stdout;

    private RunRecorder(string path, RecordHeader header, RecordWriter writer, RunFolders folders, TextWriter stdout)
    {
        _path = path;
        Header = header;
        _writer = writer;
        _stdout = stdout;
        _journal = new RecordingJournal(writer, folders);
        _scripts = new RecordedScripts(header, Printed);
    }

    public RecordHeader Header { get; }

    /// <summary>The record's path, checked before the run begins: a file in a folder that exists.</summary>
    public static string CheckPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new UserError($"{path}: --record names a folder; give a file name such as bug{RecordFormat.Extension}");
        if (!Directory.Exists(Path.GetDirectoryName(full))) throw new UserError($"{path}: the record's folder {Path.GetDirectoryName(full)} does not exist");
        return full;
    }

    /// <summary>Begins the record of a run whose engine (over <paramref name="backend"/>) was just made.</summary>
    public static RunRecorder Begin(string path, GameEngine engine, RecordingBackend backend, string gameFolder, string builtFolder,
        string persistent, GameContext context, TextWriter stdout)
    {
        var header = new RecordHeader
        {
            Game = context.Settings.Name,
            Folder = Path.GetFullPath(gameFolder),
            ScriptsDigest = ScriptsDigest(builtFolder),
            Width = backend.ScreenWidth,
            Height = backend.ScreenHeight,
            Windowed = backend.Inner is not HeadlessBackend,
            Fullscreen = backend.Fullscreen,
            ClockStart = backend.FirstReading ?? backend.Now,
            EpochMilliseconds = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            BootMilliseconds = Environment.TickCount64,
            Seed = Random.Shared.Next(1, int.MaxValue),
            Log = context.LogShow,
            SplashTime = context.SplashTime,
            GameServer = context.GameServer,
            UpdateServer = context.UpdateServer,
            DeviceModel = Device.Model,
            QuickStartFrames = backend.Inner is not HeadlessBackend,
            Services = context.Services ?? new Zel.Services.ServiceOptions(),
        };
        var snapshot = PersistentSnapshot.Take(persistent);
        var writer = new RecordWriter(path, header, snapshot);
        var recorder = new RunRecorder(path, header, writer, new RunFolders(Path.GetFullPath(builtFolder), persistent), stdout);
        engine.Journal = recorder._journal;
        return recorder;
    }

    public RecordWriter Writer => _writer;

    /// <summary>The run's start as the record has it.</summary>
    public GameContext Lay(GameContext context) => context with
    {
        Services = (context.Services ?? new Zel.Services.ServiceOptions()) with { Seed = Header.Seed },
        ScriptEnvironmentMade = _scripts.Install,
        ElapsedRealtime = DeviceClockOf(Header),
        QuickStartFrames = Header.QuickStartFrames,
    };

    /// <summary>The host is up: its scripts' errors join the game's log.</summary>
    public void Attach(HostRuntime? host)
    {
        if (host != null) host.Scripts.LuaErrorRaised += text => _journal.Log("[lua error] " + text);
    }

    /// <summary>The run and its quit path are over: the record is put in place, and said so.</summary>
    public void Finish(GameEngine engine)
    {
        long size = _journal.Finish(engine);
        _stdout.WriteLine($"recorded {_writer.Frames} frames ({PlayTime(engine.Time.RealtimeSinceStartup)} of play) into {_path} ({size / 1024.0:0.#} KB)");
    }

    /// <summary>The elapsed-time plug-in's milliseconds on the run's frame clock, from the record's start.</summary>
    public static Func<long> DeviceClockOf(RecordHeader header) =>
        () => header.BootMilliseconds + (long)(((GameEngine.Current?.Backend.Now ?? header.ClockStart) - header.ClockStart) * 1000);

    public static string ScriptsDigest(string builtFolder)
    {
        var scripts = Path.Combine(builtFolder, GameBuilder.StreamingFolder, Zel.Scripts.ScriptCipher.BundleFileName);
        return File.Exists(scripts) ? Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(scripts))) : "";
    }

    private void Printed(string line)
    {
        Console.Out.WriteLine(line);
        _journal.Log(line);
    }

    /// <summary>Seconds of play as minutes and seconds ("10:38"), as a record's run and its replay report them.</summary>
    public static string PlayTime(double seconds)
    {
        var played = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return $"{(int)played.TotalMinutes}:{played.Seconds:00}";
    }
}
