namespace Zel.Engine.UI;

public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine slices: the sprite's border keeps its size, the middle stretches.</summary>
    Sliced,
}
