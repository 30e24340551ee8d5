using System.Numerics;

namespace Zel.Engine;

/// <summary>A finger on the screen this frame. Ids are 0, 1, … in the order fingers went down.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, TouchPhase Phase);
