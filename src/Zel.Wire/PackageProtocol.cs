namespace Zel.Wire;

/// <summary>Package framing: one type byte, a 24-bit big-endian body length, the body.</summary>
public static class PackageProtocol
{
    public const int HEADER_LENGTH = 4;
    public const int MaxBodyLength = 0xFFFFFF;

    /// <summary>The header of an empty package.</summary>
    public static byte[] encode(PackageType type) => [(byte)type, 0, 0, 0];

    public static byte[] encode(PackageType type, byte[] body)
    {
        var bytes = new byte[HEADER_LENGTH + body.Length];
        WriteHeader(bytes, type, body.Length);
        body.CopyTo(bytes, HEADER_LENGTH);
        return bytes;
    }

    /// <summary>Writes the header into the first four bytes of a buffer that already holds the body after them.</summary>
    public static void WriteHeader(byte[] package, PackageType type, int bodyLength)
    {
        if (bodyLength > MaxBodyLength)
            throw new ArgumentException($"Package body of {bodyLength} bytes is longer than {MaxBodyLength}");
        package[0] = (byte)type;
        package[1] = (byte)(bodyLength >> 16);
        package[2] = (byte)(bodyLength >> 8);
        package[3] = (byte)bodyLength;
    }

    /// <summary>Splits one whole package; the length bytes are not read, the transport cut it already.</summary>
    public static Package decode(ArraySegment<byte> package) =>
        new((PackageType)package[0], package[HEADER_LENGTH..]);

    public static Package decode(byte[] bytes) => decode(new ArraySegment<byte>(bytes));
}
