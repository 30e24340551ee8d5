using System.Buffers.Binary;
using System.Text;

namespace Zel.Engine;

/// <summary>
/// The byte layout of a bundle file (all integers little-endian, strings UTF-8 with a length prefix):
/// <code>
/// header   8 bytes magic "ZELBNDL\n", u16 format version, u16 reserved (0),
///          u32 table length T, u32 FNV-1a hash of the table bytes
/// table    u32 dependency count, then per dependency: str16 bundle file name ("ui_common.data")
///          u32 entry count, then per entry: str16 name, u8 kind, str32 metadata JSON ("" when none),
///          u64 data offset (from the start of the data area), u64 data length
/// data     the entries' bytes, one after another in table order, starting right after the table
/// </code>
/// The table sits in front so that opening reads only the header and the table; an asset's bytes
/// are read when it is loaded.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "ZELBNDL\n"u8;
    public const ushort Version = 1;
    public const int HeaderSize = 20;
    public const int MaxTableSize = 64 << 20;
    /// <summary>An asset's bytes are read into one array.</summary>
    public static readonly long MaxEntrySize = Array.MaxLength;

    public static uint Hash(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (var b in data) h = (h ^ b) * 16777619;
        return h;
    }

    public static void WriteString16(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException($"Name is too long for a bundle table: '{s[..40]}...'");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    public static void WriteString32(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Reads the table; every failure becomes an <see cref="InvalidDataException"/> with a plain message.</summary>
    public static (List<string> Dependencies, List<BundleEntry> Entries) ReadTable(ReadOnlySpan<byte> table, long dataLength)
    {
        var r = new SpanReader(table);
        int depCount = r.Count();
        var deps = new List<string>(depCount);
        for (int i = 0; i < depCount; i++) deps.Add(r.String16());
        int count = r.Count();
        var entries = new List<BundleEntry>(count);
        for (int i = 0; i < count; i++)
        {
            var name = r.String16();
            var kind = (AssetKind)r.Byte();
            if (!Enum.IsDefined(kind)) throw new InvalidDataException($"entry '{name}' has unknown kind {(byte)kind}");
            var meta = r.String32();
            long offset = r.Int64(), length = r.Int64();
            if (offset < 0 || length < 0 || offset > dataLength || length > dataLength - offset)
                throw new InvalidDataException($"entry '{name}' lies outside the file (offset {offset}, length {length}, {dataLength} bytes of data): the file is truncated or damaged");
            if (length > MaxEntrySize)
                throw new InvalidDataException($"entry '{name}' is {length} bytes long, more than an asset can be ({MaxEntrySize} bytes)");
            entries.Add(new BundleEntry(name, kind, meta, offset, length));
        }
        if (!r.AtEnd) throw new InvalidDataException("the table has trailing bytes");
        return (deps, entries);
    }

    private ref struct SpanReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _pos;

        public readonly bool AtEnd => _pos == _data.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || _pos + n > _data.Length) throw new InvalidDataException("the table is cut short");
            var s = _data.Slice(_pos, n);
            _pos += n;
            return s;
        }

        public byte Byte() => Take(1)[0];
        public int Count()
        {
            var n = BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
            if (n > (uint)(_data.Length - _pos)) throw new InvalidDataException("the table is cut short");
            return (int)n;
        }
        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public string String16() => Encoding.UTF8.GetString(Take(BinaryPrimitives.ReadUInt16LittleEndian(Take(2))));
        public string String32() => Encoding.UTF8.GetString(Take(Count()));
    }
}
