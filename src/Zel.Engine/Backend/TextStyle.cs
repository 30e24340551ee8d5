using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// How a run of text lies on the screen beyond its size and colour: turned, stretched or mirrored about
/// its top-left corner, slanted for italics, thickened for bold. The default is plain upright text.
/// </summary>
public readonly struct TextStyle
{
    /// <summary>How far italic glyph tops lean right, as a fraction of their height above the baseline.</summary>
    public const float ItalicSlant = 0.2f;

    private static readonly Vector2 ScreenRight = new(1, 0), ScreenDown = new(0, 1);

    private readonly Vector2 _right, _down;
    private readonly bool _turned;

    /// <param name="right">Screen step of one pixel along the text's line; (1, 0) upright.</param>
    /// <param name="down">Screen step of one pixel towards the next line; (0, 1) upright.</param>
    /// <param name="slant">See <see cref="Slant"/>.</param>
    /// <param name="bold">See <see cref="Bold"/>.</param>
    public TextStyle(Vector2 right, Vector2 down, float slant = 0, bool bold = false)
    {
        _right = right;
        _down = down;
        // Axes within a hair of the screen's count as upright: rounding noise in a transform keeps glyphs sharp.
        _turned = Vector2.DistanceSquared(right, ScreenRight) > 1e-8f || Vector2.DistanceSquared(down, ScreenDown) > 1e-8f;
        Slant = slant;
        Bold = bold;
    }

    /// <summary>Upright text, optionally slanted and bold.</summary>
    public TextStyle(float slant, bool bold = false) : this(ScreenRight, ScreenDown, slant, bold) { }

    /// <summary>Text turned clockwise on the screen (y down) by <paramref name="radians"/>.</summary>
    public static TextStyle Rotated(float radians, float slant = 0, bool bold = false)
    {
        var (sin, cos) = MathF.SinCos(radians);
        return new TextStyle(new Vector2(cos, sin), new Vector2(-sin, cos), slant, bold);
    }

    public Vector2 Right => _turned ? _right : ScreenRight;
    public Vector2 Down => _turned ? _down : ScreenDown;

    /// <summary>Horizontal lean of glyphs: a point this many pixels per pixel above the baseline moves that much to the right.</summary>
    public float Slant { get; }

    /// <summary>Thicker strokes, as the backend can best make them (the advances stay those of the font).</summary>
    public bool Bold { get; }

    /// <summary>True when the text's axes are the screen's, so glyphs can sit on whole pixels.</summary>
    public bool IsUpright => !_turned;

    /// <summary>Where a point of the text lands: <paramref name="x"/>, <paramref name="y"/> are pixels right of and
    /// below <paramref name="origin"/> in the text's own upright frame; the slant leans them about <paramref name="baseline"/>.</summary>
    public Vector2 Place(Vector2 origin, float x, float y, float baseline)
    {
        x += Slant * (baseline - y);
        return _turned ? origin + _right * x + _down * y : new Vector2(origin.X + x, origin.Y + y);
    }
}
