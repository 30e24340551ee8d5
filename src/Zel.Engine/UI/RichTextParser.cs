/*
 * Converts marked-up text into a character buffer, style runs and link spans. Parse clears the
 * previous results, then either copies plain text as a single run or goes through three passes.
 * FindTags lists well-formed tags in source order, PairTags marks those that nest correctly, and
 * Build copies the text around the marked ones while tracking the current style. The passes
 * communicate through the _tags list, so their order matters. An instance keeps its buffers
 * between calls, and each Parse replaces the results of the one before.
 */
using System.Globalization;

namespace Zel.Engine.UI;

/// <summary>
/// Turns rich text into the characters shown and their style runs. Tags: &lt;b&gt;, &lt;i&gt;,
/// &lt;color=name|#RRGGBB[AA]&gt;, &lt;size=N&gt;, &lt;link="id"&gt;, each closed by its &lt;/…&gt;. A tag is
/// honoured only when it is known, its value is valid and it is closed in the right order; anything else
/// stays in the text as written.
/// </summary>
public sealed class RichTextParser
{
    private enum TagKind { Bold, Italic, Color, Size, Link }

    private struct Tag
    {
        public int Start, End; // [Start, End) in the source
        public TagKind Kind;
        public bool Close;
        public string? Value;
        /// <summary>
        /// Set by PairTags on both halves of a matched pair. Build skips tags without it, which
        /// leaves their source characters in the shown text.
        /// </summary>
        public bool Paired;
    }

    private readonly List<Tag> _tags = new();
    /// <summary>
    /// Indices into _tags of the opening tags still waiting for their closing tag, innermost last.
    /// </summary>
    private readonly List<int> _open = new();
    /// <summary>
    /// The style in force before each open tag, pushed when the tag opens and popped when it
    /// closes, so closing restores the surrounding style.
    /// </summary>
    private readonly List<(TagKind Kind, Color? Color, float Size, int Link)> _styles = new();
    private char[] _chars = new char[64];

    public int Length { get; private set; }
    /// <summary>
    /// A view of the reused buffer, not a copy: the next Parse may overwrite the characters behind
    /// it.
    /// </summary>
    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, Length);
    public string ShownText => new(_chars, 0, Length);
    public List<TextStyleRun> Runs { get; } = new();
    public List<TextLink> Links { get; } = new();

    public void Parse(string source, bool rich, float baseSize)
    {
        Length = 0;
        Runs.Clear();
        Links.Clear();
        // Tags are only ever removed, so the output cannot be longer than the source and Append
        // needs no capacity check. Growth at least doubles: 70 characters turn a buffer of 64 into
        // one of 128.
        if (_chars.Length < source.Length) _chars = new char[System.Math.Max(source.Length, _chars.Length * 2)];
        if (!rich || source.IndexOf('<') < 0)
        {
            source.CopyTo(0, _chars, 0, source.Length);
            Length = source.Length;
            if (Length > 0) Runs.Add(new TextStyleRun(0, Length, null, baseSize, false, false, -1));
            return;
        }
        FindTags(source);
        PairTags();
        Build(source, baseSize);
    }

    private void FindTags(string s)
    {
        _tags.Clear();
        int i = 0;
        while ((i = s.IndexOf('<', i)) >= 0)
        {
            int end = s.IndexOf('>', i + 1);
            if (end < 0) break;
            int next = s.IndexOf('<', i + 1);
            // A second '<' before the '>' means the first one is plain text. In "a < b <b>" the
            // scan restarts at index 6 and still finds the bold tag.
            if (next >= 0 && next < end) { i = next; continue; }
            if (TryReadTag(s.AsSpan(i + 1, end - i - 1), out var tag))
            {
                tag.Start = i;
                tag.End = end + 1;
                _tags.Add(tag);
            }
            i = end + 1;
        }
    }

    private static bool TryReadTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        bool close = body.Length > 0 && body[0] == '/';
        if (close) body = body[1..];
        var eq = body.IndexOf('=');
        var name = (eq < 0 ? body : body[..eq]).Trim();
        string? value = eq < 0 ? null : Unquote(body[(eq + 1)..].Trim());
        TagKind kind;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Italic;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Size;
        else if (name.Equals("link", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Link;
        else return false;
        // A closing tag carries no value, so "</color=red>" stays text.
        if (close) { if (value != null) return false; }
        else
        {
            bool needsValue = kind is TagKind.Color or TagKind.Size or TagKind.Link;
            // Colour, size and link must have a value and bold and italic must not: both "<size>"
            // and "<b=1>" are refused.
            if (needsValue != (value != null)) return false;
            if (kind == TagKind.Color && !Color.TryParse(value!, out _)) return false;
            // Comparing with zero also refuses NaN. Build parses the same string again without
            // checking, so it relies on this test.
            if (kind == TagKind.Size && !(float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0)) return false;
        }
        tag = new Tag { Kind = kind, Close = close, Value = value };
        return true;
    }

    private static string Unquote(ReadOnlySpan<char> v)
    {
        // Strips one matching pair of quotes; the length check stops a lone quote character from
        // matching itself.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v.ToString();
    }

    private void PairTags()
    {
        _open.Clear();
        // The span gives access to the stored structs, so Paired can be set in place; the list's
        // indexer would return copies. The list must not grow or shrink while the span is in use.
        var tags = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_tags);
        for (int i = 0; i < tags.Length; i++)
        {
            if (!tags[i].Close) { _open.Add(i); continue; }
            // Only the innermost open tag can be closed. In "<b><i>x</b></i>" the "</b>" meets the
            // italic tag and stays unpaired, "</i>" pairs, and "<b>" is left over, so the result
            // is "<b>x</b>" with x in italics.
            if (_open.Count > 0 && tags[_open[^1]].Kind == tags[i].Kind)
            {
                tags[_open[^1]].Paired = true;
                tags[i].Paired = true;
                _open.RemoveAt(_open.Count - 1);
            }
        }
    }

    private void Build(string s, float baseSize)
    {
        _styles.Clear();
        Color? color = null;
        float size = baseSize;
        int bold = 0, italic = 0, link = -1;
        int runStart = 0, linkStart = 0;
        int pos = 0;

        void CloseRun(int at, Color? c, float sz, bool b, bool it, int lk)
        {
            // Adjacent tags have no text between them, so empty runs are dropped.
            if (at > runStart) Runs.Add(new TextStyleRun(runStart, at - runStart, c, sz, b, it, lk));
            runStart = at;
        }

        foreach (var tag in _tags)
        {
            // pos is not advanced here, so the next Append copies the unpaired tag along with the
            // text around it.
            if (!tag.Paired) continue;
            Append(s, pos, tag.Start - pos);
            pos = tag.End;
            // The run ends before the style changes, so text ahead of the tag keeps the old style.
            // "a<b>b</b>c" gives "abc" in three runs of one character, the middle one bold.
            CloseRun(Length, color, size, bold > 0, italic > 0, link);
            if (!tag.Close)
            {
                _styles.Add((tag.Kind, color, size, link));
                switch (tag.Kind)
                {
                    // Counted rather than flagged, so closing an inner bold tag leaves the text
                    // bold while an outer one is open.
                    case TagKind.Bold: bold++; break;
                    case TagKind.Italic: italic++; break;
                    case TagKind.Color: Color.TryParse(tag.Value!, out var c); color = c; break;
                    case TagKind.Size: size = float.Parse(tag.Value!, CultureInfo.InvariantCulture); break;
                    // Runs refer to a link by its index in Links. The length is unknown until the
                    // closing tag, so it starts at 0.
                    case TagKind.Link: link = Links.Count; linkStart = Length; Links.Add(new TextLink(tag.Value!, Length, 0)); break;
                }
            }
            else
            {
                var (kind, prevColor, prevSize, prevLink) = _styles[^1];
                _styles.RemoveAt(_styles.Count - 1);
                switch (kind)
                {
                    case TagKind.Bold: bold--; break;
                    case TagKind.Italic: italic--; break;
                    case TagKind.Color: color = prevColor; break;
                    case TagKind.Size: size = prevSize; break;
                    case TagKind.Link:
                        Links[link] = Links[link] with { Length = Length - linkStart };
                        link = prevLink;
                        break;
                }
            }
        }
        // Copies what follows the last paired tag, or the whole source when no tag was paired.
        Append(s, pos, s.Length - pos);
        CloseRun(Length, color, size, bold > 0, italic > 0, link);
    }

    private void Append(string s, int start, int count)
    {
        if (count <= 0) return;
        s.CopyTo(start, _chars, Length, count);
        Length += count;
    }
}
