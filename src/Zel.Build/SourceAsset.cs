using Zel.Engine;

namespace Zel.Build;

/// <summary>One asset a bundle folder yields: its name, its kind and the file it comes from.</summary>
public sealed record SourceAsset(string Name, AssetKind Kind, string FullPath, string DisplayPath)
{
    /// <summary>For sprites: the optional "*.sprite.json" beside the image.</summary>
    public string? SidecarPath { get; init; }
}
