namespace Zel.Engine;

public sealed record WindowSettings(string Title, int Width, int Height, bool Resizable = true)
{
    /// <summary>The window's icon as PNG bytes (checked by the caller), or null for the desktop's default.</summary>
    public byte[]? IconPng { get; init; }
}
