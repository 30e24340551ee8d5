namespace Zel.Engine.Skeletal;

/// <summary>A bone as the skeleton file sets it up: its parent (-1 for a root) and its place relative to the parent
/// (pixels, degrees counter-clockwise, scale).</summary>
public sealed record BoneData(int Index, string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY, float Length);
