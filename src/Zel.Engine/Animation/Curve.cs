/*
 * Stores a value over time as time-sorted keys and works out the value at a requested time. The
 * constructors and the two factories that set slopes lead to one constructor, which checks, copies
 * and sorts the keys, so evaluation can rely on their order without checking it again. Evaluation
 * clamps outside the key range, finds the two neighbouring keys by binary search and then blends
 * them by the style.
 */
namespace Zel.Engine.Animation;

/// <summary>
/// A value over time given by keys (sorted by time). Between keys it follows the style; before the first key
/// and after the last it holds their values. Evaluating allocates nothing.
/// </summary>
public sealed class Curve
{
    /// <summary>
    /// Sorted by time and never written after construction; the binary search in Evaluate depends
    /// on that order.
    /// </summary>
    private Keyframe[] _keys;

    public Curve(params Keyframe[] keys) : this(CurveStyle.Smooth, keys) { }

    public Curve(CurveStyle style, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var k in keys)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value)) throw new ArgumentException($"A curve key needs a finite time and value, not ({k.Time}, {k.Value})", nameof(keys));
        // The copy keeps the sort from reordering the caller's array and later edits of that array
        // from reaching the curve.
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
        Style = style;
    }

    public CurveStyle Style { get; set; }
    public int Length => _keys.Length;
    public Keyframe this[int index] => _keys[index];
    public ReadOnlySpan<Keyframe> Keys => _keys;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Two ends at the same time would divide by zero, so the slope is then 0.
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new Curve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>Flat tangents at both ends: starts and ends slowly.</summary>
    public static Curve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>A smooth curve through values whose tangents are made from the neighbouring keys.</summary>
    public static Curve Through(params (float Time, float Value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = new Keyframe(points[i].Time, points[i].Value);
        Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
        for (int i = 0; i < keys.Length; i++)
        {
            // An end key has no neighbour on one side and stands in for it, so its slope is
            // one-sided. For points (0,0), (1,2), (3,3) the slopes are 2, (3-0)/(3-0) = 1 and 0.5.
            var prev = keys[Math.Max(i - 1, 0)];
            var next = keys[Math.Min(i + 1, keys.Length - 1)];
            float dt = next.Time - prev.Time;
            float slope = dt > 0 ? (next.Value - prev.Value) / dt : 0f;
            keys[i] = keys[i] with { InTangent = slope, OutTangent = slope };
        }
        return new Curve(keys);
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int lo = 0, hi = keys.Length - 1;
        // Keeps keys[lo].Time <= time < keys[hi].Time until the two are adjacent.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float t = (time - a.Time) / span;
        switch (Style)
        {
            case CurveStyle.Step: return a.Value;
            case CurveStyle.Linear: return a.Value + (b.Value - a.Value) * t;
        }
        // Cubic Hermite weights. Slopes are per second while t runs from 0 to 1, hence the factor
        // span. With both slopes 0, going from 0 to 1, t = 0.25 gives -2/64 + 3/16 = 0.15625.
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * span * a.OutTangent
             + (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * span * b.InTangent;
    }
}
