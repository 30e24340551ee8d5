/*
 * Finds the image name in force at a time by binary search over ascending key times.
 */
namespace Zel.Engine.Skeletal;

/// <summary>Which image a slot shows from each key's time on (null: none).</summary>
public sealed class AttachmentTimeline(int slot, float[] times, string?[] names)
{
    public int Slot { get; } = slot;
    public float Duration => times.Length == 0 ? 0f : times[^1];

    internal string? NameAt(float time, out bool any)
    {
        any = times.Length > 0 && time >= times[0];
        if (!any) return null;
        int lo = 0, hi = times.Length - 1;
        while (lo < hi)
        {
            // Rounds up so lo = mid advances; with lo 0 and hi 1, rounding down would loop
            // forever.
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return names[lo];
    }
}
