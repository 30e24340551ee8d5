namespace Zel.Wire;

/// <summary>A decoded package: type and body, the body a view of the package's bytes (no copy).</summary>
public sealed class Package
{
    public PackageType type;
    public int length;
    public ArraySegment<byte> body;

    public Package(PackageType type, ArraySegment<byte> body)
    {
        this.type = type;
        this.body = body;
        length = body.Count;
    }
}
