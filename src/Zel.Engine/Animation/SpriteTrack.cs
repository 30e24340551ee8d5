namespace Zel.Engine.Animation;

/// <summary>The sprites the object at <see cref="Path"/> shows over a clip, frame by frame (sprite renderer or UI image).</summary>
public sealed class SpriteTrack(string path, SpriteKey[] keys)
{
    public string Path { get; } = path;
    public IReadOnlyList<SpriteKey> Keys { get; } = keys;

    /// <summary>The key in force at <paramref name="time"/> (the first before it starts).</summary>
    internal int KeyAt(float time)
    {
        int lo = 0, hi = keys.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}
