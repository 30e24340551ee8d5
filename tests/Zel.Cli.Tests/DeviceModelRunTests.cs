/*
 * Replaces the sample's entry script with one that prints the device model and quits, then reads
 * the line from the output of a real run. The script is shared by the run with --device-model and
 * the one without, so a difference comes from the option alone.
 */
namespace Zel.Cli.Tests;

public sealed class DeviceModelRunTests
{
    // The script quits once it has printed, so a slow machine only makes the run longer, never misses the line.
    [Fact]
    public void A_run_can_pretend_to_be_another_device_and_otherwise_reports_the_desktops_model()
    {
        using var game = new SampleCopy();
        File.WriteAllText(game.File("scripts/game.lua"), """
            function gameInit() print('model: ' .. host.Zel.Engine.Device.Model); host.zel.proj.Game.quitApp() end
            function gameEnterScene() end
            function gameUpdate() end
            function gameLateUpdate() end
            function gameFixedUpdate() end
            function gamePause() end
            function gameExit() end
            function gameCsMsg() end
            """);

        var notched = ZelProcess.Run("run", game.Game, "--headless", "--seconds", "30", "--splash-time", "0", "--persistent", game.Persistent, "--device-model", "iPhone10,3");
        // Passing standard error as the message shows why a run failed, which a bare comparison of
        // codes would not.
        Assert.True(notched.ExitCode == 0, notched.Stderr);
        Assert.Contains("model: iPhone10,3", notched.Stdout);

        var own = ZelProcess.Run("run", game.Game, "--headless", "--seconds", "30", "--splash-time", "0", "--persistent", game.Persistent);
        Assert.Matches(@"model: Desktop \w+ \w+", own.Stdout);
        // The option without its value is a usage error, so it ends with code 2.
        Assert.Equal(2, ZelProcess.Run("run", game.Game, "--device-model").ExitCode);
    }
}
