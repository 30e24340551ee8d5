/*
 * Each test creates a game with zel new, adds the probe script and its own window settings, and
 * opens it on a private display. XTools then acts as the user and the desktop, moving the focus,
 * pressing keys and resizing. The probe's printed lines are the only view into the game's scripts,
 * so the patterns waited for must match its print calls. Waiting for a line after each step also
 * keeps the next input from overtaking the last.
 */
using System.Text.Json.Nodes;

namespace Zel.Cli.Tests;

/// <summary>
/// A game in a real window on an X server of the test's own, with what a desktop does to windows: another window
/// taking the focus, minimising (under a window manager), the fullscreen keys, resizing; and the window settings of
/// game.json. The game prints what it sees: its screen size, the keys that reach it and each "gamePause".
/// </summary>
public sealed class WindowRunTests
{
    /// <summary>
    /// Appended to the new game's script; the empty first line keeps it off that script's last
    /// line. The size starts at 0 by 0, so the first update reports the real one and later updates
    /// only a change. The update count goes into each pause line, which lets a test see whether
    /// updates ran during a pause.
    /// </summary>
    private const string Probe = """

        local E = host.Zel.Engine
        local input = E.Engine.Current.Input
        local w, h, updates = 0, 0, 0
        function gameUpdate()
            updates = updates + 1
            if E.Device.ScreenWidth ~= w or E.Device.ScreenHeight ~= h then
                w, h = E.Device.ScreenWidth, E.Device.ScreenHeight
                print('probe: size ' .. w .. 'x' .. h)
            end
            for _, key in ipairs({ 'F11', 'Enter', 'Space' }) do
                if input:WasKeyPressed(E.Key[key]) then print('probe: key ' .. key) end
            end
            -- F switches fullscreen from the game's side, as a settings screen would.
            if input:WasKeyPressed(E.Key.F) then
                E.Device.Fullscreen = not E.Device.Fullscreen
                print('probe: fullscreen ' .. tostring(E.Device.Fullscreen))
            end
        end
        function gamePause(paused) print('probe: pause ' .. tostring(paused) .. ' after ' .. updates .. ' updates') end
        """;

    /// <summary>A game made by zel new with the probe and these window settings, running in a window on <paramref name="display"/>.</summary>
    private static DrivenGame Run(TempFolder dir, PrivateDisplay display, JsonObject window)
    {
        // Tests that set no title find the window by this name.
        var game = Path.Combine(dir.Path, "Probe");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        File.AppendAllText(Path.Combine(game, "scripts", "game.lua"), Probe);
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(game, "game.json")))!.AsObject();
        // Replaces the whole window section, so only the settings a test passes are in force.
        settings["window"] = window;
        File.WriteAllText(Path.Combine(game, "game.json"), settings.ToJsonString());
        return new DrivenGame(["run", game, "--persistent", Path.Combine(dir.Path, "data")], display.Name);
    }

    /// <summary>
    /// The default is smaller than the 1280x720 screen the tests expect, so entering and leaving
    /// fullscreen both show as a change of size.
    /// </summary>
    private static JsonObject Window(int width = 960, int height = 540) => new() { ["width"] = width, ["height"] = height };

    // The window has the focus and the game runs: a key reaches its scripts.
    private static void FocusAndSeeItRun(PrivateDisplay display, DrivenGame game, string window)
    {
        // The key goes to the window that has the focus, so the focus must have arrived before it
        // is pressed.
        XTools.XDoTool(display.Name, "windowfocus", "--sync", window);
        XTools.XDoTool(display.Name, "key", "space");
        game.WaitFor("^probe: key Space$");
    }

    private static string[] PauseLines(DrivenGame game) => game.Output.Split('\n').Where(l => l.StartsWith("probe: pause ")).ToArray();

    [NeedsXInputFact("/usr/bin/xmessage")]
    public void Another_window_taking_the_focus_pauses_the_game_and_focusing_it_again_resumes_it_once_each()
    {
        using var dir = new TempFolder();
        using var display = new PrivateDisplay();
        using var game = Run(dir, display, Window());
        // The first size line shows that updates have begun, before anything is done to the
        // window.
        game.WaitFor("^probe: size 960x540$");
        var window = XTools.FindWindow(display.Name, "^Probe$");
        FocusAndSeeItRun(display, game, window);

        using var other = XTools.Start(display.Name, "xmessage", "-geometry", "300x80+1000+600", "another window");
        var otherWindow = XTools.FindWindow(display.Name, "^xmessage$");
        XTools.XDoTool(display.Name, "windowfocus", "--sync", otherWindow);
        // The count is kept for the resume: "pause true after 42 updates" must be followed by
        // "pause false after 42 updates".
        var paused = game.WaitFor(@"^probe: pause true after (\d+) updates$").Groups[1].Value;
        XTools.XDoTool(display.Name, "windowfocus", "--sync", window);
        // No update ran while it was paused.
        game.WaitFor($"^probe: pause false after {paused} updates$");
        FocusAndSeeItRun(display, game, window);
        Assert.Equal(0, game.Quit());
        // One line for the pause and one for the resume; a repeated gamePause call would raise the
        // count.
        Assert.Equal(2, PauseLines(game).Length);
    }

    [NeedsWindowManagerFact]
    public void Minimising_pauses_the_game_and_restoring_it_resumes_it_once_each()
    {
        using var dir = new TempFolder();
        using var display = new PrivateDisplay();
        var rc = Path.Combine(dir.Path, "twmrc");
        // Placed where the program asks, no title bar: twm's default would have the user place each new window.
        File.WriteAllText(rc, "RandomPlacement\nUsePPosition \"on\"\nNoTitle\n");
        // Started before the game, so that it already manages the display when the game's window
        // appears.
        using var manager = XTools.Start(display.Name, NeedsWindowManagerFactAttribute.WindowManager, "-f", rc);
        using var game = Run(dir, display, Window());
        var window = XTools.FindWindow(display.Name, "^Probe$");
        // Under twm the focus follows the pointer, so the pointer is put inside the window first.
        XTools.XDoTool(display.Name, "mousemove", "--window", window, "100", "100");
        FocusAndSeeItRun(display, game, window);
        // The focus may already have come and gone while the window was placed, so only the lines
        // added after this point are counted.
        int before = PauseLines(game).Length;

        XTools.XDoTool(display.Name, "windowminimize", "--sync", window);
        game.WaitFor(@"^probe: pause true after \d+ updates$");
        // Mapping brings the window back but need not give it the focus, so that is set
        // separately.
        XTools.XDoTool(display.Name, "windowmap", "--sync", window);
        XTools.XDoTool(display.Name, "windowfocus", "--sync", window);
        game.WaitFor(@"^probe: pause false after \d+ updates$");
        FocusAndSeeItRun(display, game, window);
        Assert.Equal(0, game.Quit());
        Assert.Equal(before + 2, PauseLines(game).Length);
    }

    [NeedsXInputFact("/usr/bin/xprop")]
    public void F11_and_Alt_Enter_switch_fullscreen_without_reaching_the_game_and_a_resize_reaches_it()
    {
        using var dir = new TempFolder();
        using var display = new PrivateDisplay();
        var settings = Window();
        // Characters outside ASCII must come through game.json and the X title unharmed, or the
        // search for the exact title below finds no window.
        settings["title"] = "Probe — 窗口";
        settings["minWidth"] = 400;
        settings["minHeight"] = 300;
        using var game = Run(dir, display, settings);
        game.WaitFor("^probe: size 960x540$");
        var window = XTools.FindWindow(display.Name, "^Probe — 窗口$");
        FocusAndSeeItRun(display, game, window);
        // The minimum size is read from the hints the window gives the window manager, so both
        // numbers must have come through from the settings.
        Assert.Contains("program specified minimum size: 400 by 300", XTools.Run(display.Name, "xprop", "-id", window, "WM_NORMAL_HINTS"));

        // Each shortcut is pressed twice, so the size goes from 960x540 to 1280x720 and back, and
        // the second shortcut starts from the same state as the first.
        foreach (var keys in new[] { "F11", "alt+Return" })
        {
            // The display's whole screen, then back to the window's size.
            XTools.XDoTool(display.Name, "key", keys);
            game.WaitFor("^probe: size 1280x720$");
            XTools.XDoTool(display.Name, "key", keys);
            game.WaitFor("^probe: size 960x540$");
        }
        // A square size, unlike either size seen so far and above the minimum of 400 by 300.
        XTools.XDoTool(display.Name, "windowsize", "--sync", window, "700", "700");
        game.WaitFor("^probe: size 700x700$");
        var shot = Path.Combine(dir.Path, "resized.png");
        // The size line shows only what the scripts are told; the picture shows that the frame
        // drawn has the new size too.
        game.Shot(shot);
        Assert.Equal((700, 700), Pixels.Size(shot));
        FocusAndSeeItRun(display, game, window);
        Assert.Equal(0, game.Quit());
        // Checked after the game has quit. The probe prints F11 and Enter whenever they reach it,
        // so their absence shows that the shortcuts were kept from the scripts.
        Assert.DoesNotContain("probe: key F11", game.Output);
        Assert.DoesNotContain("probe: key Enter", game.Output);
    }

    [NeedsXInputFact]
    public void A_game_may_start_fullscreen_keep_the_fullscreen_keys_for_itself_and_switch_it_from_its_scripts()
    {
        using var dir = new TempFolder();
        using var display = new PrivateDisplay();
        var settings = Window();
        settings["fullscreen"] = true;
        // With the toggle off, F11 and Alt+Enter are ordinary keys, and the probe must report
        // both.
        settings["fullscreenToggle"] = false;
        using var game = Run(dir, display, settings);
        game.WaitFor("^probe: size 1280x720$");
        var window = XTools.FindWindow(display.Name, "^Probe$");
        FocusAndSeeItRun(display, game, window);
        XTools.XDoTool(display.Name, "key", "F11");
        game.WaitFor("^probe: key F11$");
        XTools.XDoTool(display.Name, "key", "alt+Return");
        game.WaitFor("^probe: key Enter$");
        // Covers the start and both key presses: had any of them left fullscreen, the window size
        // would have been printed. It must stand before F is pressed, which brings on that very
        // size.
        Assert.DoesNotContain("probe: size 960x540", game.Output);
        // The probe itself flips Device.Fullscreen on F. The window falls back to the 960x540 of
        // its settings although it has not had that size before, and the second press returns it
        // to the whole screen.
        XTools.XDoTool(display.Name, "key", "f");
        game.WaitFor("^probe: fullscreen false$");
        game.WaitFor("^probe: size 960x540$");
        XTools.XDoTool(display.Name, "key", "f");
        game.WaitFor("^probe: fullscreen true$");
        game.WaitFor("^probe: size 1280x720$");
        Assert.Equal(0, game.Quit());
    }
}
