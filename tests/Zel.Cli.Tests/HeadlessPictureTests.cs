using Zel.Engine;

namespace Zel.Cli.Tests;

/// <summary>
/// A headless screenshot is the picture a player sees: the sample's login screen (sprites scaled and filtered,
/// sliced panels, text in the game's CJK font and in the engine's own) taken in a real window and headless, pixel
/// by pixel. Measured on Xvfb's software OpenGL: no channel of any pixel differs by more than 2 of 255 (blending and
/// filtering round a little differently on the GPU); text drawn as blocks, or sprites sampled without filtering,
/// differ by over 200.
/// </summary>
public sealed class HeadlessPictureTests
{
    private const int Tolerance = 4;

    [NeedsXServerFact]
    public void The_login_screen_headless_is_the_login_screen_in_a_window()
    {
        using var game = new SampleCopy();
        using var display = new PrivateDisplay();
        string windowShot = game.File("window.png"), headlessShot = game.File("headless.png");
        Login(windowShot, ["run", "--splash-time", "0", "--persistent", game.Persistent + "-window"], display.Name);
        Login(headlessShot, ["run", "--headless", "--splash-time", "0", "--persistent", game.Persistent + "-headless"], null);

        var (width, height, window) = PngCodec.Decode(File.ReadAllBytes(windowShot));
        var (headlessWidth, headlessHeight, headless) = PngCodec.Decode(File.ReadAllBytes(headlessShot));
        Assert.Equal((960, 540), (width, height));
        Assert.Equal((width, height), (headlessWidth, headlessHeight));
        int worst = 0, worstAt = 0, over = 0;
        for (int i = 0; i < window.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(window[i] - headless[i]), Math.Max(Math.Abs(window[i + 1] - headless[i + 1]), Math.Abs(window[i + 2] - headless[i + 2])));
            if (d > Tolerance) over++;
            if (d > worst) (worst, worstAt) = (d, i / 4);
        }
        Assert.True(over == 0, $"{over} pixels differ by more than {Tolerance}; the worst by {worst} at ({worstAt % width}, {worstAt / width})");
    }

    private static void Login(string shot, string[] run, string? display)
    {
        using var driven = new DrivenGame(run, display);
        driven.WaitFor("^skidlane: screen login$");
        driven.Wait(SampleScreen.PopIn);
        driven.Shot(shot);
        Assert.Equal(0, driven.Quit());
    }
}
