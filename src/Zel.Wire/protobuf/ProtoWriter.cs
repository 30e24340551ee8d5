using System.Buffers.Binary;
using System.Text;

namespace Zel.Wire;

/// <summary>Growable byte buffer the schema encoder writes into.</summary>
public sealed class ProtoWriter
{
    private byte[] _buffer;

    public ProtoWriter(int capacity = 256) => _buffer = new byte[Math.Max(capacity, 16)];

    /// <summary>Number of bytes written.</summary>
    public int Length { get; private set; }

    /// <summary>
    /// Keeps the array, so a reused writer need not allocate again until a body outgrows it.
    /// </summary>
    public void Reset() => Length = 0;

    public byte[] ToArray() => _buffer.AsSpan(0, Length).ToArray();

    /// <summary>
    /// A view of the live array, not a copy: writing after Reset changes its contents, and growth
    /// leaves it on the old array. ToArray gives a lasting copy.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, Length);

    public void WriteByte(byte value)
    {
        Ensure(1);
        _buffer[Length++] = value;
    }

    public void WriteVarint(uint value)
    {
        Ensure(5);
        while (value >= 0x80)
        {
            _buffer[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[Length++] = (byte)value;
    }

    public void WriteVarint64(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            _buffer[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[Length++] = (byte)value;
    }

    public void WriteFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(Length), value);
        Length += 4;
    }

    public void WriteDouble(double value) => WriteFixed64(BitConverter.DoubleToUInt64Bits(value));

    public void WriteFixed64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(Length), value);
        Length += 8;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    /// <summary>Writes the UTF-8 byte count as a varint, then the bytes.</summary>
    public void WriteString(string text)
    {
        int count = Encoding.UTF8.GetByteCount(text);
        WriteVarint((uint)count);
        Ensure(count);
        Length += Encoding.UTF8.GetBytes(text, _buffer.AsSpan(Length));
    }

    /// <summary>
    /// Puts the varint of the byte count written since <paramref name="start"/> in front of those
    /// bytes: how a nested message gets its length prefix without a second buffer.
    /// </summary>
    public void PrefixLength(int start)
    {
        int count = Length - start;
        Span<byte> prefix = stackalloc byte[5];
        int size = 0;
        uint value = (uint)count;
        while (value >= 0x80)
        {
            prefix[size++] = (byte)(value | 0x80);
            value >>= 7;
        }
        prefix[size++] = (byte)value;
        Ensure(size);
        Buffer.BlockCopy(_buffer, start, _buffer, start + size, count);
        prefix[..size].CopyTo(_buffer.AsSpan(start));
        Length += size;
    }

    /// <summary>
    /// May replace _buffer, so spans over it must be taken afterwards. Growth at least doubles, or
    /// goes straight to the needed size if that is larger.
    /// </summary>
    private void Ensure(int extra)
    {
        if (Length + extra <= _buffer.Length) return;
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + extra));
    }
}
