using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>
/// Text in a font, size and colour, aligned in its rectangle and wrapped at word boundaries, with rich-text
/// tags (see <see cref="RichTextParser"/>). The layout is kept until the text, its settings or its rectangle
/// change. Text follows its rectangle's transform (turned, stretched, mirrored); italic runs are drawn slanted
/// and bold runs thickened, both with the advances of the upright font.
/// </summary>
public class Text : Graphic, ILayoutSource
{
    private readonly struct Line(int start, int length, float width, float height, float maxSize)
    {
        public readonly int Start = start, Length = length;
        public readonly float Width = width, Height = height, MaxSize = maxSize;
    }

    private string _text = "";
    private FontAsset? _font;
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    private bool _richText = true;
    private float _lineSpacing = 1f;

    private readonly RichTextParser _parsed = new();
    private readonly List<Line> _lines = new();
    private float[] _x = new float[64], _advance = new float[64];
    private float _blockHeight, _widest;
    private int _visibleLines;
    private bool _dirty = true;
    private int _laidOutRectVersion = -1;
    private IFontData? _laidOutFont;

    public string Content { get => _text; set { value ??= ""; if (!ReferenceEquals(_text, value) && _text != value) { _text = value; _dirty = true; } } }
    public FontAsset? Font { get => _font; set { _font = value; _dirty = true; } }
    public int FontSize { get => _fontSize; set { _fontSize = System.Math.Max(1, value); _dirty = true; } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; _dirty = true; } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontal; set { _horizontal = value; _dirty = true; } }
    public VerticalWrapMode VerticalOverflow { get => _vertical; set { _vertical = value; _dirty = true; } }
    public bool RichText { get => _richText; set { _richText = value; _dirty = true; } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; _dirty = true; } }

    /// <summary>The characters shown, tags removed.</summary>
    public string ShownText { get { EnsureLayout(); return _parsed.ShownText; } }

    public IReadOnlyList<TextLink> Links { get { EnsureLayout(); return _parsed.Links; } }

    public int LineCount { get { EnsureLayout(); return _lines.Count; } }

    /// <summary>Width of the widest line (unwrapped when overflowing) and the height of all lines.</summary>
    public Vector2 PreferredSize { get { EnsureLayout(); return new Vector2(_widest, _blockHeight); } }

    /// <summary>The font the text is measured and drawn with: its own, or the backend's default.</summary>
    public IFontData? FontData => _font is { IsDestroyed: false } f ? f.Data : Engine.Current?.Backend.Graphics.DefaultFont;

    /// <summary>Lays the text out now (it happens by itself before drawing or measuring).</summary>
    public void EnsureLayout()
    {
        var font = FontData;
        var rt = RectTransform;
        var rectVersion = rt.RectVersion;
        if (!_dirty && rectVersion == _laidOutRectVersion && font == _laidOutFont) return;
        _dirty = false;
        _laidOutRectVersion = rectVersion;
        _laidOutFont = font;
        _parsed.Parse(_text, _richText, _fontSize);
        LayOut(font, rt.Rect);
    }

    private void LayOut(IFontData? font, Rect rect)
    {
        _lines.Clear();
        _widest = _blockHeight = 0;
        _visibleLines = 0;
        int n = _parsed.Length;
        if (_x.Length < n + 1) { _x = new float[n + 1]; _advance = new float[n + 1]; }
        if (font is null) return;
        var chars = _parsed.Chars;
        var runs = _parsed.Runs;
        int run = 0;
        for (int i = 0; i < n; i++)
        {
            while (run < runs.Count - 1 && i >= runs[run].Start + runs[run].Length) run++;
            _advance[i] = chars[i] == '\n' ? 0 : font.GetAdvance(chars[i], runs[run].Size);
        }

        bool wrap = _horizontal == HorizontalWrapMode.Wrap && rect.Width > 0;
        float limit = rect.Width;
        int lineStart = 0, lastSpace = -1;
        float width = 0;
        run = 0;
        for (int i = 0; i <= n; i++)
        {
            if (i == n || chars[i] == '\n')
            {
                AddLine(font, lineStart, i - lineStart);
                lineStart = i + 1;
                lastSpace = -1;
                width = 0;
                continue;
            }
            var adv = _advance[i];
            if (wrap && width + adv > limit && i > lineStart && chars[i] != ' ')
            {
                int breakAt = lastSpace > lineStart ? lastSpace + 1 : i;
                AddLine(font, lineStart, breakAt - lineStart);
                lineStart = breakAt;
                lastSpace = -1;
                width = 0;
                for (int k = lineStart; k < i; k++) { _x[k] = width; width += _advance[k]; }
            }
            if (chars[i] == ' ') lastSpace = i;
            _x[i] = width;
            width += adv;
        }

        float used = 0;
        foreach (var line in _lines)
        {
            if (_vertical == VerticalWrapMode.Truncate && used + line.Height > rect.Height + 0.01f) break;
            used += line.Height;
            _visibleLines++;
        }
    }

    private void AddLine(IFontData font, int start, int length)
    {
        // Trailing spaces do not count towards the width used for alignment.
        int visible = length;
        var chars = _parsed.Chars;
        while (visible > 0 && chars[start + visible - 1] == ' ') visible--;
        float width = 0, maxSize = 0;
        for (int k = start; k < start + visible; k++) width += _advance[k];
        var runs = _parsed.Runs;
        foreach (var r in runs)
            if (r.Start < start + System.Math.Max(length, 1) && r.Start + r.Length > start) maxSize = MathF.Max(maxSize, r.Size);
        if (maxSize <= 0) maxSize = _fontSize;
        float height = font.GetLineHeight(maxSize) * _lineSpacing;
        _lines.Add(new Line(start, length, width, height, maxSize));
        _widest = MathF.Max(_widest, width);
        _blockHeight += height;
    }

    /// <summary>Local top-left of each visible line, in order; the callback gets the line index.</summary>
    private void ForEachLine(Rect rect, Action<int, float, float> visit)
    {
        var (fx, fy) = _alignment.Factors();
        float shown = 0;
        for (int i = 0; i < _visibleLines; i++) shown += _lines[i].Height;
        float top = rect.YMax - (rect.Height - shown) * fy;
        for (int i = 0; i < _visibleLines; i++)
        {
            var line = _lines[i];
            visit(i, rect.XMin + (rect.Width - line.Width) * fx, top);
            top -= line.Height;
        }
    }

    protected override void OnPopulateMesh(UIMesh mesh) { }

    internal override void Draw(DrawContext ctx)
    {
        EnsureLayout();
        var font = _laidOutFont;
        if (font is null || _visibleLines == 0) return;
        var rt = RectTransform;
        var m = rt.LocalToWorld;
        // One unit of the rectangle along each axis on the screen: the glyphs' size and how they turn.
        var origin = ctx.ToScreen(Vector3.Transform(Vector3.Zero, m));
        var right = ctx.ToScreen(Vector3.Transform(new Vector3(1, 0, 0), m)) - origin;
        var down = origin - ctx.ToScreen(Vector3.Transform(new Vector3(0, 1, 0), m));
        float pixelScale = down.Length();
        if (pixelScale <= 0) return;
        right /= pixelScale;
        down /= pixelScale;
        var baseColor = DrawColor;
        var (fx, fy) = _alignment.Factors();
        var rect = rt.Rect;
        float shown = 0;
        for (int i = 0; i < _visibleLines; i++) shown += _lines[i].Height;
        float top = rect.YMax - (rect.Height - shown) * fy;
        var chars = _parsed.Chars;
        var runs = _parsed.Runs;
        int run = 0;
        for (int li = 0; li < _visibleLines; li++)
        {
            var line = _lines[li];
            float left = rect.XMin + (rect.Width - line.Width) * fx;
            int end = line.Start + line.Length;
            while (run > 0 && runs[run].Start > line.Start) run--;
            for (int r = run; r < runs.Count; r++)
            {
                var style = runs[r];
                int s = System.Math.Max(style.Start, line.Start), e = System.Math.Min(style.Start + style.Length, end);
                if (style.Start >= end) break;
                if (e <= s) continue;
                run = r;
                var color = style.Color is { } c ? new Color(c.R, c.G, c.B, c.A * baseColor.A) : baseColor;
                float runTop = top - (font.GetLineHeight(line.MaxSize) - font.GetLineHeight(style.Size)) * _lineSpacing;
                var local = new Vector3(left + _x[s], runTop, 0);
                var at = ctx.ToScreen(Vector3.Transform(local, m));
                float size = style.Size * pixelScale;
                var look = new TextStyle(right, down, style.Italic ? TextStyle.ItalicSlant : 0, style.Bold);
                ctx.Graphics.DrawText(font, chars[s..e], at, size, color, look);
            }
            top -= line.Height;
        }
    }

    /// <summary>The index into <see cref="Links"/> of the link under a screen point, or -1.</summary>
    public int FindLinkAt(Vector2 screenPoint, Camera? camera)
    {
        EnsureLayout();
        if (_parsed.Links.Count == 0 || !RectTransform.ScreenToLocalPoint(screenPoint, camera, out var p)) return -1;
        int found = -1;
        var runs = _parsed.Runs;
        ForEachLine(RectTransform.Rect, (li, left, top) =>
        {
            var line = _lines[li];
            if (found >= 0 || p.Y > top || p.Y < top - line.Height) return;
            for (int k = line.Start; k < line.Start + line.Length; k++)
            {
                float x0 = left + _x[k];
                if (p.X < x0 || p.X > x0 + _advance[k]) continue;
                foreach (var r in runs)
                    if (k >= r.Start && k < r.Start + r.Length) { found = r.Link; break; }
                return;
            }
        });
        return found;
    }

    /// <summary>The id of the link under a screen point, or null.</summary>
    public string? GetLinkIdAt(Vector2 screenPoint, Camera? camera)
    {
        var i = FindLinkAt(screenPoint, camera);
        return i >= 0 ? _parsed.Links[i].Id : null;
    }

    /// <summary>
    /// Local position (top of its line) of a caret standing before shown character <paramref name="index"/>
    /// (the text's length: after the last one), and that line's height. An index past a wrapped line's end
    /// stands at the start of the next line.
    /// </summary>
    public (Vector2 Position, float Height) GetCaretPosition(int index)
    {
        EnsureLayout();
        index = System.Math.Clamp(index, 0, _parsed.Length);
        if (_visibleLines == 0 || index >= _parsed.Length) return GetEndPosition();
        (Vector2, float)? result = null;
        ForEachLine(RectTransform.Rect, (li, left, top) =>
        {
            var line = _lines[li];
            int end = line.Start + line.Length;
            bool own = index < end || index == end && (li == _visibleLines - 1 || _parsed.Chars[end] == '\n');
            if (result != null || index < line.Start || !own) return;
            float x = index < end ? _x[index] : LineAdvance(line);
            result = (new Vector2(left + x, top), line.Height);
        });
        return result ?? GetEndPosition();
    }

    /// <summary>The caret index (0 to the shown text's length) nearest a local point: its line by height, then the
    /// character edge nearest along the line.</summary>
    public int GetCaretIndexAt(Vector2 local)
    {
        EnsureLayout();
        if (_visibleLines == 0) return 0;
        int found = -1;
        ForEachLine(RectTransform.Rect, (li, left, top) =>
        {
            var line = _lines[li];
            bool last = li == _visibleLines - 1;
            if (found >= 0 || local.Y < top - line.Height && !last) return;
            int end = line.Start + line.Length;
            // A wrapped line's last caret place is the next line's first; a line ended by '\n' or the text's end keeps its own.
            bool endsHere = end >= _parsed.Length || _parsed.Chars[end] == '\n';
            found = endsHere ? end : System.Math.Max(line.Start, end - 1);
            for (int k = line.Start; k < end; k++)
            {
                if (local.X < left + _x[k] + _advance[k] * 0.5f) { found = k; break; }
            }
        });
        return System.Math.Max(found, 0);
    }

    private float LineAdvance(Line line)
    {
        float w = 0;
        for (int k = line.Start; k < line.Start + line.Length; k++) w += _advance[k];
        return w;
    }

    /// <summary>Local position just after the last character (top of its line) and that line's height, e.g. for a caret.</summary>
    public (Vector2 Position, float Height) GetEndPosition()
    {
        EnsureLayout();
        var rect = RectTransform.Rect;
        var lineHeight = (_laidOutFont?.GetLineHeight(_fontSize) ?? _fontSize) * _lineSpacing;
        if (_visibleLines == 0)
        {
            var (fx, fy) = _alignment.Factors();
            return (new Vector2(rect.XMin + rect.Width * fx, rect.YMax - (rect.Height - lineHeight) * fy), lineHeight);
        }
        (Vector2, float) result = default;
        ForEachLine(rect, (li, left, top) =>
        {
            if (li != _visibleLines - 1) return;
            var line = _lines[li];
            float w = 0;
            for (int k = line.Start; k < line.Start + line.Length; k++) w += _advance[k];
            result = (new Vector2(left + w, top), line.Height);
        });
        return result;
    }
}
