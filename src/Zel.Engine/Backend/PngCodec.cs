/*
 * Converts between PNG bytes and tightly packed RGBA arrays. Encode builds the chunks in memory
 * through WriteChunk, which seals them with the nested Crc32 class. Decode walks the chunks first,
 * gathering header, palette and compressed data, then inflates everything at once, undoes the row
 * filters with Unfilter and finally widens the samples to RGBA. The class keeps no state between
 * calls beyond the constant checksum table.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zel.Engine;

/// <summary>
/// PNG to and from RGBA pixels (4 bytes each, rows top to bottom), for the headless backend and for
/// tools. Reads every non-interlaced colour type at bit depth 8 (and 1/2/4-bit greyscale and palette),
/// writes 8-bit RGBA.
/// </summary>
public static class PngCodec
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Widening to long keeps the size product from overflowing. A longer buffer is accepted
        // and its tail ignored.
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA image");
        var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // Depth 8 and colour type 6 mean RGBA; the zeros select deflate, the standard filter set
        // and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR"u8, ihdr);
        var raw = new MemoryStream();
        // The stream must be disposed before raw is read, because that flushes the last compressed
        // bytes; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                // Each row starts with its filter type; 0 stores the pixels unchanged.
                z.WriteByte(0);
                z.Write(rgba.Slice(y * stride, stride));
            }
        }
        // GetBuffer exposes the whole capacity, so it is cut to the bytes written.
        WriteChunk(ms, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(ms, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>Decodes a PNG; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("The data is not a PNG image");
        int pos = 8, width = 0, height = 0, depth = 0, colorType = 0;
        byte[]? palette = null, paletteAlpha = null;
        var idat = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            if (pos + 8 > png.Length) throw new InvalidDataException("The PNG image is truncated");
            int len = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            var type = png.Slice(pos + 4, 4);
            // The 12 covers length, type and checksum fields; as a long it keeps a huge len from
            // wrapping past the check.
            if (len < 0 || pos + 12L + len > png.Length) throw new InvalidDataException("The PNG image is truncated");
            var data = png.Slice(pos + 8, len);
            pos += 12 + len;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len < 13) throw new InvalidDataException("The PNG header is damaged");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8]; colorType = data[9];
                if (data[12] != 0) throw new InvalidDataException("Interlaced PNG images are not supported");
                // At most 2^28 pixels, so the RGBA size of 2^30 bytes still fits an int.
                if (width <= 0 || height <= 0 || (long)width * height > 1 << 28) throw new InvalidDataException($"The PNG size {width}x{height} is not supported");
                bool ok = colorType switch { 0 or 3 => depth is 1 or 2 or 4 or 8, 2 or 4 or 6 => depth == 8, _ => false };
                if (!ok) throw new InvalidDataException($"PNG colour type {colorType} at bit depth {depth} is not supported");
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) ended = true;
        }
        // An accepted header has a positive width, so zero means none was seen.
        if (width == 0) throw new InvalidDataException("The PNG image has no header");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        // Rows are padded to whole bytes: 10 pixels at 1 bit give (10 + 7) / 8 = 2.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Distance in bytes to the matching byte of the pixel on the left, as filters count it;
        // pixels smaller than a byte use 1.
        int bpp = System.Math.Max(1, bitsPerPixel / 8);
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            // Running out of data throws EndOfStreamException, which is rewrapped below so callers
            // see one exception type.
            z.ReadExactly(raw);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            throw new InvalidDataException("The PNG pixel data is damaged or cut short", e);
        }
        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var cur = rows.AsSpan(y * stride, stride);
            // The first row has nothing above it; an empty span makes Unfilter use zeros.
            var prev = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            Unfilter(filter, src, cur, prev, bpp);
        }
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            var row = rows.AsSpan(y * stride, stride);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                switch (colorType)
                {
                    case 0:
                    {
                        // Stretches the sample to 0..255: at depth 2, the value 2 becomes 2 * 255
                        // / 3 = 170.
                        int g = Sample(row, x, depth) * 255 / ((1 << depth) - 1);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = (byte)g; rgba[o + 3] = 255;
                        break;
                    }
                    case 3:
                    {
                        int i = Sample(row, x, depth);
                        // Index 5 needs palette bytes 15 to 17, so at least 18 bytes.
                        if (palette is null || i * 3 + 2 >= palette.Length) throw new InvalidDataException("The PNG palette is missing or too short");
                        rgba[o] = palette[i * 3]; rgba[o + 1] = palette[i * 3 + 1]; rgba[o + 2] = palette[i * 3 + 2];
                        // The alpha table may be shorter than the palette; entries past its end
                        // are opaque.
                        rgba[o + 3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                        break;
                    }
                    case 2:
                        rgba[o] = row[x * 3]; rgba[o + 1] = row[x * 3 + 1]; rgba[o + 2] = row[x * 3 + 2]; rgba[o + 3] = 255;
                        break;
                    case 4:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = row[x * 2]; rgba[o + 3] = row[x * 2 + 1];
                        break;
                    default:
                        row.Slice(x * 4, 4).CopyTo(rgba.AsSpan(o, 4));
                        break;
                }
            }
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Extracts a sample packed from the high bits down. At depth 2, x = 5 starts at bit 10: byte
    /// 1, shifted right by 8 - 2 - 2 = 4, masked with 3.
    /// </summary>
    private static int Sample(ReadOnlySpan<byte> row, int x, int depth)
    {
        if (depth == 8) return row[x];
        int bit = x * depth;
        return (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
    }

    /// <summary>
    /// Restores one row from its filtered bytes. It reads back bytes already written to cur and the
    /// finished row above, so it must run left to right and rows top to bottom.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> src, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = prev.IsEmpty ? 0 : prev[i];
            int c = i >= bpp && !prev.IsEmpty ? prev[i - bpp] : 0;
            int v = filter switch
            {
                0 => src[i],
                1 => src[i] + a,
                2 => src[i] + b,
                3 => src[i] + ((a + b) >> 1),
                4 => src[i] + Paeth(a, b, c),
                _ => throw new InvalidDataException($"The PNG uses unknown row filter {filter}"),
            };
            // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
            cur[i] = (byte)v;
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 10, b = 20, c =
    /// 15 the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = System.Math.Abs(p - a), pb = System.Math.Abs(p - b), pc = System.Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        // The checksum spans type and data but not the length; chaining Update avoids joining them
        // in one buffer.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static class Crc32
    {
        private static readonly uint[] Table = BuildTable();

        private static uint[] BuildTable()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                // Works from the lowest bit up, with the polynomial bit-reversed to match the
                // right shifts in Update.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        /// <summary>
        /// Takes and returns the running value; the caller supplies the initial and final
        /// inversion.
        /// </summary>
        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
