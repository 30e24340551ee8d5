/*
 * Runs a copy of the sample game in a window on a private display and reads the size of its icon
 * back with xprop. This is done twice, before and after game.json names an icon. Each reading
 * starts and quits its own game, so the second run loads the changed settings.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Zel.Engine;

namespace Zel.Cli.Tests;

/// <summary>The window carries the game's icon (game.json "icon"), or Zel's own without one, as the X property the
/// desktop reads (_NET_WM_ICON: width, height, then the pixels).</summary>
public class WindowIconTests
{
    [NeedsXInputFact("/usr/bin/xprop")]
    public void The_window_shows_the_games_icon_or_zels_own()
    {
        using var display = new PrivateDisplay();
        using var game = new SampleCopy();
        // Four bytes a pixel, 3840 in all. The sides differ, so swapped width and height would
        // show.
        var pixels = new byte[40 * 24 * 4];
        Array.Fill(pixels, (byte)0xC0);
        File.WriteAllBytes(game.File("icon.png"), PngCodec.Encode(40, 24, pixels));

        Assert.Equal((256, 256), IconSizeOfWindow(game, display));
        var settings = JsonNode.Parse(File.ReadAllText(game.File("game.json")))!.AsObject();
        settings["icon"] = "icon.png";
        File.WriteAllText(game.File("game.json"), settings.ToJsonString());
        Assert.Equal((40, 24), IconSizeOfWindow(game, display));
    }

    private static (int, int) IconSizeOfWindow(SampleCopy game, PrivateDisplay display)
    {
        using var driven = new DrivenGame(["run", game.Game, "--persistent", game.Persistent, "--splash-time", "0"], display.Name);
        driven.Shot(game.File("first.png")); // a frame drawn: the window is open and its icon set
        var window = Run(display, "xdotool", "search", "--name", "^Skidlane$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        // The format makes xprop print plain numbers. It has to run before Quit, while the window
        // still exists.
        var property = Run(display, "xprop", "-id", window, "-notype", "32c", "_NET_WM_ICON");
        Assert.Equal(0, driven.Quit());
        // Splits into width, height and all the pixels as one rest: "= 40, 24, ..." gives 40 and
        // 24. A reply without the property has too few parts and fails below with its text.
        var numbers = property[(property.IndexOf('=') + 1)..].Split(',', 3);
        Assert.True(numbers.Length == 3, "the window has no icon: " + property);
        return (int.Parse(numbers[0]), int.Parse(numbers[1]));
    }

    private static string Run(PrivateDisplay display, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display.Name;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Read to the end before waiting, since a long pixel list could fill the pipe and stall
        // the program.
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(15000), $"{program} did not finish");
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)}: {process.StandardError.ReadToEnd()}");
        return output;
    }
}
