namespace Zel.Engine.Skeletal;

/// <summary>A slot of a live skeleton: the image it shows now (or none) and its tint.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        SetToSetupPose();
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;
    public Color Color { get; set; }
    public RegionImage? Image { get; private set; }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        ShowImage(Data.Attachment);
    }

    /// <summary>Shows the slot's image <paramref name="name"/>, or nothing for null; an error for a name the slot lacks.</summary>
    public void SetImage(string? name)
    {
        if (name != null && !Data.Images.ContainsKey(name))
            throw new ArgumentException($"Slot '{Name}' has no image named '{name}' (images: {string.Join(", ", Data.Images.Keys)})", nameof(name));
        ShowImage(name);
    }

    /// <summary>From a timeline: a name the file's check let through always exists.</summary>
    internal void ShowImage(string? name) => Image = name is null ? null : Data.Images.GetValueOrDefault(name);
}
