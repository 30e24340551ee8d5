namespace Zel.Wire;

/// <summary>Stand-alone varint readings of the schema codec.</summary>
public static class Decoder
{
    /// <summary>
    /// Reads a varint at offset; length is the number of bytes read. Reading stops after the first
    /// byte below 0x80 or at the end of the array. A value wider than 32 bits is a format error.
    /// </summary>
    public static uint decodeUInt32(int offset, byte[] bytes, out int length)
    {
        ulong value = 0;
        int i = 0;
        while (offset + i < bytes.Length)
        {
            byte b = bytes[offset + i];
            if (i == 5) throw new FormatException("Varint is longer than 32 bits");
            value |= (ulong)(b & 0x7F) << (7 * i);
            i++;
            if (b < 0x80) break;
        }
        if (value > uint.MaxValue) throw new FormatException("Varint is larger than 32 bits");
        length = i;
        return (uint)value;
    }

    public static uint decodeUInt32(byte[] bytes) => decodeUInt32(0, bytes, out _);

    public static int decodeSInt32(byte[] bytes) => Unzigzag(decodeUInt32(bytes));

    /// <summary>Odd n gives −(n + 1) / 2, even n gives n / 2.</summary>
    public static int Unzigzag(uint n) => (int)(n >> 1) ^ -(int)(n & 1);

    public static long Unzigzag64(ulong n) => (long)(n >> 1) ^ -(long)(n & 1);
}
