namespace Zel.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenOverlay,
    /// <summary>Drawn through a camera at a distance in front of it, filling its view; without a camera, like an overlay.</summary>
    ScreenCamera,
    /// <summary>A rectangle placed in the world and seen through a camera.</summary>
    WorldSpace,
}
