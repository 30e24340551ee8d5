using System.Buffers.Binary;
using System.IO.Compression;

namespace Zel.Engine;

/// <summary>
/// Checks, before a PNG is decoded, that its compressed pixel data inflates to no more than its header's size
/// needs: a few hundred kilobytes can inflate to gigabytes, which a decoder that grows its buffer as it goes
/// would hold in memory before it found out. The data is inflated once, where it lies, into a small buffer and
/// counted.
/// </summary>
internal static class PngPixelData
{
    // Room past the exact size for encoders that pad the stream; a bomb is many times its image.
    private const long Slack = 64 * 1024;

    // Adam7: where each of the seven passes starts and how far it steps, in x and in y.
    private static readonly (int X, int Y, int Dx, int Dy)[] Passes =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>Throws <see cref="InvalidDataException"/> when the pixel data inflates past what the header's
    /// size, colour type, bit depth and interlacing need, or when the chunks are cut short.</summary>
    public static void Check(byte[] png)
    {
        int pos = 8;
        long needed = -1;
        var pixelData = new List<(int Offset, int Length)>();
        while (true)
        {
            if (pos + 8L > png.Length) throw CutShort();
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (len < 0 || pos + 12L + len > png.Length) throw CutShort();
            var type = png.AsSpan(pos + 4, 4);
            if (type.SequenceEqual("IHDR"u8) && len >= 13) needed = Needed(png.AsSpan(pos + 8, len));
            else if (type.SequenceEqual("IDAT"u8)) pixelData.Add((pos + 8, len));
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + len;
        }
        if (needed < 0) throw new InvalidDataException("The PNG image could not be decoded: it has no header");
        long inflated = 0;
        var scratch = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var z = new ZLibStream(new ChunkDataStream(png, pixelData), CompressionMode.Decompress);
            int n;
            while ((n = z.Read(scratch)) > 0 && (inflated += n) <= needed + Slack) { }
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            throw new InvalidDataException($"The PNG image could not be decoded: its pixel data is damaged ({e.Message})", e);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(scratch); }
        if (inflated > needed + Slack)
            throw new InvalidDataException($"The PNG image's pixel data inflates past the {needed} bytes its size needs; it is refused");
    }

    /// <summary>The inflated size the header asks for: a filter byte and the packed samples of every row of
    /// every pass.</summary>
    private static long Needed(ReadOnlySpan<byte> ihdr)
    {
        long width = (uint)BinaryPrimitives.ReadInt32BigEndian(ihdr), height = (uint)BinaryPrimitives.ReadInt32BigEndian(ihdr[4..]);
        int depth = ihdr[8], channels = ihdr[9] switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 4 };
        long bitsPerPixel = (long)channels * System.Math.Max(depth, 1);
        long Rows(long w, long h) => w == 0 || h == 0 ? 0 : h * (1 + (w * bitsPerPixel + 7) / 8);
        if (ihdr[12] == 0) return Rows(width, height);
        long total = 0;
        foreach (var (x, y, dx, dy) in Passes)
            total += Rows(System.Math.Max(0, (width - x + dx - 1) / dx), System.Math.Max(0, (height - y + dy - 1) / dy));
        return total;
    }

    /// <summary>The data of the image's IDAT chunks one after another, read where they lie.</summary>
    private sealed class ChunkDataStream(byte[] png, List<(int Offset, int Length)> chunks) : Stream
    {
        private int _chunk, _at;

        public override int Read(Span<byte> buffer)
        {
            while (_chunk < chunks.Count && _at == chunks[_chunk].Length) { _chunk++; _at = 0; }
            if (_chunk == chunks.Count) return 0;
            var (offset, length) = chunks[_chunk];
            int n = System.Math.Min(buffer.Length, length - _at);
            png.AsSpan(offset + _at, n).CopyTo(buffer);
            _at += n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static InvalidDataException CutShort() => new("The PNG image could not be decoded: its chunks are cut short");
}
