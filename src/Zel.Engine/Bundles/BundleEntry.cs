namespace Zel.Engine;

/// <summary>One asset as the bundle's table lists it.</summary>
public sealed record BundleEntry(string Name, AssetKind Kind, string Metadata, long Offset, long Length);
