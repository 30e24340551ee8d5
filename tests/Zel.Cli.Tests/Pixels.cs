using Zel.Engine;

namespace Zel.Cli.Tests;

/// <summary>Checks of the sample's screenshots: a colour where a button or the car should be.</summary>
public static class Pixels
{
    /// <summary>The inside of a button (the sliced panel sprite).</summary>
    public static readonly Color Button = new(0.11f, 0.15f, 0.31f);
    /// <summary>The inside of the button keys and pads have selected (the sample tints it gold; a screen's first choice).</summary>
    public static readonly Color SelectedButton = new(0.11f, 0.12f, 0.09f);
    public static readonly Color Car = new(0.86f, 0.16f, 0.16f);
    public static readonly Color Grass = new(0.24f, 0.51f, 0.24f);
    public static readonly Color Road = new(0.24f, 0.24f, 0.27f);

    public static void AssertNear(string png, int x, int y, Color expected, string what, int tolerance = 40)
    {
        var (w, _, rgba) = PngCodec.Decode(File.ReadAllBytes(png));
        int at = (y * w + x) * 4;
        var (r, g, b) = (rgba[at], rgba[at + 1], rgba[at + 2]);
        Assert.True(Math.Abs(r - expected.R8) <= tolerance && Math.Abs(g - expected.G8) <= tolerance && Math.Abs(b - expected.B8) <= tolerance,
            $"{what} at ({x}, {y}) in {Path.GetFileName(png)} is ({r}, {g}, {b}), expected near ({expected.R8}, {expected.G8}, {expected.B8})");
    }

    public static (int Width, int Height) Size(string png)
    {
        var (w, h, _) = PngCodec.Decode(File.ReadAllBytes(png));
        return (w, h);
    }

    /// <summary>How many pixels of the rectangle from (x0, y0) to (x1, y1), excluded, are near <paramref name="color"/>.</summary>
    public static int CountNear(string png, int x0, int y0, int x1, int y1, Color color, int tolerance = 40)
    {
        var (w, _, rgba) = PngCodec.Decode(File.ReadAllBytes(png));
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int at = (y * w + x) * 4;
                if (Math.Abs(rgba[at] - color.R8) <= tolerance && Math.Abs(rgba[at + 1] - color.G8) <= tolerance && Math.Abs(rgba[at + 2] - color.B8) <= tolerance) count++;
            }
        return count;
    }

    /// <summary>Whether two screenshots hold the same pixels.</summary>
    public static bool Same(string a, string b) => PngCodec.Decode(File.ReadAllBytes(a)).Rgba.AsSpan().SequenceEqual(PngCodec.Decode(File.ReadAllBytes(b)).Rgba);

    /// <summary>How many colours a screenshot holds: a blank or a flat screen has few.</summary>
    public static int Distinct(string png) => PngCodec.Decode(File.ReadAllBytes(png)).Rgba.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Count();
}
