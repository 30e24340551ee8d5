/*
 * Builds a small game in a temporary folder, runs it headless as a child process and sends it a
 * signal. The signal goes out only after the game's script has printed a line, so the run is under
 * way by then. Output lines arrive on another thread and are put in a queue, which the wait loop
 * polls and the last assertion searches.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Zel.Cli.Tests;

/// <summary>A run ended from outside: a terminate request or an interrupt takes the same quit path as closing the window.</summary>
public sealed class SignalRunTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_terminate_or_interrupt_signal_ends_the_run_through_the_quit_path(string signal)
    {
        using var temp = new TempFolder();
        var game = Path.Combine(temp.Path, "game");
        Directory.CreateDirectory(Path.Combine(game, "scenes"));
        Directory.CreateDirectory(Path.Combine(game, "scripts"));
        File.WriteAllText(Path.Combine(game, "game.json"), """{"name": "Signals", "firstScene": "Main"}""");
        File.WriteAllText(Path.Combine(game, "scenes", "Main.json"), """{"objects": [{"name": "Main", "components": [{"type": "SceneMono", "sceneName": "Main"}]}]}""");
        File.WriteAllText(Path.Combine(game, "scripts", "game.lua"), """
            local said = false
            function gameUpdate() if not said then said = true; print('signals: running') end end
            function gameExit() print('signals: gameExit ran') end
            """);
        Assert.Equal(0, ZelProcess.Run("build", game).ExitCode);

        using var zel = ZelProcess.Start("run", game, "--headless", "--seconds", "60", "--persistent", Path.Combine(temp.Path, "persistent"));
        var output = new ConcurrentQueue<string>();
        // A null Data marks the end of the stream and is not a line, so it is not queued.
        zel.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        zel.BeginOutputReadLine();
        // Read while the process runs, so that a full error pipe cannot block it.
        var stderr = zel.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => output.Contains("signals: running"), TimeSpan.FromSeconds(30)), "the game never ran a frame");
            using (var kill = Process.Start("kill", ["-" + signal, zel.Id.ToString()])) kill.WaitForExit();
            Assert.True(zel.WaitForExit(TimeSpan.FromSeconds(30)), $"zel run did not end on SIG{signal}");
            // The wait with a timeout can return before the last output events were handled; this
            // one waits for them, so the gameExit line is queued before the search.
            zel.WaitForExit();
            Assert.True(zel.ExitCode == 0, $"exit code {zel.ExitCode}: {await stderr}");
            Assert.Contains("signals: gameExit ran", output);
        }
        finally
        {
            if (!zel.HasExited) zel.Kill();
        }
    }
}
