using System.Numerics;
using System.Runtime.InteropServices;

namespace Zel.Engine;

/// <summary>
/// A glyph's outline as closed contours of lines, quadratic and cubic curves, in font units (y up), kept from one
/// glyph to the next so reading outlines allocates only while it grows.
/// </summary>
internal sealed class GlyphOutline
{
    public enum Verb : byte { Move, Line, Quad, Cubic }

    private readonly List<Verb> _verbs = new();
    // Each verb's points: one for a move or a line, two for a quadratic curve (control, end), three for a cubic.
    private readonly List<Vector2> _points = new();

    public ReadOnlySpan<Verb> Verbs => CollectionsMarshal.AsSpan(_verbs);
    public ReadOnlySpan<Vector2> Points => CollectionsMarshal.AsSpan(_points);
    public bool IsEmpty => _verbs.Count == 0;

    public void Clear()
    {
        _verbs.Clear();
        _points.Clear();
    }

    public void MoveTo(Vector2 p) { _verbs.Add(Verb.Move); _points.Add(p); }
    public void LineTo(Vector2 p) { _verbs.Add(Verb.Line); _points.Add(p); }
    public void QuadTo(Vector2 control, Vector2 end) { _verbs.Add(Verb.Quad); _points.Add(control); _points.Add(end); }

    public void CubicTo(Vector2 c1, Vector2 c2, Vector2 end)
    {
        _verbs.Add(Verb.Cubic);
        _points.Add(c1);
        _points.Add(c2);
        _points.Add(end);
    }
}
