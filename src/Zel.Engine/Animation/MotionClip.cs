/*
 * Holds one keyframed clip and builds it from JSON. Parse runs the text through DataFile, then
 * turns each curve entry into a ClipCurve with ParseStyle and ParseKeys and each sprite entry into
 * a SpriteTrack. Both loops raise one running end time, which becomes the clip's length when the
 * file gives none. RegisterAssetKind hands Parse to the asset layer when the module loads. The
 * clip keeps no playback state; MotionState and StateAnimator hold the time and read the length
 * and wrap from here.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Zel.Engine.Animation;

/// <summary>
/// A clip of keyframed motion ("*.anim.json" in a bundle): curves on transform, colour and anchored-position
/// properties and sprite tracks, for the animated object and the objects below it by path. The format:
/// <code>
/// { "length": 1.0, "wrap": "loop",
///   "curves":  [ { "path": "", "property": "scale.x", "style": "smooth", "keys": [[0, 1], [0.5, 1.2], [1, 1]] } ],
///   "sprites": [ { "path": "", "frames": [[0, "ui_common/coin"], [0.1, "ui_common/coin_2"]] } ] }
/// </code>
/// A key is [time, value] or [time, value, in-slope, out-slope]; smooth curves without slopes get them from
/// their neighbours. Properties: position.x/y/z, rotation.x/y/z (degrees), scale.x/y/z, color.r/g/b/a, anchored.x/y.
/// </summary>
public sealed class MotionClip : Asset
{
    /// <summary>
    /// Matching is case-sensitive, so "Scale.X" is refused. A new ClipProperty needs an entry here
    /// before a file can name it; the unknown-property fault lists these keys.
    /// </summary>
    private static readonly Dictionary<string, ClipProperty> PropertyNames = new(StringComparer.Ordinal)
    {
        ["position.x"] = ClipProperty.PositionX, ["position.y"] = ClipProperty.PositionY, ["position.z"] = ClipProperty.PositionZ,
        ["rotation.x"] = ClipProperty.RotationX, ["rotation.y"] = ClipProperty.RotationY, ["rotation.z"] = ClipProperty.RotationZ,
        ["scale.x"] = ClipProperty.ScaleX, ["scale.y"] = ClipProperty.ScaleY, ["scale.z"] = ClipProperty.ScaleZ,
        ["color.r"] = ClipProperty.ColorR, ["color.g"] = ClipProperty.ColorG, ["color.b"] = ClipProperty.ColorB, ["color.a"] = ClipProperty.ColorA,
        ["anchored.x"] = ClipProperty.AnchoredX, ["anchored.y"] = ClipProperty.AnchoredY,
    };

    public MotionClip(string name, float length, ClipWrap wrap, IReadOnlyList<ClipCurve> curves, IReadOnlyList<SpriteTrack>? sprites = null)
    {
        // Written as a negated comparison so that NaN, which compares false with everything, is
        // refused along with negative values. Zero is allowed.
        if (!(length >= 0) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be zero or more seconds");
        Name = name;
        Length = length;
        Wrap = wrap;
        // The lists are kept by reference, not copied, so a caller that changes one afterwards
        // changes the clip. Null curves are refused, while null sprites mean none.
        Curves = curves ?? throw new ArgumentNullException(nameof(curves));
        Sprites = sprites ?? [];
    }

    /// <summary>Seconds the clip lasts.</summary>
    public float Length { get; }
    /// <summary>
    /// MotionState copies this as its starting mode and may then change its own, whereas
    /// StateAnimator reads it from the clip each time.
    /// </summary>
    public ClipWrap Wrap { get; }
    public IReadOnlyList<ClipCurve> Curves { get; }
    public IReadOnlyList<SpriteTrack> Sprites { get; }

    /// <summary>Every sprite reference the clip's tracks name.</summary>
    public IEnumerable<string> SpriteReferences => Sprites.SelectMany(s => s.Keys).Select(k => k.Reference).Distinct();

    /// <summary>Bundles hold these as entries of their own kind; this tells the bundle layer how to read one
    /// before any bundle is opened.</summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The kind must be known before any code of the engine opens a bundle; registering is one dictionary entry")]
    internal static void RegisterAssetKind() =>
        AssetKinds.Register(AssetKind.MotionClip, static (entry, data, source) => Parse(entry.Name, Encoding.UTF8.GetString(data), source), typeof(MotionClip));

    /// <summary>Reads clip JSON; sprites resolve through the asset references unless <paramref name="resolveSprites"/>
    /// is false (the builder only checks). Throws <see cref="InvalidDataException"/> naming <paramref name="source"/>.</summary>
    public static MotionClip Parse(string name, string json, string source, bool resolveSprites = true)
    {
        var root = DataFile.Parse(json, source, out var file);
        file.Only(root, "", "length", "wrap", "curves", "sprites");
        var wrap = ParseWrap(file, file.Text(root, "wrap", "") ?? "once");

        var curves = new List<ClipCurve>();
        // Latest end time over all curves and sprite frames. With a curve ending at 1.0 and a last
        // frame at 1.2 it finishes at 1.2.
        float last = 0f;
        // Curves and sprites are both optional: an empty object parses to a clip of length 0 that
        // drives nothing.
        var curveItems = file.Array(root, "curves", "");
        for (int i = 0; i < curveItems.Length; i++)
        {
            string at = DataFile.Index("curves", i);
            var c = curveItems[i];
            file.Only(c, at, "path", "property", "style", "keys");
            string path = file.Text(c, "path", at) ?? "";
            string propName = file.Text(c, "property", at, required: true)!;
            if (!PropertyNames.TryGetValue(propName, out var property))
                throw file.Fault(DataFile.Join(at, "property"), $"'{propName}' is not a property a clip can drive (known: {string.Join(", ", PropertyNames.Keys)})");
            var style = ParseStyle(file, DataFile.Join(at, "style"), file.Text(c, "style", at) ?? "smooth");
            var curve = ParseKeys(file, file.Array(c, "keys", at, required: true), DataFile.Join(at, "keys"), style);
            last = Math.Max(last, curve.EndTime);
            curves.Add(new ClipCurve(path, property, curve));
        }

        var sprites = new List<SpriteTrack>();
        var spriteItems = file.Array(root, "sprites", "");
        for (int i = 0; i < spriteItems.Length; i++)
        {
            string at = DataFile.Index("sprites", i);
            var s = spriteItems[i];
            file.Only(s, at, "path", "frames");
            var frames = file.Array(s, "frames", at, required: true);
            // SpriteTrack.KeyAt returns index 0 even for an empty array, so a track must have at
            // least one key for that index to be valid.
            if (frames.Length == 0) throw file.Fault(DataFile.Join(at, "frames"), "needs at least one frame");
            var keys = new SpriteKey[frames.Length];
            for (int k = 0; k < frames.Length; k++)
            {
                string fat = DataFile.Index(DataFile.Join(at, "frames"), k);
                float time = file.KeyTime(frames[k], fat);
                // Unlike curve keys, frames have exactly two elements. The kind is checked here
                // because GetString below throws on a number.
                if (frames[k].GetArrayLength() != 2 || frames[k][1].ValueKind != JsonValueKind.String)
                    throw file.Fault(fat, "a frame is [time, \"bundle/sprite\"]");
                // KeyAt searches by halving and needs ascending times. Equal times pass, and the
                // later frame wins: with times 0, 0.5, 0.5, a lookup at 0.5 gives index 2.
                if (k > 0 && time < keys[k - 1].Time) throw file.Fault(fat, "frames must be in time order");
                string reference = frames[k][1].GetString()!;
                if (!reference.Contains('/')) throw file.Fault(fat, $"'{reference}' is not an asset path \"bundle/sprite\"");
                // The key keeps the reference text either way, so SpriteReferences works even when
                // nothing is resolved and the sprite is null.
                var sprite = resolveSprites ? (Sprite?)AssetReferences.Resolve(reference, typeof(Sprite), $"{source} {fat}") : null;
                keys[k] = new SpriteKey(time, reference, sprite);
                last = Math.Max(last, time);
            }
            sprites.Add(new SpriteTrack(file.Text(s, "path", at) ?? "", keys));
        }

        // A given length wins over the keys in both directions: with keys up to 1.0 and a length
        // of 0.5, the clip lasts 0.5 seconds.
        float length = file.Number(root, "length", "", last);
        // Checked before the constructor's own test so that the fault names the file and field
        // instead of a constructor argument.
        if (length < 0) throw file.Fault("length", "cannot be negative");
        return new MotionClip(name, length, wrap, curves, sprites);
    }

    /// <summary>
    /// The path is fixed to "wrap" because the field exists only at the root; ParseStyle takes its
    /// path from the caller, as each curve has its own style.
    /// </summary>
    private static ClipWrap ParseWrap(DataFile file, string text) => text switch
    {
        "once" => ClipWrap.Once,
        "loop" => ClipWrap.Loop,
        "pingpong" => ClipWrap.PingPong,
        "clamp" => ClipWrap.ClampForever,
        _ => throw file.Fault("wrap", $"'{text}' is not a wrap mode (once, loop, pingpong, clamp)"),
    };

    internal static CurveStyle ParseStyle(DataFile file, string at, string text) => text switch
    {
        "smooth" => CurveStyle.Smooth,
        "linear" => CurveStyle.Linear,
        "step" => CurveStyle.Step,
        _ => throw file.Fault(at, $"'{text}' is not a curve style (smooth, linear, step)"),
    };

    /// <summary>Keys [time, value] or [time, value, in-slope, out-slope] in time order.</summary>
    internal static Curve ParseKeys(DataFile file, JsonElement[] items, string at, CurveStyle style)
    {
        if (items.Length == 0) throw file.Fault(at, "needs at least one key");
        // Both arrays are filled side by side, because whether the curve needs full keys or bare
        // points is known only after the last key is read.
        var keys = new Keyframe[items.Length];
        var points = new (float, float)[items.Length];
        bool slopesGiven = false;
        for (int k = 0; k < items.Length; k++)
        {
            string kat = DataFile.Index(at, k);
            // KeyTime must come first: it proves the item is an array, which GetArrayLength
            // requires. The count check then makes elements 1 to 3 safe to index.
            float time = file.KeyTime(items[k], kat);
            int n = items[k].GetArrayLength();
            if (n != 2 && n != 4) throw file.Fault(kat, "a key is [time, value] or [time, value, in-slope, out-slope]");
            // Equal times are allowed, so two keys may share one moment; only a step back in time
            // is a fault.
            if (k > 0 && time < keys[k - 1].Time) throw file.Fault(kat, "keys must be in time order");
            float value = file.Number(items[k][1], kat + "[1]");
            keys[k] = n == 4
                ? new Keyframe(time, value, file.Number(items[k][2], kat + "[2]"), file.Number(items[k][3], kat + "[3]"))
                : new Keyframe(time, value);
            // One key with slopes decides for the whole curve. In [[0, 0], [0.5, 1, 0, 0], [1, 0]]
            // the middle key sets this, so no slopes are worked out from neighbours for the other
            // two.
            slopesGiven |= n == 4;
            points[k] = (time, value);
        }
        // Linear and step curves skip this branch even without slopes, since only smooth ones pass
        // between keys by tangents.
        if (style == CurveStyle.Smooth && !slopesGiven) return Curve.Through(points);
        return new Curve(style, keys);
    }
}
