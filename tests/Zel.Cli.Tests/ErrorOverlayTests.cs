/*
 * Runs small Lua scripts in a LiveGame and checks what the attached ErrorOverlay keeps and draws
 * when they fail. Each test attaches the overlay, steps the game with Frames and then looks at
 * overlay.Errors, at the text drawn in the last frame or at the clipboard. Tests about reloading
 * also call Follow, then change the script with Edit. The checks depend on exact frame counts,
 * because FailingGame fails in chosen updates; adding or dropping a Frames call shifts which
 * errors have been raised.
 */
using System.Numerics;
using Zel.Engine;

namespace Zel.Cli.Tests;

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other.
/// </summary>
[Collection(LiveGame.OneEngine)]
public sealed class ErrorOverlayTests
{
    // Fails in frames 2 and 3 with one error, in frame 4 with another, in frames 5 to 9 with a third, and in frame 14.
    private const string FailingGame = """
        frames = 0
        local function lookUp(t) return t.x end
        function gameUpdate()
            frames = frames + 1
            if frames == 2 or frames == 3 then error('first failure') end
            if frames == 4 then error('second failure') end
            if frames >= 5 and frames <= 9 then lookUp(nil) end
            if frames == 14 then error('after dismissal') end
        end
        """;

    [Fact]
    public void Lua_errors_show_newest_first_with_their_script_file_and_line_while_the_game_runs_on_and_a_click_dismisses_them()
    {
        using var game = new LiveGame(("scripts/game.lua", FailingGame));
        var overlay = ErrorOverlay.Attach(game.Engine, game.Source);
        game.Frames(8);

        // The counter stands at 9 after Frames(8), so one update more than asked for here has run.
        // The sums below start from 9.
        Assert.Equal(8L + 1, game.Eval("frames"));
        Assert.Equal(3, overlay.Errors.Count);
        Assert.Contains("attempt to index a nil value", overlay.Errors[0].Text);
        // Updates 5, 6, 7, 8 and 9 raise the same error, which is kept as one entry with a count
        // of 5. Updates 2 and 3 likewise give the oldest entry its count of 2.
        Assert.Equal(5, overlay.Errors[0].Count);
        Assert.Contains("second failure", overlay.Errors[1].Text);
        Assert.Contains("first failure", overlay.Errors[2].Text);
        Assert.Equal(2, overlay.Errors[2].Count);

        // Drawn line by line (and wrapped where long): compared with the line breaks taken out.
        var shown = System.Text.RegularExpressions.Regex.Replace(string.Join(" ", game.Backend.GraphicsDevice.TextLastFrame), @"\s+", " ");
        Assert.True(shown.Contains("scripts/game.lua:2: attempt to index a nil value"), shown);
        Assert.True(shown.Contains("scripts/game.lua:7: in function 'gameUpdate'"), shown);
        Assert.True(shown.IndexOf("second failure", StringComparison.Ordinal) < shown.IndexOf("first failure", StringComparison.Ordinal));

        // The press and the release each get a frame, so the engine sees a whole click. These are
        // updates 10 and 11, which raise nothing that could reopen the panel.
        game.Backend.MoveMouse(new Vector2(890, 35));
        game.Backend.PressButton(MouseButton.Left, true);
        game.Frames(1);
        game.Backend.PressButton(MouseButton.Left, false);
        game.Frames(1);
        Assert.False(overlay.IsShown);
        Assert.DoesNotContain(game.Backend.GraphicsDevice.TextLastFrame, t => t.Contains("failure"));

        // The next error brings it back, alone.
        game.Frames(3);
        // 9 updates, 2 for the click and 3 here make 14, the update that fails again. The
        // dismissed errors must not return with it.
        Assert.True(overlay.IsShown);
        Assert.Contains("after dismissal", Assert.Single(overlay.Errors).Text);
    }

    [Fact]
    public void A_host_error_that_a_script_call_raised_shows_by_the_scripts_line_its_type_and_message()
    {
        using var game = new LiveGame(("scripts/game.lua", "function gameUpdate()\n    host.System.MathF.Round(1.5, 100)\nend"));
        var overlay = ErrorOverlay.Attach(game.Engine, game.Source);
        game.Frames(1);
        Assert.StartsWith("game:2: ArgumentOutOfRangeException: ", Assert.Single(overlay.Errors).Text);
        // The entry's text names the chunk, game:2, while the panel shows the script's path. No
        // .NET stack lines may be drawn.
        var shown = System.Text.RegularExpressions.Regex.Replace(string.Join(" ", game.Backend.GraphicsDevice.TextLastFrame), @"\s+", " ");
        Assert.True(shown.Contains("scripts/game.lua:2: ArgumentOutOfRangeException: "), shown);
        Assert.True(shown.Contains("scripts/game.lua:2: in function 'gameUpdate'"), shown);
        Assert.False(shown.Contains(" at System."), shown);
    }

    [Fact]
    public void A_live_reload_that_does_not_compile_shows_on_the_overlay()
    {
        using var game = new LiveGame(("scripts/game.lua", "function gameUpdate() end"));
        var overlay = ErrorOverlay.Attach(game.Engine, game.Source);
        // Follow ties the overlay to the reloader, which is how a failed reload gets onto the
        // panel.
        overlay.Follow(game.Reloader);
        // The missing parenthesis is a syntax error, so the new text cannot compile.
        game.Edit("scripts/game.lua", "function gameUpdate( end");
        game.Frames(1);
        Assert.True(overlay.IsShown);
        Assert.Contains("live: scripts/game.lua did not reload", overlay.Errors[0].Text);
    }

    [Fact]
    public void The_panel_closes_when_a_reload_succeeds_and_comes_back_if_the_error_does()
    {
        using var game = new LiveGame(("scripts/game.lua", "function gameUpdate() local x = nil; return x.y end"));
        var overlay = ErrorOverlay.Attach(game.Engine, game.Source);
        overlay.Follow(game.Reloader);
        game.Frames(2);
        Assert.True(overlay.IsShown);

        game.Edit("scripts/game.lua", "function gameUpdate() local x = { y = 1 }; return x.y end");
        game.Frames(30);
        Assert.False(overlay.IsShown);
        // A successful reload empties the list as well as hiding the panel.
        Assert.Empty(overlay.Errors);

        // A reload that works while the fault stays: the panel closes, and the next frame's error opens it again.
        game.Edit("scripts/game.lua", "function gameUpdate() error('still broken') end");
        game.Frames(2);
        Assert.True(overlay.IsShown);
        // The added comment changes the text but not the behaviour, so the reload succeeds and the
        // fault stays.
        game.Edit("scripts/game.lua", "function gameUpdate() error('still broken') end -- a comment");
        // No frame has run since the edit, so it is the reload itself that closes the panel, not
        // an update without errors.
        Assert.False(overlay.IsShown);
        game.Frames(2);
        Assert.True(overlay.IsShown);
        Assert.Contains("still broken", Assert.Single(overlay.Errors).Text);
    }

    [Fact]
    public void Ctrl_C_copies_every_error_whole_to_the_clipboard()
    {
        using var game = new LiveGame(("scripts/game.lua", FailingGame));
        var overlay = ErrorOverlay.Attach(game.Engine, game.Source);
        game.Frames(8);
        game.Backend.PressKey(Key.C, true);                  // C alone is the game's
        game.Frames(1);
        game.Backend.PressKey(Key.C, false);
        Assert.Equal("", game.Backend.ClipboardText);

        // C was released above, so it goes down afresh while Control is already held.
        game.Backend.PressKey(Key.LeftControl, true);
        game.Frames(1);
        game.Backend.PressKey(Key.C, true);
        game.Frames(1);
        var copied = game.Backend.ClipboardText;
        Assert.StartsWith("scripts/game.lua:2: attempt to index a nil value", copied);
        Assert.Contains("(repeated 5 times)", copied);
        Assert.Contains("scripts/game.lua:7: in function 'gameUpdate'", copied);
        Assert.Contains("second failure", copied);
        Assert.True(copied.IndexOf("second failure", StringComparison.Ordinal) < copied.IndexOf("first failure", StringComparison.Ordinal));
        // This is update 13, one short of the next failure in update 14, so the notice is checked
        // with no new error raised.
        game.Frames(1);
        Assert.Contains(game.Backend.GraphicsDevice.TextLastFrame, t => t.Contains("copied to the clipboard"));
    }
}
