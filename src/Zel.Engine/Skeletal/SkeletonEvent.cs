namespace Zel.Engine.Skeletal;

/// <summary>A named moment of a skeletal clip ("step", "hit") with the values the file gives it.</summary>
public sealed record SkeletonEvent(float Time, string Name, int Int, float Float, string? Text);
