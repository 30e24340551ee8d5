using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>
/// Places the active children in a grid of equal cells: cell size, spacing, padding, the corner the first
/// cell is in, the axis filled first and an optional fixed number of columns or rows. It lays out again only
/// when a setting, its size or its set of active children changed. Cells of zero size lay out nothing.
/// </summary>
public sealed class GridLayout : Behaviour, ILayoutController, ILayoutSource
{
    private Vector2 _cellSize = new(100, 100), _spacing;
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private GridConstraint _constraint;
    private int _constraintCount = 2;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private Margins _padding = new();
    private int _settings;
    private (int Settings, int Padding, int RectVersion) _laidOut;
    private bool _stale = true;
    // The active children, in order, as last laid out; compared child by child to see whether the set changed.
    private readonly List<RectTransform> _active = new();
    private int _columns, _rows;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; _settings++; } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; _settings++; } }
    public Margins Padding { get => _padding; set { _padding = value ?? new Margins(); _settings++; } }
    public GridCorner StartCorner { get => _startCorner; set { _startCorner = value; _settings++; } }
    public GridAxis StartAxis { get => _startAxis; set { _startAxis = value; _settings++; } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; _settings++; } }
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = System.Math.Max(1, value); _settings++; } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; _settings++; } }

    public RectTransform RectTransform => UIObjects.RectOf(this);

    /// <summary>Padding plus the cells and spacing of the grid as last laid out.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            LayoutIfChanged();
            if (_columns == 0 || _rows == 0) return new Vector2(_padding.Horizontal, _padding.Vertical);
            return new Vector2(_padding.Horizontal + _columns * _cellSize.X + (_columns - 1) * _spacing.X,
                               _padding.Vertical + _rows * _cellSize.Y + (_rows - 1) * _spacing.Y);
        }
    }

    protected internal override void OnEnable() { _stale = true; CanvasSystem.Ensure().Register(this); }
    protected internal override void OnDisable() => Engine.Current?.GetSystem<CanvasSystem>()?.Unregister(this);

    /// <summary>Lays the children out if anything they depend on changed since the last time.</summary>
    public void LayoutIfChanged()
    {
        var rt = RectTransform;
        var key = (_settings, _padding.Version, rt.RectVersion);
        if (!_stale && key == _laidOut && SameActiveChildren(rt)) return;
        _stale = false;
        _laidOut = key;
        LayOut(rt);
        // Placing children may not change this rectangle, but keep the key true to what was laid out.
        _laidOut = (_settings, _padding.Version, rt.RectVersion);
    }

    private bool SameActiveChildren(RectTransform rt)
    {
        int seen = 0;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform c || !c.SceneObject.ActiveSelf) continue;
            if (seen == _active.Count || _active[seen] != c) return false;
            seen++;
        }
        return seen == _active.Count;
    }

    private void LayOut(RectTransform rt)
    {
        _active.Clear();
        for (int i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform c && c.SceneObject.ActiveSelf) _active.Add(c);
        _columns = _rows = 0;
        var cell = _cellSize;
        if (cell.X <= 0 || cell.Y <= 0 || _active.Count == 0) return;
        int n = _active.Count;
        var size = rt.Rect.Size;
        var step = cell + _spacing;

        int cols, rows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = _constraintCount; rows = (n + cols - 1) / cols; break;
            case GridConstraint.FixedRowCount:
                rows = _constraintCount; cols = (n + rows - 1) / rows; break;
            default:
                if (_startAxis == GridAxis.Horizontal)
                {
                    cols = step.X > 0 ? System.Math.Max(1, (int)MathF.Floor((size.X - _padding.Horizontal + _spacing.X + 0.001f) / step.X)) : 1;
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = step.Y > 0 ? System.Math.Max(1, (int)MathF.Floor((size.Y - _padding.Vertical + _spacing.Y + 0.001f) / step.Y)) : 1;
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        // The grid spans only as many cells as it has children along its first axis.
        if (_startAxis == GridAxis.Horizontal) cols = System.Math.Min(cols, n); else rows = System.Math.Min(rows, n);
        _columns = cols;
        _rows = rows;

        var used = new Vector2(cols * cell.X + (cols - 1) * _spacing.X, rows * cell.Y + (rows - 1) * _spacing.Y);
        var (ax, ay) = _childAlignment.Factors();
        float startX = _padding.Left + (size.X - _padding.Horizontal - used.X) * ax;
        float startY = _padding.Top + (size.Y - _padding.Vertical - used.Y) * ay;
        bool right = _startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool lower = _startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;

        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (_startAxis == GridAxis.Horizontal) { x = i % cols; y = i / cols; }
            else { x = i / rows; y = i % rows; }
            if (right) x = cols - 1 - x;
            if (lower) y = rows - 1 - y;
            var child = _active[i];
            // Children hang from the grid's top-left corner.
            if (child.AnchorMin != new Vector2(0, 1)) child.AnchorMin = new Vector2(0, 1);
            if (child.AnchorMax != new Vector2(0, 1)) child.AnchorMax = new Vector2(0, 1);
            if (child.SizeDelta != cell) child.SizeDelta = cell;
            var pivot = child.Pivot;
            var pos = new Vector2(startX + step.X * x + cell.X * pivot.X, -(startY + step.Y * y + cell.Y * (1 - pivot.Y)));
            if (child.AnchoredPosition != pos) child.AnchoredPosition = pos;
        }
    }
}
