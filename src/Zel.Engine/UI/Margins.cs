/*
 * Holds four mutable margins and counts writes to them, so a holder can notice a change without an
 * event.
 */
namespace Zel.Engine.UI;

/// <summary>Inner margins in whole units.</summary>
public sealed class Margins
{
    private int _left, _right, _top, _bottom;

    public Margins() { }
    public Margins(int left, int right, int top, int bottom) { _left = left; _right = right; _top = top; _bottom = bottom; }

    /// <summary>
    /// Rises on each side set, even to an equal value; the constructors write the fields directly
    /// and leave it at 0.
    /// </summary>
    internal int Version { get; private set; }

    public int Left { get => _left; set { _left = value; Version++; } }
    public int Right { get => _right; set { _right = value; Version++; } }
    public int Top { get => _top; set { _top = value; Version++; } }
    public int Bottom { get => _bottom; set { _bottom = value; Version++; } }
    public int Horizontal => _left + _right;
    public int Vertical => _top + _bottom;
}
