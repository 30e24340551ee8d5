using StbImageSharp;

namespace Zel.Engine;

/// <summary>
/// The engine's one image decoder, used by every backend: PNG or JPEG bytes to RGBA pixels, rows from
/// the top. Hostile bytes (a downloaded avatar, a damaged bundle) end in <see cref="InvalidDataException"/>,
/// never in a huge allocation: the size is the decoder's own reading of the header (<see cref="ImageHeader"/>),
/// bounded before any pixel is decoded, and a PNG's pixel data must inflate to no more than that size needs.
/// </summary>
public static class ImageDecoder
{
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> encoded)
    {
        var (w, h) = ImageHeader.ReadSize(encoded);
        var bytes = encoded.ToArray();
        if (ImageHeader.IsPng(bytes)) PngPixelData.Check(bytes);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The {w}x{h} image could not be decoded: {e.Message}", e);
        }
        if (image.Width != w || image.Height != h || image.Data.Length < (long)w * h * 4)
            throw new InvalidDataException($"The image's header says {w}x{h} but its pixels make {image.Width}x{image.Height}");
        return (w, h, image.Data);
    }
}
