using Zel.Engine;

namespace Zel.Cli.Tests;

/// <summary>
/// The sample's roadside scenery: as many pieces as the "skidlane.scenery" setting asks (at most 200),
/// coming down the grass beside the road for the whole round, none when the setting is not there.
/// </summary>
public class SampleSceneryTests
{
    // The grass either side of the road, below the heads-up display.
    private static readonly (int X0, int X1)[] Verges = [(0, 330), (640, 960)];
    private const int Top = 130, Bottom = 540;
    private static readonly (int R, int G, int B)[] GrassColours = [(60, 130, 60), (80, 160, 70)];

    [Theory]
    [InlineData(null, 0)]
    [InlineData("5000", 200)]
    public void The_setting_lines_the_road_with_scenery_that_keeps_coming_down(string? setting, int pieces)
    {
        using var game = new SampleCopy();
        Directory.CreateDirectory(game.Persistent);
        if (setting != null) File.WriteAllText(Path.Combine(game.Persistent, "prefs.json"), $"{{\"skidlane.scenery\": \"{setting}\"}}");
        using var driven = new DrivenGame("run", "--headless", "--splash-time", "0", "--persistent", game.Persistent);
        driven.WaitFor("^skidlane: screen login$");
        driven.Do(SampleScreen.Guest, "^skidlane: screen lobby$");
        driven.Do(SampleScreen.Demo, @"^skidlane: screen round 1 \(demo\)$");
        // Longer than a piece takes from the top of the road to the bottom: what is still there came back.
        driven.Wait(3);
        string early = game.File("early.png"), late = game.File("late.png");
        driven.Shot(early);
        driven.Wait(0.5);
        driven.Shot(late);
        Assert.Equal(0, driven.Quit());

        Assert.Equal(pieces > 0, driven.Output.Contains($"skidlane: roadside scenery, {pieces} pieces"));
        var (a, b) = (Rgba(early), Rgba(late));
        int area = Verges.Sum(v => v.X1 - v.X0) * (Bottom - Top);
        int onA = VergePixels(a, p => !IsGrass(a, p)), onB = VergePixels(b, p => !IsGrass(b, p));
        int moved = VergePixels(a, p => a[p] != b[p] || a[p + 1] != b[p + 1] || a[p + 2] != b[p + 2]);
        if (pieces == 0)
        {
            Assert.True(onA == 0 && onB == 0, $"the grass holds {onA} and {onB} other pixels with no scenery set");
            return;
        }
        foreach (var on in new[] { onA, onB })
            Assert.True(on > area / 20, $"only {on} of {area} verge pixels are scenery");
        Assert.True(moved > area / 20, $"only {moved} of {area} verge pixels changed in half a second: the scenery stands still");
    }

    private static byte[] Rgba(string png) => PngCodec.Decode(File.ReadAllBytes(png)).Rgba;

    // The grass's two shades, or a blend of them where the filtered texture passes from one to the other.
    private static bool IsGrass(byte[] rgba, int at)
    {
        var (dark, light) = (GrassColours[0], GrassColours[1]);
        for (int step = 0; step <= 20; step++)
        {
            float t = step / 20f;
            if (Math.Abs(rgba[at] - (dark.R + (light.R - dark.R) * t)) <= 12 && Math.Abs(rgba[at + 1] - (dark.G + (light.G - dark.G) * t)) <= 12
                && Math.Abs(rgba[at + 2] - (dark.B + (light.B - dark.B) * t)) <= 12) return true;
        }
        return false;
    }

    private static int VergePixels(byte[] rgba, Func<int, bool> counts)
    {
        int n = 0;
        foreach (var (x0, x1) in Verges)
            for (int y = Top; y < Bottom; y++)
                for (int x = x0; x < x1; x++)
                    if (counts((y * 960 + x) * 4)) n++;
        return n;
    }
}
