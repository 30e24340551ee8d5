using System.Diagnostics;
using Zel.Build;
using Zel.Engine;
using Zel.Services;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli;

/// <summary>
/// <c>zel replay FILE</c>: plays a recorded run again, headless and as fast as frames go, from what its record holds:
/// the persistent folder as the run found it (in a fresh folder), each frame's input, window and clock, the background
/// work each frame published and the web answers, what the hand-over points took, the seeds. After each frame the
/// game's log lines and the scene are held to the record's; the first difference ends the replay, naming the frame.
/// The game's prints show as they did. With <c>--screenshot-at N</c> the replay stops after frame N and writes it.
/// </summary>
public sealed class ReplayRunner(TextWriter stdout)
{
    public int Run(ReplayCommand command)
    {
        var recording = Read(command.File);
        var header = recording.Header;
        var shotPath = command.ScreenshotAt is { } at ? ShotPath(command, at, recording) : null;
        // A GAME named on the command line is found (or refused) as every command finds one.
        if (command.Game is null && !Directory.Exists(header.Folder))
            throw new UserError($"{command.File}: the recorded game's folder {header.Folder} is not there; name the game: zel replay {command.File} GAME");
        var folder = GameLocator.Prepare(command.Game ?? header.Folder, new ConsoleBuildLog(stdout));
        var settings = GameSettings.Load(Path.Combine(folder, GameSettings.FileName));
        if (RunRecorder.ScriptsDigest(folder) != header.ScriptsDigest)
            stdout.WriteLine("zel: the game's scripts are not those of the recording: the replay shows where it takes another way");

        var persistent = Directory.CreateTempSubdirectory("zel-replay-").FullName;
        try
        {
            try { PersistentSnapshot.Restore(recording.Persistent, persistent); }
            catch (InvalidDataException e) { throw new UserError($"{command.File}: the record is damaged: {e.Message}"); }
            return Replay(recording, folder, settings, persistent, command.ScreenshotAt, shotPath);
        }
        finally
        {
            try { Directory.Delete(persistent, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private int Replay(Recording recording, string folder, GameSettings settings, string persistent, int? shotAt, string? shotPath)
    {
        var header = recording.Header;
        var screen = new HeadlessBackend(header.Width, header.Height, manualClock: true);
        ReplayJournal? journal = null;
        var backend = new ReplayBackend(screen, recording, () => journal?.Current);
        var engine = new GameEngine(backend, GameRunner.EngineSettingsFor(settings, header.Width, header.Height, icon: null,
            settings.PauseOnFocusLoss ? BackgroundPause.WhenUnfocused : BackgroundPause.WhenMinimized));
        journal = new ReplayJournal(recording, new RunFolders(Path.GetFullPath(folder), persistent),
            () => engine.GetSystem<ServiceInbox>()?.RunNextScheduled() ?? false);
        engine.Journal = journal;
        var scripts = new RecordedScripts(header, line =>
        {
            stdout.WriteLine(line);
            journal.Log(line);
        });
        if (header.DeviceModel is { } model) Device.Model = model;
        var starter = new HostStarter();
        var watch = Stopwatch.StartNew();
        int last = shotAt ?? recording.Frames.Count;
        try
        {
            starter.Start(new GameContext(engine, settings, Path.GetFullPath(folder), Path.GetFullPath(Path.Combine(folder, GameBuilder.StreamingFolder)),
                persistent, header.Log, header.GameServer, header.Services with { FollowGameClock = true, Seed = header.Seed },
                header.SplashTime, header.UpdateServer, ScriptEnvironmentMade: scripts.Install,
                QuickStartFrames: header.QuickStartFrames, ElapsedRealtime: RunRecorder.DeviceClockOf(header)));
            if (starter.Runtime is { } host) host.Scripts.LuaErrorRaised += text => journal.Log("[lua error] " + text);
            while (journal.Frame < last && journal.Divergence is null && !engine.QuitRequested && !backend.CloseRequested) engine.Step();
            // A game that quits before the frames its record holds (or the one to write) has taken another way.
            if (journal.Divergence is null && journal.Frame < last)
                journal.Fault($"the game quit in this frame, and the recording goes on to frame {recording.Frames.Count}");
            if (shotPath != null && journal.Divergence is null)
            {
                screen.SaveScreenshot(shotPath);
                stdout.WriteLine($"zel: frame {shotAt} written to {shotPath}");
            }
        }
        finally
        {
            engine.DisposeForExit();
        }
        // The last frame's log includes the quit path's, as the recording's does; a record cut short has no quit path.
        if (shotAt is null && !recording.CutShort) journal.Finish(engine);
        var took = watch.Elapsed;
        if (journal.Divergence is { } why)
        {
            var frame = journal.DivergedAt;
            var at = frame >= 1 && frame <= recording.Frames.Count ? recording.Frames[frame - 1].Now - header.ClockStart : 0;
            throw new UserError($"the replay diverged at frame {frame} ({at:0.00} s into the recording): {why}");
        }
        var played = recording.Seconds;
        var speed = took.TotalSeconds > 0 ? played / took.TotalSeconds : 0;
        stdout.WriteLine($"replayed {journal.Frame} of {recording.Frames.Count} frames ({RunRecorder.PlayTime(played)} of play) in {took.TotalSeconds:0.00} s, {speed:0}x real time: "
            + (shotAt is null ? "the same log and scene as the recording, frame by frame" : $"as the recording up to frame {shotAt}")
            + (recording.CutShort ? "; the record ends early (its run did not end it)" : ""));
        return 0;
    }

    private static Recording Read(string path)
    {
        try { return RecordReader.Read(path); }
        catch (FileNotFoundException) { throw new UserError($"{path}: no such record"); }
        catch (DirectoryNotFoundException) { throw new UserError($"{path}: no such record"); }
        catch (UnauthorizedAccessException e) { throw new UserError($"{path}: {e.Message}"); }
        catch (InvalidDataException e) { throw new UserError($"{path}: {e.Message}"); }
    }

    private static string ShotPath(ReplayCommand command, int at, Recording recording)
    {
        if (at > recording.Frames.Count) throw new UserError($"{command.File}: --screenshot-at {at}, and the record holds {recording.Frames.Count} frames");
        var path = Path.GetFullPath(command.Screenshot ?? Path.ChangeExtension(command.File, null) + $".frame{at}.png");
        if (Directory.Exists(path)) throw new UserError($"{command.Screenshot}: --screenshot names a folder; give a file name such as frame.png");
        if (!Directory.Exists(Path.GetDirectoryName(path))) throw new UserError($"{path}: the screenshot's folder does not exist");
        return path;
    }
}
