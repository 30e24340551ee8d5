namespace Zel.Engine.Skeletal;

/// <summary>
/// A live skeleton made from its data: bones (parents first), slots in draw order, each with its current pose.
/// Clips set the pose; <see cref="UpdateWorldTransform"/> then places every bone.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        var bones = new Bone[data.Bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            var b = data.Bones[i];
            bones[i] = new Bone(b, b.Parent >= 0 ? bones[b.Parent] : null);
        }
        _bones = bones;
        var slots = new Slot[data.Slots.Count];
        for (int i = 0; i < slots.Length; i++) slots[i] = new Slot(data.Slots[i], bones[data.Slots[i].Bone]);
        _slots = slots;
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    // Arrays, so the per-frame loops over them allocate no enumerator.
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;

    public IReadOnlyList<Bone> Bones => _bones;
    public IReadOnlyList<Slot> Slots => _slots;
    internal Bone[] BoneArray => _bones;
    internal Slot[] SlotArray => _slots;

    public Bone? FindBone(string name)
    {
        foreach (var b in _bones) if (b.Name == name) return b;
        return null;
    }

    public Slot? FindSlot(string name)
    {
        foreach (var s in _slots) if (s.Name == name) return s;
        return null;
    }

    public void SetBonesToSetupPose() { foreach (var b in _bones) b.SetToSetupPose(); }
    public void SetSlotsToSetupPose() { foreach (var s in _slots) s.SetToSetupPose(); }
    public void SetToSetupPose() { SetBonesToSetupPose(); SetSlotsToSetupPose(); }

    public void UpdateWorldTransform()
    {
        foreach (var b in _bones) b.UpdateWorld();
    }
}
