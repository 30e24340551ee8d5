namespace Zel.Engine.Skeletal;

/// <summary>A slot as set up: the bone it hangs on, the images it can show, the one it shows at first (or none)
/// and its tint. Slots draw in file order, later ones on top.</summary>
public sealed record SlotData(int Index, string Name, int Bone, string? Attachment, Color Color, IReadOnlyDictionary<string, RegionImage> Images);
