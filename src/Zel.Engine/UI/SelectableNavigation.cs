using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>
/// Where keys and pads move the selection: among the widgets pointers could reach in the last frame (drawn, inside
/// their clip, interactable, <see cref="Selectable.Navigable"/>), only those of the front-most screen (the root
/// canvas drawn last that has any), so a dialog keeps the selection to itself. Tab goes through them in the order
/// they draw, which is the order a screen built them in; a direction goes to the nearest one that way.
/// </summary>
internal static class SelectableNavigation
{
    /// <summary>Fills <paramref name="into"/> with the front-most screen's widgets and their centres on the screen,
    /// in drawing order.</summary>
    public static void Candidates(IReadOnlyList<HitTarget> targets, List<(Selectable Widget, Vector2 Centre)> into)
    {
        into.Clear();
        Canvas? front = null;
        for (int i = targets.Count - 1; i >= 0 && front is null; i--)
            if (Navigable(targets[i], out _)) front = targets[i].Canvas.RootCanvas;
        if (front is null) return;
        foreach (var t in targets)
        {
            if (t.Canvas.RootCanvas != front || !Navigable(t, out var widget)) continue;
            if (into.Exists(c => c.Widget == widget)) continue;
            into.Add((widget, Centre(t)));
        }
    }

    private static bool Navigable(HitTarget t, out Selectable widget)
    {
        widget = null!;
        var g = t.Graphic;
        if (g.IsDestroyed || !g.IsActiveAndEnabled || !g.RaycastTarget) return false;
        if (g.SceneObject.GetComponent<Selectable>() is not { Navigable: true } s || !s.IsInteractable()) return false;
        if (!RectTransform.RectContains(t.Clip, Centre(t))) return false;
        widget = s;
        return true;
    }

    private static Vector2 Centre(HitTarget t) => (t.C0 + t.C1 + t.C2 + t.C3) / 4;

    /// <summary>The widget <paramref name="steps"/> on from <paramref name="current"/> in drawing order, round the
    /// end; without a current one, the first (forwards) or the last (backwards).</summary>
    public static Selectable? Step(List<(Selectable Widget, Vector2 Centre)> candidates, Selectable? current, int steps)
    {
        int n = candidates.Count;
        if (n == 0) return null;
        int at = candidates.FindIndex(c => c.Widget == current);
        if (at < 0) return candidates[steps > 0 ? 0 : n - 1].Widget;
        return candidates[((at + steps) % n + n) % n].Widget;
    }

    private const float OutsideTheCone = 1e6f;

    /// <summary>The nearest widget from <paramref name="current"/> in <paramref name="direction"/>, a step aside
    /// counting twice a step ahead and one within 45 degrees of the way before any other; none when nothing lies
    /// that way. Without a current one among the candidates, the first.</summary>
    public static Selectable? Nearest(List<(Selectable Widget, Vector2 Centre)> candidates, Selectable? current, MoveDirection direction)
    {
        int at = candidates.FindIndex(c => c.Widget == current);
        if (at < 0) return candidates.Count > 0 ? candidates[0].Widget : null;
        // Screen pixels, y down.
        var way = direction switch
        {
            MoveDirection.Left => new Vector2(-1, 0),
            MoveDirection.Right => new Vector2(1, 0),
            MoveDirection.Up => new Vector2(0, -1),
            _ => new Vector2(0, 1),
        };
        var from = candidates[at].Centre;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var (widget, centre) in candidates)
        {
            var d = centre - from;
            float ahead = Vector2.Dot(d, way);
            if (ahead <= 0.5f) continue;
            float aside = MathF.Abs(d.X * way.Y - d.Y * way.X);
            // Within 45 degrees of the way comes first; further round only when nothing lies within.
            float score = ahead + 2 * aside + (aside > ahead ? OutsideTheCone : 0);
            if (score < bestScore) (best, bestScore) = (widget, score);
        }
        return best;
    }
}
