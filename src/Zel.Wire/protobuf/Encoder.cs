using System.Globalization;
using System.Text;

namespace Zel.Wire;

/// <summary>Stand-alone value encodings of the schema codec (varint, zigzag, float).</summary>
public static class Encoder
{
    public static byte[] encodeUInt32(uint value)
    {
        var writer = new ProtoWriter(5);
        writer.WriteVarint(value);
        return writer.ToArray();
    }

    public static byte[] encodeUInt32(string text) =>
        encodeUInt32(uint.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));

    public static byte[] encodeSInt32(int value) => encodeUInt32(ZigZag(value));

    public static byte[] encodeSInt32(string text) =>
        encodeSInt32(int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));

    public static byte[] encodeFloat(float value)
    {
        var bytes = new byte[4];
        BitConverter.TryWriteBytes(bytes, value);
        if (!BitConverter.IsLittleEndian) Util.Reverse(bytes);
        return bytes;
    }

    public static int byteLength(string text) => Encoding.UTF8.GetByteCount(text);

    /// <summary>n ≥ 0 gives 2n, n &lt; 0 gives 2·|n| − 1.</summary>
    public static uint ZigZag(int value) => (uint)((value << 1) ^ (value >> 31));

    public static ulong ZigZag64(long value) => (ulong)((value << 1) ^ (value >> 63));
}
