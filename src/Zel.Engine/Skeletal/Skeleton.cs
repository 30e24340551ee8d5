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
        Bones = bones;
        var slots = new Slot[data.Slots.Count];
        for (int i = 0; i < slots.Length; i++) slots[i] = new Slot(data.Slots[i], bones[data.Slots[i].Bone]);
        Slots = slots;
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones { get; }
    public IReadOnlyList<Slot> Slots { get; }

    public Bone? FindBone(string name)
    {
        foreach (var b in Bones) if (b.Name == name) return b;
        return null;
    }

    public Slot? FindSlot(string name)
    {
        foreach (var s in Slots) if (s.Name == name) return s;
        return null;
    }

    public void SetBonesToSetupPose() { foreach (var b in Bones) b.SetToSetupPose(); }
    public void SetSlotsToSetupPose() { foreach (var s in Slots) s.SetToSetupPose(); }
    public void SetToSetupPose() { SetBonesToSetupPose(); SetSlotsToSetupPose(); }

    public void UpdateWorldTransform()
    {
        for (int i = 0; i < Bones.Count; i++) Bones[i].UpdateWorld();
    }
}
