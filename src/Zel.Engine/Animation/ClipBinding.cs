/*
 * Plays an animation clip onto live scene objects. Construction resolves the clip's curve and
 * sprite-track paths below a root into one target per object, caching its components and noting
 * which property groups are driven. Apply then samples the curves for each target, blends them
 * into the current values and writes back only those groups. It uses the time exactly as given, so
 * looping or clamping has to be done first, which WrapTime can do. Components added or paths
 * renamed after construction are not noticed.
 */
using System.Numerics;
using Zel.Engine.UI;

namespace Zel.Engine.Animation;

/// <summary>
/// A clip tied to the objects it drives below one root: each curve's path found once, its values written each
/// frame with a weight (1 sets them, less blends from what they were). Applying allocates nothing.
/// </summary>
internal sealed class ClipBinding
{
    private readonly Target[] _targets;

    private sealed class Target
    {
        public required Transform Transform;
        public SpriteRenderer? SpriteRenderer;
        public Graphic? Graphic;
        public Image? Image;
        public readonly List<ClipCurve> Curves = new();
        public SpriteTrack? Sprites;
        /// <summary>
        /// Running angles, kept because a quaternion converts back to Euler angles ambiguously;
        /// re-reading them each frame could make an axis jump in mid-blend.
        /// </summary>
        public Vector3 Euler;
        /// <summary>
        /// Set when a curve drives the group, so Apply leaves the others untouched for whatever
        /// else controls them.
        /// </summary>
        public bool HasPosition, HasRotation, HasScale, HasColor, HasAnchored;
    }

    public ClipBinding(MotionClip clip, Transform root)
    {
        // A path that finds nothing is stored as null, so its warning appears once however many
        // curves share it.
        var byPath = new Dictionary<string, Target?>(StringComparer.Ordinal);
        Target? Find(string path)
        {
            if (byPath.TryGetValue(path, out var known)) return known;
            var t = path.Length == 0 ? root : root.Find(path);
            if (t is null) ConsoleLog.Warning($"Clip '{clip.Name}' on '{root.SceneObject.Name}': nothing is at path '{path}'; its curves do nothing");
            var target = t is null ? null : new Target
            {
                Transform = t,
                SpriteRenderer = t.SceneObject.GetComponent<SpriteRenderer>(),
                Graphic = t.SceneObject.GetComponent<Graphic>(),
                Image = t.SceneObject.GetComponent<Image>(),
                Euler = EulerAngles.FromQuaternion(t.LocalRotation),
            };
            byPath[path] = target;
            return target;
        }

        foreach (var c in clip.Curves)
        {
            if (Find(c.Path) is not { } target) continue;
            target.Curves.Add(c);
            // The range cases depend on the numeric order of ClipProperty: position, rotation,
            // scale, colour, then anchored. Reordering that enum or these cases would set the
            // wrong flags.
            switch (c.Property)
            {
                case <= ClipProperty.PositionZ: target.HasPosition = true; break;
                case <= ClipProperty.RotationZ: target.HasRotation = true; break;
                case <= ClipProperty.ScaleZ: target.HasScale = true; break;
                case <= ClipProperty.ColorA: target.HasColor = true; break;
                default: target.HasAnchored = target.Transform is RectTransform; break;
            }
        }
        // If two sprite tracks name the same path, the later one replaces the earlier.
        foreach (var s in clip.Sprites)
            if (Find(s.Path) is { } target) target.Sprites = s;
        _targets = byPath.Values.OfType<Target>().ToArray();
    }

    public void Apply(float time, float weight)
    {
        foreach (var target in _targets)
        {
            if (target.Transform.IsDestroyed) continue;
            Apply(target, time, Math.Clamp(weight, 0f, 1f));
        }
    }

    /// <summary>
    /// Starts from the object's present values, so an axis without a curve keeps its own, and
    /// bindings applied one after another blend onto each other's result.
    /// </summary>
    private static void Apply(Target target, float time, float w)
    {
        var t = target.Transform;
        var position = t.LocalPosition;
        var scale = t.LocalScale;
        // Rotation blends from the stored angles, not from the transform, so a rotation set
        // elsewhere since the last call is overwritten.
        var euler = target.Euler;
        // The sprite renderer comes before the graphic here and in the write below, so colour is
        // read from the component it returns to.
        var color = target.SpriteRenderer?.Color ?? target.Graphic?.Color ?? Color.White;
        var anchored = (t as RectTransform)?.AnchoredPosition ?? default;
        foreach (var c in target.Curves)
        {
            float v = c.Curve.Evaluate(time);
            switch (c.Property)
            {
                case ClipProperty.PositionX: position.X = Blend(position.X, v, w); break;
                case ClipProperty.PositionY: position.Y = Blend(position.Y, v, w); break;
                case ClipProperty.PositionZ: position.Z = Blend(position.Z, v, w); break;
                case ClipProperty.RotationX: euler.X = Blend(euler.X, v, w); break;
                case ClipProperty.RotationY: euler.Y = Blend(euler.Y, v, w); break;
                case ClipProperty.RotationZ: euler.Z = Blend(euler.Z, v, w); break;
                case ClipProperty.ScaleX: scale.X = Blend(scale.X, v, w); break;
                case ClipProperty.ScaleY: scale.Y = Blend(scale.Y, v, w); break;
                case ClipProperty.ScaleZ: scale.Z = Blend(scale.Z, v, w); break;
                case ClipProperty.ColorR: color.R = Blend(color.R, v, w); break;
                case ClipProperty.ColorG: color.G = Blend(color.G, v, w); break;
                case ClipProperty.ColorB: color.B = Blend(color.B, v, w); break;
                case ClipProperty.ColorA: color.A = Blend(color.A, v, w); break;
                case ClipProperty.AnchoredX: anchored.X = Blend(anchored.X, v, w); break;
                case ClipProperty.AnchoredY: anchored.Y = Blend(anchored.Y, v, w); break;
            }
        }
        if (target.HasPosition) t.LocalPosition = position;
        if (target.HasScale) t.LocalScale = scale;
        if (target.HasRotation) { t.LocalRotation = EulerAngles.ToQuaternion(euler); target.Euler = euler; }
        if (target.HasAnchored) ((RectTransform)t).AnchoredPosition = anchored;
        if (target.HasColor)
        {
            if (target.SpriteRenderer != null) target.SpriteRenderer.Color = color;
            else if (target.Graphic != null) target.Graphic.Color = color;
        }
        // Sprites cannot be mixed, so the track takes over at half weight or more; a key with no
        // sprite leaves the current one showing.
        if (target.Sprites is { } track && w >= 0.5f)
        {
            var sprite = track.Keys[track.KeyAt(time)].Sprite;
            if (sprite != null)
            {
                if (target.SpriteRenderer != null) target.SpriteRenderer.Sprite = sprite;
                else if (target.Image != null) target.Image.Sprite = sprite;
            }
        }
    }

    /// <summary>
    /// Full weight returns the target exactly, free of rounding; from 2 to 10 at 0.25 gives 4.
    /// </summary>
    private static float Blend(float from, float to, float w) => w >= 1f ? to : from + (to - from) * w;

    /// <summary>The time within the clip that a state's running time shows, by the wrap mode.</summary>
    public static float WrapTime(float time, float length, ClipWrap wrap)
    {
        // Also keeps the remainders below from dividing by zero, which would yield NaN.
        if (length <= 0f) return 0f;
        switch (wrap)
        {
            case ClipWrap.Loop:
                float r = time % length;
                // The remainder keeps the sign of time: with length 2, -0.5 becomes 1.5.
                return r < 0 ? r + length : r;
            case ClipWrap.PingPong:
                float p = time % (2f * length);
                if (p < 0) p += 2f * length;
                // The second half of the doubled period runs backwards: with length 2, time 3
                // shows 1.
                return p <= length ? p : 2f * length - p;
            default:
                return Math.Clamp(time, 0f, length);
        }
    }
}
