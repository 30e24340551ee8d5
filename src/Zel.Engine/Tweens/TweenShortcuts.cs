using System.Numerics;
using Zel.Engine.UI;

namespace Zel.Engine.Tweens;

/// <summary>
/// Tweens made straight from engine and UI objects: move, local move, anchored position, size, scale, rotate,
/// fade, colour, text and path. Each tween's target is its object, so it ends quietly when the object is destroyed
/// and <see cref="Tweening.Kill(object, bool)"/> finds it by the object.
/// </summary>
public static class TweenShortcuts
{
    public static Tween MoveTo(this Transform t, Vector3 end, float duration) =>
        On(t, Tweening.To(() => t.Position, v => t.Position = v, end, duration));

    public static Tween MoveXTo(this Transform t, float x, float duration) =>
        MoveTo(t, new Vector3(x, 0, 0), duration).SetAxisLock(AxisLock.X);

    public static Tween MoveYTo(this Transform t, float y, float duration) =>
        MoveTo(t, new Vector3(0, y, 0), duration).SetAxisLock(AxisLock.Y);

    public static Tween LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        On(t, Tweening.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration));

    public static Tween ScaleTo(this Transform t, Vector3 end, float duration) =>
        On(t, Tweening.To(() => t.LocalScale, v => t.LocalScale = v, end, duration));

    public static Tween ScaleTo(this Transform t, float end, float duration) => ScaleTo(t, new Vector3(end, end, end), duration);

    /// <summary>Turns to <paramref name="degrees"/> (world angles), the short way round unless told otherwise.</summary>
    public static Tween RotateTo(this Transform t, Vector3 degrees, float duration, RotationMode mode = RotationMode.Shortest) =>
        Rotation(t, () => EulerAngles.FromQuaternion(t.Rotation), v => t.Rotation = EulerAngles.ToQuaternion(v), degrees, duration, mode);

    public static Tween LocalRotateTo(this Transform t, Vector3 degrees, float duration, RotationMode mode = RotationMode.Shortest) =>
        Rotation(t, () => EulerAngles.FromQuaternion(t.LocalRotation), v => t.LocalRotation = EulerAngles.ToQuaternion(v), degrees, duration, mode);

    public static Tween AnchorPosTo(this RectTransform t, Vector2 end, float duration) =>
        On(t, Tweening.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration));

    public static Tween SizeTo(this RectTransform t, Vector2 end, float duration) =>
        On(t, Tweening.To(() => t.SizeDelta, v => t.SizeDelta = v, end, duration));

    public static Tween ColorTo(this Graphic g, Color end, float duration) =>
        On(g, Tweening.To(() => g.Color, v => g.Color = v, end, duration));

    public static Tween FadeTo(this Graphic g, float alpha, float duration) =>
        On(g, Tweening.To(() => g.Color.A, a => g.Color = g.Color with { A = a }, alpha, duration));

    public static Tween ColorTo(this SpriteRenderer r, Color end, float duration) =>
        On(r, Tweening.To(() => r.Color, v => r.Color = v, end, duration));

    public static Tween FadeTo(this SpriteRenderer r, float alpha, float duration) =>
        On(r, Tweening.To(() => r.Color.A, a => r.Color = r.Color with { A = a }, alpha, duration));

    public static Tween ColorTo(this Material m, Color end, float duration) =>
        On(m, Tweening.To(() => m.Color, v => m.Color = v, end, duration));

    /// <summary>Types <paramref name="end"/> into the text over <paramref name="duration"/>; the characters not yet
    /// shown are left out or, with a scramble mode, shown as random ones.</summary>
    public static Tween TextTo(this Text text, string end, float duration, ScrambleMode scramble = ScrambleMode.None, string? scrambleChars = null)
    {
        ArgumentNullException.ThrowIfNull(end);
        var typing = new TextTyping(text, end, scramble, scrambleChars);
        return On(text, Tweening.To(typing.Get, typing.Set, 1f, duration)).SetEase(Ease.Linear);
    }

    /// <summary>Moves along <paramref name="points"/> (world positions) from where the object is, turning along the path in 2D
    /// with <see cref="PathMode.Face2D"/>.</summary>
    public static Tween PathTo(this Transform t, Vector3[] points, float duration, PathShape shape = PathShape.Linear, PathMode mode = PathMode.Ignore)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length == 0) throw new ArgumentException("A path needs at least one point", nameof(points));
        var path = new TweenPath(t, points, shape, mode);
        return On(t, Tweening.To(path.Get, path.Set, 1f, duration)).OnStart(path.Begin);
    }

    private static Tween Rotation(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 degrees, float duration, RotationMode mode)
    {
        var tween = Tweening.To(get, set, degrees, duration);
        if (mode == RotationMode.Shortest) tween.AdjustEnd = EulerAngles.Nearest;
        else if (mode == RotationMode.Add) tween.IsRelative = true;
        return On(t, tween);
    }

    private static Tween On(EngineObject target, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(target);
        return tween.SetTarget(target);
    }
}
