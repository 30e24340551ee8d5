using System.Text;

namespace Zel.Cli;

/// <summary>
/// The record file (<c>zel run --record</c>): "ZELREC", a version byte, then one deflate stream of entries, each a tag
/// byte and its content: the header (the run's choices as pairs of texts), the persistent folder as the run found it,
/// then the frames, each opened by <see cref="Frame"/> and followed by what it took in, and <see cref="End"/> with the
/// count. Texts are a length and UTF-8; every count and size is bounded, so a damaged or hostile file is refused by
/// its reader with the place and the fault, never followed.
/// </summary>
internal static class RecordFormat
{
    public static ReadOnlySpan<byte> Magic => "ZELREC"u8;
    public const byte Version = 1;

    /// <summary>The file name ending <c>zel run --record</c> suggests.</summary>
    public const string Extension = ".zelrec";

    public const byte Header = 1;      // count, then (key, value) texts
    public const byte File = 2;        // a file of the persistent folder: path, size, bytes
    public const byte Frame = 3;       // a frame begins: the backend's clock as the frame read it
    public const byte Input = 4;       // the frame's input and window, as the difference from the frame before
    public const byte Published = 5;   // background work the frame published: key, and whether an answer follows
    public const byte Take = 6;        // items a hand-over point took: point, count
    public const byte Log = 7;         // a line of the game's own log (its prints, its Lua errors)
    public const byte Checksum = 8;    // the scene as the frame left it
    public const byte End = 9;         // the run ended: the frame count
    public const byte Item = 10;       // something from outside a point took or read: point, bytes

    /// <summary>The longest text: a key, a log line, a header value.</summary>
    public const int MaxText = 1 << 20;

    /// <summary>The largest single payload: a web answer, a file of the persistent folder.</summary>
    public const int MaxBlob = 256 << 20;

    /// <summary>The most a persistent folder may hold in a record, and the most a record may hold once inflated.</summary>
    public const long MaxPersistent = 256L << 20;
    public const long MaxInflated = 2L << 30;

    /// <summary>The most frames a record may hold: over a week at 60 a second.</summary>
    public const int MaxFrames = 40_000_000;

    /// <summary>A log line as a record keeps it (a very long one cut, never inside a character's surrogate pair, which
    /// would read back as another character), the same for the run and its replay.</summary>
    public static string LogLine(string line)
    {
        const int most = MaxText / 4;
        if (line.Length <= most) return line;
        return line[..(char.IsHighSurrogate(line[most - 1]) ? most - 1 : most)];
    }

    public static string ReadText(BinaryReader r)
    {
        int length = r.Read7BitEncodedInt();
        if (length < 0 || length > MaxText) throw new InvalidDataException($"a text of {length} bytes");
        var bytes = r.ReadBytes(length);
        if (bytes.Length != length) throw new EndOfStreamException();
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new InvalidDataException("a text that is not UTF-8"); }
    }

    public static byte[] ReadBlob(BinaryReader r)
    {
        int length = r.ReadInt32();
        if (length < 0 || length > MaxBlob) throw new InvalidDataException($"a payload of {length} bytes");
        var bytes = r.ReadBytes(length);
        if (bytes.Length != length) throw new EndOfStreamException();
        return bytes;
    }

    public static void WriteBlob(BinaryWriter w, byte[] bytes)
    {
        w.Write(bytes.Length);
        w.Write(bytes);
    }
}
