using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>A graphic under a pointer, front-most first.</summary>
public readonly record struct RaycastResult(SceneObject Object, Graphic Graphic, Canvas Canvas, Camera? Camera, Vector2 ScreenPosition, int Depth);
