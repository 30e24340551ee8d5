namespace Zel.Engine.Animation;

/// <summary>A clip a <see cref="StateAnimator"/> is playing and how much it counts (cross-fades play two).</summary>
public readonly record struct StateClipWeight(MotionClip Clip, float Weight);
