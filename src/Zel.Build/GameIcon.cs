using Zel.Engine;

namespace Zel.Build;

/// <summary>The rules for a game's icon (game.json "icon"): a PNG image that decodes, at most <see cref="MaxSide"/>
/// pixels a side. The builder, the window and <c>zel export</c> share them.</summary>
public static class GameIcon
{
    public const int MaxSide = 1024;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Throws <see cref="BuildException"/> naming <paramref name="display"/> when the bytes are not a usable icon.</summary>
    public static void Check(ReadOnlySpan<byte> png, string display)
    {
        if (png.Length < 24 || !png[..8].SequenceEqual(PngSignature) || !png[12..16].SequenceEqual("IHDR"u8))
            throw new BuildException($"{display}: the icon is not a PNG image");
        (int width, int height) size;
        try { size = ImageHeader.ReadSize(png); }
        catch (InvalidDataException e) { throw new BuildException($"{display}: the icon is not a usable PNG image ({e.Message})", e); }
        if (size.width > MaxSide || size.height > MaxSide)
            throw new BuildException($"{display}: the icon is {size.width}x{size.height} pixels; an icon may be at most {MaxSide} pixels a side");
        try { ImageDecoder.Decode(png); }
        catch (InvalidDataException e) { throw new BuildException($"{display}: the icon does not decode as a PNG image ({e.Message})", e); }
    }
}
