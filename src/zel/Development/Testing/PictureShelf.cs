using Zel.Engine;

namespace Zel.Cli;

/// <summary>
/// The stored pictures of a game's tests, <c>tests/pictures/NAME.png</c>, and the check of a frame against one: each
/// colour channel of each pixel may differ by the tolerance, and at most the given share of the pixels by more. A
/// frame that fails is written beside the picture as <c>NAME.actual.png</c>, with <c>NAME.diff.png</c> (the frame
/// dimmed, the differing pixels in magenta); with <c>--update-pictures</c> the frame is stored instead.
/// </summary>
internal sealed class PictureShelf(string gameFolder, bool update)
{
    public const string Folder = "tests/pictures";

    private static readonly byte[] DiffColour = [255, 0, 255, 255];

    /// <summary>Pictures stored by this run (with <c>--update-pictures</c>), by their file under the game's folder.</summary>
    public List<string> Stored { get; } = new();

    public string? Check(string name, int width, int height, byte[] rgba, int tolerance, double share)
    {
        var stored = Path.Combine(gameFolder, Folder, name + ".png");
        var shown = Path.GetRelativePath(gameFolder, stored).Replace('\\', '/');
        if (update)
        {
            Write(stored, width, height, rgba);
            RemoveLeftovers(stored);
            lock (Stored) Stored.Add(shown);
            return null;
        }
        if (!File.Exists(stored))
        {
            Write(Sibling(stored, ".actual.png"), width, height, rgba);
            return $"no stored picture {shown}: the frame is in {name}.actual.png beside it; zel test --update-pictures stores it";
        }
        int w, h;
        byte[] expected;
        try { (w, h, expected) = PngCodec.Decode(File.ReadAllBytes(stored)); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return $"the stored picture {shown} cannot be read ({e.Message}); zel test --update-pictures stores the frame again";
        }
        if (w != width || h != height)
        {
            Write(Sibling(stored, ".actual.png"), width, height, rgba);
            return $"the frame is {width}x{height}, the stored picture {shown} {w}x{h}";
        }
        var (different, largest, diff) = Compare(rgba, expected, tolerance);
        double allowed = share * width * height;
        if (different <= allowed)
        {
            RemoveLeftovers(stored);
            return null;
        }
        Write(Sibling(stored, ".actual.png"), width, height, rgba);
        Write(Sibling(stored, ".diff.png"), width, height, diff);
        return $"the frame differs from {shown}: {different} of {width * height} pixels by more than {tolerance} (up to {largest}), "
            + $"{(share > 0 ? $"more than the {share:P1} allowed" : "none allowed")}; see {name}.diff.png and {name}.actual.png beside it";
    }

    // Differing pixels and the largest difference of a channel; the picture of where they are.
    private static (int Different, int Largest, byte[] Diff) Compare(byte[] actual, byte[] expected, int tolerance)
    {
        var diff = new byte[actual.Length];
        int different = 0, largest = 0;
        for (int i = 0; i < actual.Length; i += 4)
        {
            int worst = 0;
            for (int c = 0; c < 4; c++) worst = Math.Max(worst, Math.Abs(actual[i + c] - expected[i + c]));
            if (worst > tolerance)
            {
                different++;
                largest = Math.Max(largest, worst);
                DiffColour.CopyTo(diff, i);
            }
            else
            {
                byte grey = (byte)((actual[i] + actual[i + 1] + actual[i + 2]) / 9);
                diff[i] = diff[i + 1] = diff[i + 2] = grey;
                diff[i + 3] = 255;
            }
        }
        return (different, largest, diff);
    }

    private static void Write(string path, int width, int height, byte[] rgba)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Write(path, PngCodec.Encode(width, height, rgba));
    }

    // A passing check leaves no failure's pictures behind to mislead.
    private static void RemoveLeftovers(string stored)
    {
        File.Delete(Sibling(stored, ".actual.png"));
        File.Delete(Sibling(stored, ".diff.png"));
    }

    private static string Sibling(string stored, string suffix) => stored[..^".png".Length] + suffix;
}
