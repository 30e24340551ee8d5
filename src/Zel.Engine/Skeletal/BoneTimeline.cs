/*
 * Holds the keys of one bone channel and works out the value between them. The constructor checks
 * the packed value array against the key count, so Sample can index it by key and stride. Sample
 * holds the end values outside the key range, and inside it finds the two neighbouring keys and
 * blends them by the key style. The search relies on ascending times, which SkeletonData.ParseKeys
 * checks.
 */
namespace Zel.Engine.Skeletal;

/// <summary>
/// Keys of one bone channel: times in order and one value (rotate) or two (translate, scale) per key.
/// Sampling allocates nothing.
/// </summary>
public sealed class BoneTimeline
{
    private readonly float[] _times;
    /// <summary>
    /// Packed key by key: with two values per key, key 3 sits at indices 6 and 7.
    /// </summary>
    private readonly float[] _values;

    public BoneTimeline(int bone, BoneChannel channel, KeyStyle style, float[] times, float[] values)
    {
        int stride = channel == BoneChannel.Rotate ? 1 : 2;
        if (times.Length == 0 || values.Length != times.Length * stride)
            throw new ArgumentException($"A {channel} timeline needs {stride} value(s) for each of its keys");
        Bone = bone;
        Channel = channel;
        Style = style;
        _times = times;
        _values = values;
    }

    public int Bone { get; }
    public BoneChannel Channel { get; }
    public KeyStyle Style { get; }
    public float Duration => _times[^1];

    /// <summary>The value(s) at <paramref name="time"/>; <paramref name="b"/> is 0 for rotations.</summary>
    internal void Sample(float time, out float a, out float b)
    {
        int stride = Channel == BoneChannel.Rotate ? 1 : 2;
        var times = _times;
        if (time <= times[0] || times.Length == 1) { Read(0, stride, out a, out b); return; }
        if (time >= times[^1]) { Read(times.Length - 1, stride, out a, out b); return; }
        int lo = 0, hi = times.Length - 1;
        // Keeps times[lo] <= time < times[hi], so the span divided by below is above zero even
        // when keys share a time.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        Read(lo, stride, out var a0, out var b0);
        if (Style == KeyStyle.Step) { a = a0; b = b0; return; }
        Read(hi, stride, out var a1, out var b1);
        float t = (time - times[lo]) / (times[hi] - times[lo]);
        // Flattens the slope at both keys: 0.25 becomes 0.15625, while 0.5 stays 0.5.
        if (Style == KeyStyle.Smooth) t = t * t * (3f - 2f * t);
        a = a0 + (a1 - a0) * t;
        b = b0 + (b1 - b0) * t;
    }

    private void Read(int key, int stride, out float a, out float b)
    {
        a = _values[key * stride];
        b = stride == 2 ? _values[key * stride + 1] : 0f;
    }
}
