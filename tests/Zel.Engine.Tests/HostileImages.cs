using System.Buffers.Binary;
using System.IO.Compression;

namespace Zel.Engine.Tests;

/// <summary>
/// Small hostile images, made here rather than checked in. The test projects that feed images to the decoder
/// share this file.
/// </summary>
public static class HostileImages
{
    /// <summary>
    /// A <paramref name="width"/> x <paramref name="height"/> 8-bit RGBA PNG (interlaced or not) whose pixel data
    /// inflates to <paramref name="inflatedBytes"/> zeros, or, for 0, to exactly what its size needs (a
    /// transparent black image). Zeros compress about a thousand to one, so 64 MiB of them take some 64 KB.
    /// </summary>
    public static byte[] InflatingPng(int width, int height, long inflatedBytes, bool interlaced = false)
    {
        long size = inflatedBytes > 0 ? inflatedBytes : Needed(width, height, interlaced);
        var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long left = size; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;   // bit depth
        ihdr[9] = 6;   // RGBA
        ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// A JPEG whose first frame header, the one a decoder reads, claims <paramref name="realWidth"/> x
    /// <paramref name="realHeight"/> but stands behind a fill byte (0xFF before its marker, which the format
    /// allows), and which holds a second frame header claiming <paramref name="fakeWidth"/> x
    /// <paramref name="fakeHeight"/> exactly where a scanner that takes the fill byte for a marker lands.
    /// </summary>
    public static byte[] FillByteJpeg(int realWidth, int realHeight, int fakeWidth, int fakeHeight)
    {
        // The scanner reads the real marker's bytes FF C0 00 as marker FF with length 0xC000 and jumps there.
        const int fakeAt = 2 + 2 + 0xC000;
        var jpeg = new byte[fakeAt + 19];
        jpeg[0] = 0xFF; jpeg[1] = 0xD8;          // start of image
        jpeg[2] = 0xFF;                           // fill byte
        FrameHeader(jpeg.AsSpan(3), realWidth, realHeight);
        FrameHeader(jpeg.AsSpan(fakeAt), fakeWidth, fakeHeight);
        return jpeg;
    }

    private static void FrameHeader(Span<byte> at, int width, int height)
    {
        at[0] = 0xFF; at[1] = 0xC0;               // baseline frame
        BinaryPrimitives.WriteUInt16BigEndian(at[2..], 17);
        at[4] = 8;                                // sample precision
        BinaryPrimitives.WriteUInt16BigEndian(at[5..], (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(at[7..], (ushort)width);
        at[9] = 3;                                // components: id, sampling, table each
        byte[] components = [1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1];
        components.CopyTo(at[10..]);
    }

    private static long Needed(int width, int height, bool interlaced)
    {
        long Rows(long w, long h) => w == 0 || h == 0 ? 0 : h * (1 + w * 4);
        if (!interlaced) return Rows(width, height);
        (int X, int Y, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        return passes.Sum(p => Rows(Math.Max(0, (width - p.X + p.Dx - 1) / p.Dx), Math.Max(0, (height - p.Y + p.Dy - 1) / p.Dy)));
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typeBytes, data));
        png.Write(word);
    }

    private static uint Crc(byte[] type, byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var part in new[] { type, data })
            foreach (var b in part)
            {
                crc ^= b;
                for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        return ~crc;
    }
}
