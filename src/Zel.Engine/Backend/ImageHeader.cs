using System.Buffers.Binary;
using StbImageSharp;

namespace Zel.Engine;

/// <summary>Reads the pixel size of PNG and JPEG data without decoding the image, as the decoder reads it: a PNG's
/// from its header chunk, which must come first; a JPEG's through the decoder's own header parser, which skips
/// fill bytes and finds the frame the decoder will decode (a scan for the first frame marker can be led astray).</summary>
public static class ImageHeader
{
    /// <summary>The widest and tallest image accepted, in pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>The most pixels accepted (a 4096 x 4096 image, 64 MiB of RGBA).</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>The size the image claims; throws <see cref="InvalidDataException"/> for one that is no image,
    /// or whose sides are not from 1 to <see cref="MaxSide"/>, or that has more than <see cref="MaxPixels"/>.
    /// The builder and the decoder share these bounds, so what builds also loads.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> data)
    {
        var (width, height) = IsPng(data) ? PngSize(data) : IsJpeg(data) ? JpegSize(data.ToArray()) : throw new InvalidDataException("The data is not a PNG or JPEG image");
        if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide || (long)width * height > MaxPixels)
            throw new InvalidDataException($"The image claims the size {width}x{height}; sides from 1 to {MaxSide} pixels and at most {MaxPixels} pixels are accepted");
        return (width, height);
    }

    private static (int, int) PngSize(ReadOnlySpan<byte> data)
    {
        if (data.Length < 24 || !data[12..16].SequenceEqual("IHDR"u8))
            throw new InvalidDataException("The PNG image could not be decoded: it does not begin with its header");
        return (BinaryPrimitives.ReadInt32BigEndian(data[16..]), BinaryPrimitives.ReadInt32BigEndian(data[20..]));
    }

    private static (int, int) JpegSize(byte[] data)
    {
        ImageInfo? info;
        try { info = ImageInfo.FromStream(new MemoryStream(data, writable: false)); }
        catch (Exception e) when (e is not OutOfMemoryException) { info = null; }
        return info is { } found ? (found.Width, found.Height)
            : throw new InvalidDataException("The JPEG image could not be decoded: its header is damaged or cut short");
    }

    internal static bool IsPng(ReadOnlySpan<byte> data) =>
        data.Length >= 8 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

    private static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8;
}
