namespace Zel.Engine.Skeletal;

/// <summary>
/// One animation of a skeleton: bone timelines (rotation, translation and scale on top of the set-up pose),
/// slot image timelines and events. Applying blends the pose in with a weight; it allocates nothing.
/// </summary>
public sealed class SkeletalClip
{
    public SkeletalClip(string name, float duration, IReadOnlyList<BoneTimeline> bones, IReadOnlyList<AttachmentTimeline> slots, IReadOnlyList<SkeletonEvent> events)
    {
        Name = name;
        Duration = duration;
        _bones = bones.ToArray();
        _slots = slots.ToArray();
        _events = events.OrderBy(e => e.Time).ToArray();
        int channels = _bones.Length == 0 ? 0 : (_bones.Max(b => b.Bone) + 1) * ChannelCount;
        _keyed = new bool[channels];
        foreach (var b in _bones) _keyed[b.Bone * ChannelCount + (int)b.Channel] = true;
    }

    private const int ChannelCount = 3;
    private readonly bool[] _keyed;

    /// <summary>Whether the clip has a timeline for this bone's channel.</summary>
    public bool Keys(int bone, BoneChannel channel)
    {
        int i = bone * ChannelCount + (int)channel;
        return i < _keyed.Length && _keyed[i];
    }

    /// <summary>While mixing out to <paramref name="next"/>: what this clip keys and the next does not goes back
    /// towards the set-up pose by <paramref name="mix"/>, so it fades out instead of staying.</summary>
    internal void FadeOutUnder(Skeleton skeleton, SkeletalClip next, float mix)
    {
        var bones = skeleton.BoneArray;
        foreach (var line in _bones)
        {
            if (next.Keys(line.Bone, line.Channel)) continue;
            var bone = bones[line.Bone];
            var setup = bone.Data;
            switch (line.Channel)
            {
                case BoneChannel.Rotate:
                    float diff = (setup.Rotation - bone.Rotation) % 360f;
                    if (diff > 180f) diff -= 360f; else if (diff < -180f) diff += 360f;
                    bone.Rotation += diff * mix;
                    break;
                case BoneChannel.Translate:
                    bone.X += (setup.X - bone.X) * mix;
                    bone.Y += (setup.Y - bone.Y) * mix;
                    break;
                case BoneChannel.Scale:
                    bone.ScaleX += (setup.ScaleX - bone.ScaleX) * mix;
                    bone.ScaleY += (setup.ScaleY - bone.ScaleY) * mix;
                    break;
            }
        }
    }

    public string Name { get; }
    /// <summary>Seconds of one run through (the last key or event, unless the file sets it).</summary>
    public float Duration { get; }
    // Arrays, so the per-frame loops over them allocate no enumerator.
    private readonly BoneTimeline[] _bones;
    private readonly AttachmentTimeline[] _slots;
    private readonly SkeletonEvent[] _events;

    public IReadOnlyList<BoneTimeline> Bones => _bones;
    public IReadOnlyList<AttachmentTimeline> Slots => _slots;
    /// <summary>In time order.</summary>
    public IReadOnlyList<SkeletonEvent> Events => _events;
    internal SkeletonEvent[] EventsInOrder => _events;

    /// <summary>The clip's own time for a track time: wrapped when looping, held at the end otherwise.</summary>
    public float LocalTime(float time, bool loop)
    {
        if (Duration <= 0f) return 0f;
        if (!loop) return Math.Clamp(time, 0f, Duration);
        float r = time % Duration;
        return r < 0 ? r + Duration : r;
    }

    /// <summary>Blends the pose at <paramref name="time"/> into the skeleton by <paramref name="alpha"/> (1 replaces).</summary>
    public void Apply(Skeleton skeleton, float time, bool loop, float alpha)
    {
        float t = LocalTime(time, loop);
        var bones = skeleton.BoneArray;
        foreach (var line in _bones)
        {
            var bone = bones[line.Bone];
            var setup = bone.Data;
            line.Sample(t, out float a, out float b);
            switch (line.Channel)
            {
                case BoneChannel.Rotate:
                    float target = setup.Rotation + a;
                    float diff = (target - bone.Rotation) % 360f;
                    if (diff > 180f) diff -= 360f; else if (diff < -180f) diff += 360f;
                    bone.Rotation += diff * alpha;
                    break;
                case BoneChannel.Translate:
                    bone.X += (setup.X + a - bone.X) * alpha;
                    bone.Y += (setup.Y + b - bone.Y) * alpha;
                    break;
                case BoneChannel.Scale:
                    bone.ScaleX += (setup.ScaleX * a - bone.ScaleX) * alpha;
                    bone.ScaleY += (setup.ScaleY * b - bone.ScaleY) * alpha;
                    break;
            }
        }
        if (alpha < 0.5f) return;
        foreach (var line in _slots)
        {
            var name = line.NameAt(t, out bool any);
            if (any) skeleton.SlotArray[line.Slot].ShowImage(name);
        }
    }
}
