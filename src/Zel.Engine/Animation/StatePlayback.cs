namespace Zel.Engine.Animation;

/// <summary>What a <see cref="StateAnimator"/> reports of the state it is in.</summary>
public readonly record struct StatePlayback(string Name, float Length, float NormalizedTime, float Speed, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
