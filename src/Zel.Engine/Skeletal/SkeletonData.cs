/*
 * Turns skeleton JSON into the arrays that live skeletons and playback work from. The module
 * initializer registers a reader for skeleton bundle entries, and that reader calls Parse. Parse
 * works in a fixed order: bones, then slots with their images, then clips, since each stage checks
 * the names it meets against the indexes built before it. Names become array positions on the way,
 * so timelines and slots refer to bones by number. A fault throws at once and the object is built
 * last, so no half-read skeleton comes out.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Zel.Engine.Animation;

namespace Zel.Engine.Skeletal;

/// <summary>
/// A skeleton as its file ("*.skel.json") describes it: bones, slots with their region images, and clips.
/// The format is described in the engine's README; every fault names the file and the place in it.
/// </summary>
public sealed class SkeletonData : Asset
{
    /// <summary>
    /// Checked before the bone array is allocated. A file with exactly 1000 bones passes, one with
    /// 1001 faults.
    /// </summary>
    public const int MaxBones = 1000;

    /// <summary>
    /// Keeps the arrays and the dictionary it is given without copying. Parse, the one caller,
    /// makes them afresh and lets go of them on return.
    /// </summary>
    private SkeletonData(string name, BoneData[] bones, SlotData[] slots, Dictionary<string, SkeletalClip> clips)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        _clips = clips;
    }

    /// <summary>
    /// Parse builds this with an ordinal comparer, so clip lookups are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, SkeletalClip> _clips;

    /// <summary>
    /// A bone's position here equals its Index, and a parent stands before its children. Skeleton's
    /// constructor relies on both, because it takes bones[Parent] while it is still filling the
    /// array.
    /// </summary>
    public IReadOnlyList<BoneData> Bones { get; }
    /// <summary>
    /// Kept in file order, which is the order Skeleton draws them in. Attachment timelines address
    /// slots by this position.
    /// </summary>
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyCollection<SkeletalClip> Clips => _clips.Values;

    /// <summary>
    /// Gives null for an unknown name, where GetClip throws. A null name throws in both.
    /// </summary>
    public SkeletalClip? FindClip(string name) => _clips.GetValueOrDefault(name);

    /// <summary>The clip <paramref name="name"/>; an error naming the skeleton's clips when there is none.</summary>
    public SkeletalClip GetClip(string name) =>
        FindClip(name) ?? throw new ArgumentException($"Skeleton '{Name}' has no animation named '{name}' (animations: {string.Join(", ", _clips.Keys)})", nameof(name));

    /// <summary>Every sprite reference the region images name.</summary>
    public IEnumerable<string> ImageReferences => Slots.SelectMany(s => s.Images.Values).Select(i => i.Reference).Distinct();

    /// <summary>Bundles hold these as entries of their own kind; this tells the bundle layer how to read one
    /// before any bundle is opened.</summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The kind must be known before any code of the engine opens a bundle; registering is one dictionary entry")]
    internal static void RegisterAssetKind() =>
        AssetKinds.Register(AssetKind.Skeleton, static (entry, data, source) => Parse(entry.Name, Encoding.UTF8.GetString(data), source), typeof(SkeletonData));

    /// <summary>Reads skeleton JSON; images resolve through the asset references unless <paramref name="resolveImages"/> is false.</summary>
    public static SkeletonData Parse(string name, string json, string source, bool resolveImages = true)
    {
        var root = DataFile.Parse(json, source, out var file);
        file.Only(root, "", "bones", "slots", "animations");

        var boneItems = file.Array(root, "bones", "", required: true);
        if (boneItems.Length == 0) throw file.Fault("bones", "a skeleton needs at least one bone");
        if (boneItems.Length > MaxBones) throw file.Fault("bones", $"more than {MaxBones} bones");
        var bones = new BoneData[boneItems.Length];
        // Holds only the bones already read while the loop runs, and afterwards serves the slots
        // and clips to turn bone names into positions.
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < boneItems.Length; i++)
        {
            string at = DataFile.Index("bones", i);
            var b = boneItems[i];
            file.Only(b, at, "name", "parent", "x", "y", "rotation", "scaleX", "scaleY", "length");
            string boneName = file.Text(b, "name", at, required: true)!;
            if (boneIndex.ContainsKey(boneName)) throw file.Fault(DataFile.Join(at, "name"), $"a second bone named '{boneName}'");
            // Stays -1 for bone 0 alone. That bone can't name a parent, as the map is still empty
            // and the lookup would fault, so the first bone is the one root.
            int parent = -1;
            if (file.Text(b, "parent", at) is { } parentName)
            {
                // Parents come first, so a skeleton can be placed in one pass and holds no loop.
                if (!boneIndex.TryGetValue(parentName, out parent))
                    throw file.Fault(DataFile.Join(at, "parent"), $"no bone before this one is named '{parentName}' (a parent comes before its children)");
            }
            else if (i > 0) throw file.Fault(at, "only the first bone can be without a parent");
            bones[i] = new BoneData(i, boneName, parent, file.Number(b, "x", at, 0), file.Number(b, "y", at, 0), file.Number(b, "rotation", at, 0),
                file.Number(b, "scaleX", at, 1), file.Number(b, "scaleY", at, 1), file.Number(b, "length", at, 0));
            // Entered only after the parent lookup, so a bone that names itself as its parent is
            // not found and faults. With "hip" then "leg" under "hip", leg gets index 1 and parent
            // 0.
            boneIndex[boneName] = i;
        }

        var slotItems = file.Array(root, "slots", "");
        var slots = new SlotData[slotItems.Length];
        var slotIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < slotItems.Length; i++)
        {
            string at = DataFile.Index("slots", i);
            var s = slotItems[i];
            file.Only(s, at, "name", "bone", "attachment", "color", "images");
            string slotName = file.Text(s, "name", at, required: true)!;
            if (slotIndex.ContainsKey(slotName)) throw file.Fault(DataFile.Join(at, "name"), $"a second slot named '{slotName}'");
            string boneName = file.Text(s, "bone", at, required: true)!;
            if (!boneIndex.TryGetValue(boneName, out int bone)) throw file.Fault(DataFile.Join(at, "bone"), $"no bone is named '{boneName}'");
            // Image names need to be unique only within their slot, so two slots can each have an
            // image of the same name.
            var images = new Dictionary<string, RegionImage>(StringComparer.Ordinal);
            foreach (var img in file.Fields(s, "images", at))
            {
                string iat = DataFile.Join(DataFile.Join(at, "images"), img.Name);
                images[img.Name] = ParseImage(file, img.Name, img.Value, iat, source, resolveImages);
            }
            string? attachment = file.Text(s, "attachment", at);
            // Must come after the image loop, which fills the names it tests. A slot without an
            // attachment skips the test and keeps null.
            if (attachment != null && !images.ContainsKey(attachment))
                throw file.Fault(DataFile.Join(at, "attachment"), $"the slot has no image named '{attachment}'");
            slots[i] = new SlotData(i, slotName, bone, attachment, file.Colour(s, "color", at), images);
            slotIndex[slotName] = i;
        }

        // Read last, because ParseClip checks its names against the finished bones, slots and slot
        // images.
        var clips = new Dictionary<string, SkeletalClip>(StringComparer.Ordinal);
        foreach (var anim in file.Fields(root, "animations", ""))
            clips[anim.Name] = ParseClip(file, anim.Name, anim.Value, DataFile.Join("animations", anim.Name), boneIndex, slots, slotIndex);
        return new SkeletonData(name, bones, slots, clips);
    }

    private static RegionImage ParseImage(DataFile file, string name, JsonElement o, string at, string source, bool resolve)
    {
        file.Only(o, at, "image", "x", "y", "rotation", "width", "height", "scaleX", "scaleY");
        string reference = file.Text(o, "image", at, required: true)!;
        if (!reference.Contains('/')) throw file.Fault(DataFile.Join(at, "image"), $"'{reference}' is not an asset path \"bundle/sprite\"");
        float width = file.Number(o, "width", at, 0), height = file.Number(o, "height", at, 0);
        // A missing size reads as 0, so this one test catches both absent and non-positive values.
        // RegionImage's constructor also refuses them, but its error could not give the place in
        // the file.
        if (width <= 0 || height <= 0) throw file.Fault(at, "\"width\" and \"height\" are required and above 0");
        // Without resolving, the sprite stays null but the reference is kept, so ImageReferences
        // still lists it.
        var sprite = resolve ? (Sprite?)AssetReferences.Resolve(reference, typeof(Sprite), $"{source} {at}") : null;
        return new RegionImage(name, reference, sprite, file.Number(o, "x", at, 0), file.Number(o, "y", at, 0), file.Number(o, "rotation", at, 0),
            width, height, file.Number(o, "scaleX", at, 1), file.Number(o, "scaleY", at, 1));
    }

    private static SkeletalClip ParseClip(DataFile file, string name, JsonElement o, string at,
        Dictionary<string, int> boneIndex, SlotData[] slots, Dictionary<string, int> slotIndex)
    {
        file.Only(o, at, "duration", "bones", "slots", "events");
        // Latest time seen over bone keys, image keys and events; it becomes the duration when the
        // file sets none. Rotation keys ending at 0.8, an image key at 1.0 and an event at 1.2
        // give 1.2.
        float last = 0f;
        var boneLines = new List<BoneTimeline>();
        foreach (var bone in file.Fields(o, "bones", at))
        {
            string bat = DataFile.Join(DataFile.Join(at, "bones"), bone.Name);
            if (!boneIndex.TryGetValue(bone.Name, out int index)) throw file.Fault(bat, $"no bone is named '{bone.Name}'");
            file.Only(bone.Value, bat, "rotate", "translate", "scale", "style");
            // One style covers all the channels this clip keys on the bone; without one it is
            // linear.
            var style = (file.Text(bone.Value, "style", bat) ?? "linear") switch
            {
                "linear" => KeyStyle.Linear,
                "smooth" => KeyStyle.Smooth,
                "step" => KeyStyle.Step,
                var other => throw file.Fault(DataFile.Join(bat, "style"), $"'{other}' is not a key style (linear, smooth, step)"),
            };
            foreach (var (field, channel) in new[] { ("rotate", BoneChannel.Rotate), ("translate", BoneChannel.Translate), ("scale", BoneChannel.Scale) })
            {
                // A channel left out gets no timeline, so SkeletalClip.Keys answers false for it
                // and the clip leaves that part of the bone alone. A channel present with an empty
                // list faults in ParseKeys instead.
                if (!bone.Value.TryGetProperty(field, out _)) continue;
                var line = ParseKeys(file, file.Array(bone.Value, field, bat), DataFile.Join(bat, field), index, channel, style);
                last = Math.Max(last, line.Duration);
                boneLines.Add(line);
            }
        }

        var slotLines = new List<AttachmentTimeline>();
        foreach (var slot in file.Fields(o, "slots", at))
        {
            string sat = DataFile.Join(DataFile.Join(at, "slots"), slot.Name);
            if (!slotIndex.TryGetValue(slot.Name, out int index)) throw file.Fault(sat, $"no slot is named '{slot.Name}'");
            file.Only(slot.Value, sat, "image");
            var keys = file.Array(slot.Value, "image", sat, required: true);
            var times = new float[keys.Length];
            var names = new string?[keys.Length];
            for (int k = 0; k < keys.Length; k++)
            {
                string kat = DataFile.Index(DataFile.Join(sat, "image"), k);
                times[k] = file.KeyTime(keys[k], kat);
                // Equal times pass and only a step back faults: 0, 0.5, 0.5 is accepted, 0, 0.5,
                // 0.4 is refused at the third key.
                if (k > 0 && times[k] < times[k - 1]) throw file.Fault(kat, "keys must be in time order");
                // The length is tested first, so a key holding only a time faults here with its
                // place and never reaches element 1.
                if (keys[k].GetArrayLength() != 2 || keys[k][1].ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                    throw file.Fault(kat, "a key is [time, \"image\"] or [time, null]");
                names[k] = keys[k][1].GetString();
                // The name must belong to this slot's own images. A JSON null comes through
                // GetString as null and skips the check.
                if (names[k] is { } n && !slots[index].Images.ContainsKey(n)) throw file.Fault(kat, $"slot '{slot.Name}' has no image named '{n}'");
                last = Math.Max(last, times[k]);
            }
            slotLines.Add(new AttachmentTimeline(index, times, names));
        }

        var events = new List<SkeletonEvent>();
        // Events may stand in any order in the file, unlike keys. SkeletalClip sorts them by time,
        // and its stable sort keeps file order for equal times.
        var eventItems = file.Array(o, "events", at);
        for (int i = 0; i < eventItems.Length; i++)
        {
            string eat = DataFile.Index(DataFile.Join(at, "events"), i);
            var e = eventItems[i];
            file.Only(e, eat, "time", "name", "int", "float", "string");
            float time = file.Number(e, "time", eat, 0);
            if (time < 0) throw file.Fault(DataFile.Join(eat, "time"), "cannot be negative");
            // The cast drops any fraction of "int", so 2.9 is stored as 2.
            events.Add(new SkeletonEvent(time, file.Text(e, "name", eat, required: true)!, (int)file.Number(e, "int", eat, 0), file.Number(e, "float", eat, 0), file.Text(e, "string", eat)));
            last = Math.Max(last, time);
        }

        // A set duration wins even when it is shorter than the last key. With 1.0 set, an event at
        // 1.2 is kept in the clip but playback does not fire it, since it reports events only up
        // to the duration. Zero is allowed, and the clip is then sampled at time 0.
        float duration = file.Number(o, "duration", at, last);
        if (duration < 0) throw file.Fault(DataFile.Join(at, "duration"), "cannot be negative");
        return new SkeletalClip(name, duration, boneLines, slotLines, events);
    }

    private static BoneTimeline ParseKeys(DataFile file, JsonElement[] keys, string at, int bone, BoneChannel channel, KeyStyle style)
    {
        if (keys.Length == 0) throw file.Fault(at, "needs at least one key");
        // Numbers per key: one angle for rotation, x and y for the other channels. Values lie
        // flat, so translate keys [0, 0, 0] and [0.5, 10, 4] give times 0, 0.5 and values 0, 0,
        // 10, 4.
        int stride = channel == BoneChannel.Rotate ? 1 : 2;
        var times = new float[keys.Length];
        var values = new float[keys.Length * stride];
        for (int k = 0; k < keys.Length; k++)
        {
            string kat = DataFile.Index(at, k);
            times[k] = file.KeyTime(keys[k], kat);
            if (k > 0 && times[k] < times[k - 1]) throw file.Fault(kat, "keys must be in time order");
            // An exact length is needed before the loop below reads the key, as it takes elements
            // 1 to stride without checking that they exist.
            if (keys[k].GetArrayLength() != stride + 1)
                throw file.Fault(kat, stride == 1 ? "a key is [time, degrees]" : "a key is [time, x, y]");
            // Element 0 is the time, hence the v + 1. For key 1 of a scale line, x goes to
            // values[2] and y to values[3].
            for (int v = 0; v < stride; v++) values[k * stride + v] = file.Number(keys[k][v + 1], $"{kat}[{v + 1}]");
        }
        return new BoneTimeline(bone, channel, style, times, values);
    }
}
