using System.Buffers.Binary;

namespace Zel.Engine;

/// <summary>Reads the pixel size of PNG and JPEG data without decoding the image.</summary>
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
        var (width, height) = ClaimedSize(data);
        if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide || (long)width * height > MaxPixels)
            throw new InvalidDataException($"The image claims the size {width}x{height}; sides from 1 to {MaxSide} pixels and at most {MaxPixels} pixels are accepted");
        return (width, height);
    }

    private static (int Width, int Height) ClaimedSize(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 24 && data[0] == 0x89 && data[1] == 'P' && data[2] == 'N' && data[3] == 'G')
            return (BinaryPrimitives.ReadInt32BigEndian(data[16..]), BinaryPrimitives.ReadInt32BigEndian(data[20..]));
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < data.Length)
            {
                if (data[i] != 0xFF) { i++; continue; }
                byte marker = data[i + 1];
                int len = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
                bool startOfFrame = marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
                if (startOfFrame)
                    return (BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]));
                i += 2 + len;
            }
        }
        throw new InvalidDataException("The data is not a PNG or JPEG image");
    }
}
