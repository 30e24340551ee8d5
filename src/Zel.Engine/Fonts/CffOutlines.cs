/*
 * Turns the CFF table of a font into outlines in two stages. The constructor follows the table's
 * chain of indexes and dictionaries once, and keeps where the glyph programs and shared
 * subroutines lie as absolute positions in the font's bytes. ReadOutline then resets the drawing
 * state and hands a glyph's program to Run, which pushes numbers, calls itself for subroutines and
 * passes moves, lines and curves to the caller's outline. Stack, pen and counters are fields
 * reused from glyph to glyph, so one instance can read one outline at a time.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// The outlines of an OpenType font with CFF data: each glyph is a Type 2 charstring, a small stack program of
/// moves, lines and cubic curves that may call shared subroutines. The table's indexes are checked when the font
/// loads; a charstring is checked as it runs (every byte read inside its own data, the stack and the subroutine
/// nesting bounded, and a budget of operations so that no charstring can run away); one that breaks a rule is
/// refused with <see cref="InvalidDataException"/>. Hints are skipped: glyphs are drawn from their outlines alone.
/// CID-keyed fonts (each glyph's subroutines chosen by its font dictionary) are read too. Not drawn: the old
/// accented-character form of endchar and the arithmetic operators, which fonts made this century do not use.
/// </summary>
internal sealed class CffOutlines
{
    /// <summary>
    /// Bounds the numbers a charstring has waiting, a leading width included, and also the operands
    /// of one dictionary entry.
    /// </summary>
    private const int MaxStack = 48;
    private const int MaxSubroutineDepth = 10;
    private const int MaxOperations = 100_000;

    /// <summary>
    /// Positions throughout the class are absolute indexes into this array; offsets stored in the
    /// table get the table's start added before use.
    /// </summary>
    private readonly byte[] _data;
    /// <summary>
    /// One past the table's last byte. Reads are held to this rather than to the array's length, so
    /// they cannot wander into whatever follows the table.
    /// </summary>
    private readonly int _tableEnd;
    private readonly Index _charStrings, _globalSubroutines;
    /// <summary>
    /// One entry per font dictionary, or a single entry when the font has no dictionary array, so
    /// index 0 exists in both cases.
    /// </summary>
    private readonly Index[] _localSubroutines;
    // Which font dictionary (and so which local subroutines) each glyph uses; null for a font with one.
    private readonly byte[]? _fontOfGlyph;

    private readonly float[] _stack = new float[MaxStack];
    /// <summary>
    /// _count leaves out a width once it has been recognised; _stems adds up over the whole glyph
    /// because the length of a hint mask depends on it.
    /// </summary>
    private int _count, _stems, _operations;
    private bool _widthTaken, _open, _ended;
    private Vector2 _pen;
    private GlyphOutline _outline = new();

    public CffOutlines(byte[] data, (int Offset, int Length) table, int glyphCount)
    {
        // The data and the table's end must be set before the first Index is made, since Index
        // reads and checks through them.
        _data = data;
        int start = table.Offset;
        _tableEnd = table.Offset + table.Length;
        if (table.Length < 4) throw Bad("its header is cut short");
        // The header states its own size, and the four structures after it carry no offsets: each
        // starts where the one before ends, so they must be read in this order even though the
        // names go unused.
        int headerSize = data[start + 2];
        var names = new Index(this, start + headerSize);
        var topDicts = new Index(this, names.End);
        var strings = new Index(this, topDicts.End);
        _globalSubroutines = new Index(this, strings.End);
        if (topDicts.Count < 1) throw Bad("it holds no font");

        var top = new DictValues(this, topDicts.Item(0));
        // A font that leaves this entry out passes, because type 2 is the format's default.
        if (top.Get(0x0C06) is { } type && (int)type[0] != 2) throw Bad($"its charstrings are of type {(int)type[0]}, not 2");
        int charStrings = top.Offset(17) ?? throw Bad("it has no charstrings");
        _charStrings = new Index(this, start + charStrings);
        // Surplus charstrings are accepted. Too few are refused here, so that a glyph number below
        // glyphCount has an item to run.
        if (_charStrings.Count < glyphCount) throw Bad($"{_charStrings.Count} charstrings for {glyphCount} glyphs");

        // Operator 12 36 (0x0C24) gives the array of font dictionaries and marks a CID-keyed font;
        // 12 37 (0x0C25) then has to say which dictionary each glyph uses.
        if (top.Offset(0x0C24) is { } fontDicts)
        {
            var fonts = new Index(this, start + fontDicts);
            if (fonts.Count == 0) throw Bad("its font dictionary array is empty");
            _localSubroutines = new Index[fonts.Count];
            for (int i = 0; i < fonts.Count; i++) _localSubroutines[i] = LocalSubroutines(start, new DictValues(this, fonts.Item(i)));
            int select = top.Offset(0x0C25) ?? throw Bad("a CID-keyed font without its glyphs' font selection");
            _fontOfGlyph = ReadFontSelection(start + select, glyphCount, fonts.Count);
        }
        else _localSubroutines = [LocalSubroutines(start, top)];
    }

    /// <summary>
    /// Follows two steps with different bases: the private dictionary's offset counts from the
    /// table, the subroutines' offset from the private dictionary. With the table at 1000, a size
    /// of 50 and an offset of 400, the dictionary is bytes 1400 to 1450, and a subroutine offset of
    /// 50 puts the index at 1450.
    /// </summary>
    private Index LocalSubroutines(int tableStart, DictValues dict)
    {
        // A font without a private dictionary, or without subroutines in it, gets the empty index,
        // so any local call is refused by the range check in Run.
        if (dict.Get(18) is not { Length: >= 2 } privateDict) return Index.Empty;
        long size = (long)privateDict[0], offset = (long)privateDict[1];
        // The sum is done in long, so large operands cannot wrap around and slip under the limit.
        if (size < 0 || offset < 0 || tableStart + offset + size > _tableEnd) throw Bad("a private dictionary lies outside the table");
        var values = new DictValues(this, ((int)(tableStart + offset), (int)(tableStart + offset + size)));
        return values.Offset(19) is { } subroutines ? new Index(this, (int)(tableStart + offset) + subroutines) : Index.Empty;
    }

    /// <summary>
    /// Expands either stored form into one byte per glyph, so that ReadOutline finds the dictionary
    /// with a single lookup.
    /// </summary>
    private byte[] ReadFontSelection(int at, int glyphCount, int fonts)
    {
        var of = new byte[glyphCount];
        int format = Byte(at);
        if (format == 0)
        {
            // Format 0 stores one dictionary number per glyph, right after the format byte.
            for (int g = 0; g < glyphCount; g++) of[g] = (byte)Byte(at + 1 + g);
        }
        else if (format == 3)
        {
            int ranges = U16(at + 1);
            if (ranges == 0) throw Bad("its glyphs' font selection has no ranges");
            for (int r = 0; r < ranges; r++)
            {
                // A range takes three bytes, its first glyph and its dictionary, and ends where
                // the next one begins. Reading next at offset 6 therefore yields the following
                // range's first glyph, or the closing glyph number after the last range.
                int first = U16(at + 3 + 3 * r), font = Byte(at + 5 + 3 * r), next = U16(at + 6 + 3 * r);
                if (first > next) throw Bad("its glyphs' font selection runs backwards");
                // Ranges reaching past glyphCount are cut off there, and a glyph that no range
                // covers keeps dictionary 0.
                for (int g = first; g < next && g < glyphCount; g++) of[g] = (byte)font;
            }
        }
        else throw Bad($"its glyphs' font selection is in the unknown format {format}");
        // Checked once here, so that ReadOutline can index _localSubroutines without a check of
        // its own.
        foreach (byte font in of)
            if (font >= fonts) throw Bad($"a glyph's font dictionary {font} is not one of its {fonts}");
        return of;
    }

    /// <summary>Runs a glyph's charstring into <paramref name="outline"/> (font units, y up).</summary>
    public void ReadOutline(int glyph, GlyphOutline outline)
    {
        // Drawing goes straight into the caller's outline, so a charstring refused halfway leaves
        // there what it had drawn so far.
        _outline = outline;
        Clear();
        // Both the stem count and the operation budget belong to one glyph, subroutines included,
        // and must start again from zero.
        _stems = _operations = 0;
        _widthTaken = _open = _ended = false;
        _pen = Vector2.Zero;
        var local = _localSubroutines[_fontOfGlyph?[glyph] ?? 0];
        Run(_charStrings.Item(glyph), local, 0);
    }

    /// <summary>
    /// Runs one stretch of bytes, either a glyph or a subroutine. The position p is local and
    /// serves as the return address, while stack, pen and flags are fields, so a subroutine can
    /// take numbers its caller pushed and leave others behind.
    /// </summary>
    private void Run((int Start, int End) code, in Index local, int depth)
    {
        // The glyph itself runs at depth 0, so ten nested calls pass and the eleventh is refused.
        if (depth > MaxSubroutineDepth) throw Bad($"its subroutines call each other more than {MaxSubroutineDepth} deep");
        int p = code.Start;
        while (p < code.End && !_ended)
        {
            // Numbers count against the budget as well as operators. The depth limit alone would
            // not do, since subroutines that each call the next several times multiply the work.
            if (++_operations > MaxOperations) throw Bad($"a charstring runs more than {MaxOperations} operations");
            int b0 = _data[p++];
            if (b0 >= 32 || b0 == 28)
            {
                // The first byte selects the size: 139 alone is 0, 247 then 0 is 108, 251 then 0
                // is -108, and 255 leads a 16.16 fixed-point number, so 00 01 80 00 is 1.5.
                float value;
                // Need returns 0, so it adds nothing to the value; standing leftmost, it is
                // evaluated before the bytes are read. The cast to short restores the sign: FF 38
                // gives -200.
                if (b0 == 28) { value = (short)(Need(p, 2, code) | _data[p] << 8 | _data[p + 1]); p += 2; }
                else if (b0 <= 246) value = b0 - 139;
                else if (b0 <= 250) { Need(p, 1, code); value = (b0 - 247) * 256 + _data[p++] + 108; }
                else if (b0 <= 254) { Need(p, 1, code); value = -(b0 - 251) * 256 - _data[p++] - 108; }
                else { Need(p, 4, code); value = BinaryPrimitives.ReadInt32BigEndian(_data.AsSpan(p)) / 65536f; p += 4; }
                Push(value);
                continue;
            }
            switch (b0)
            {
                case 1 or 3 or 18 or 23: // hstem, vstem, hstemhm, vstemhm
                    Stems();
                    break;
                case 19 or 20: // hintmask, cntrmask: the stems given so far, then one bit each
                    // Numbers still on the stack here are stems given without an operator of their
                    // own. They must be counted before the mask's length is worked out.
                    Stems();
                    // Nine stems take (9 + 7) / 8 = 2 bytes. A wrong count would make the loop run
                    // mask bytes as operators.
                    p += (_stems + 7) / 8;
                    if (p > code.End) throw Bad("a hint mask runs past its charstring");
                    break;
                // Width has to come before Arg, because it may shift where the arguments begin.
                case 21: Width(2); MoveBy(Arg(0), Arg(1)); break;
                case 22: Width(1); MoveBy(Arg(0), 0); break;
                case 4: Width(1); MoveBy(0, Arg(0)); break;
                case 5:
                    for (int i = 0; i + 1 < _count; i += 2) LineBy(Arg(i), Arg(i + 1));
                    Clear();
                    break;
                case 6 or 7: // hlineto, vlineto: alternate directions
                {
                    bool horizontal = b0 == 6;
                    for (int i = 0; i < _count; i++, horizontal = !horizontal)
                        if (horizontal) LineBy(Arg(i), 0); else LineBy(0, Arg(i));
                    Clear();
                    break;
                }
                case 8:
                    for (int i = 0; i + 5 < _count; i += 6) CurveBy(Arg(i), Arg(i + 1), Arg(i + 2), Arg(i + 3), Arg(i + 4), Arg(i + 5));
                    Clear();
                    break;
                case 24: // rcurveline
                {
                    int i = 0;
                    // Stops short of the last two numbers, which belong to the line: with 14
                    // arguments the curves start at 0 and 6, and the line takes 12 and 13.
                    for (; i + 5 < _count - 2; i += 6) CurveBy(Arg(i), Arg(i + 1), Arg(i + 2), Arg(i + 3), Arg(i + 4), Arg(i + 5));
                    if (i + 1 < _count) LineBy(Arg(i), Arg(i + 1));
                    Clear();
                    break;
                }
                case 25: // rlinecurve
                {
                    int i = 0;
                    // Holds back the last six numbers for the curve: with 10 arguments the lines
                    // start at 0 and 2, and the curve at 4.
                    for (; i + 1 < _count - 6; i += 2) LineBy(Arg(i), Arg(i + 1));
                    if (i + 5 < _count) CurveBy(Arg(i), Arg(i + 1), Arg(i + 2), Arg(i + 3), Arg(i + 4), Arg(i + 5));
                    Clear();
                    break;
                }
                case 26: // vvcurveto
                {
                    int i = 0;
                    // One number beyond a multiple of four is a sideways start for the first
                    // curve. With 9 arguments the curves start at 1 and 5, and dx1 goes back to 0
                    // after the first.
                    float dx1 = _count % 4 == 1 ? Arg(i++) : 0;
                    for (; i + 3 < _count; i += 4, dx1 = 0) CurveBy(dx1, Arg(i), Arg(i + 1), Arg(i + 2), 0, Arg(i + 3));
                    Clear();
                    break;
                }
                case 27: // hhcurveto
                {
                    int i = 0;
                    // The same scheme turned on its side: the odd number lifts the start of the
                    // first curve, and the curves otherwise begin and end horizontally.
                    float dy1 = _count % 4 == 1 ? Arg(i++) : 0;
                    for (; i + 3 < _count; i += 4, dy1 = 0) CurveBy(Arg(i), dy1, Arg(i + 1), Arg(i + 2), Arg(i + 3), 0);
                    Clear();
                    break;
                }
                case 30 or 31: // vhcurveto, hvcurveto: alternate, the last curve may end off its axis
                {
                    bool horizontal = b0 == 31;
                    for (int i = 0; i + 3 < _count; i += 4, horizontal = !horizontal)
                    {
                        // Holds just for the final curve when a single number is left over: with 9
                        // arguments, i = 0 gives 0 and i = 4 takes Arg(8).
                        float last = i + 5 == _count ? Arg(i + 4) : 0;
                        if (horizontal) CurveBy(Arg(i), 0, Arg(i + 1), Arg(i + 2), last, Arg(i + 3));
                        else CurveBy(0, Arg(i), Arg(i + 1), Arg(i + 2), Arg(i + 3), last);
                    }
                    Clear();
                    break;
                }
                case 10 or 29: // callsubr, callgsubr
                {
                    if (_count == 0) throw Bad("a subroutine call without its number");
                    var subroutines = b0 == 10 ? local : _globalSubroutines;
                    // Reads the stack directly rather than through Arg. That works because _first
                    // is back at 0 here: operators that set it also clear the stack, except
                    // endchar, after which nothing more runs.
                    int number = (int)_stack[--_count] + Bias(subroutines.Count);
                    if ((uint)number >= (uint)subroutines.Count) throw Bad($"a charstring calls subroutine {number} of {subroutines.Count}");
                    // The glyph's own local subroutines are passed on even into a global one, so a
                    // local call made from there still finds the right set.
                    Run(subroutines.Item(number), local, depth + 1);
                    break;
                }
                // Returns to the caller's loop with the stack left as it is.
                case 11: return; // return
                case 14: // endchar
                    Width(0);
                    Close();
                    // Makes the loops of all callers stop too, not just this one.
                    _ended = true;
                    break;
                case 12:
                    if (p >= code.End) throw Bad("a charstring ends inside an operator");
                    Flex(_data[p++]);
                    break;
                default:
                    throw Bad($"a charstring uses the reserved operator {b0}");
            }
        }
    }

    /// <summary>
    /// Draws a pair of curves from a shortened argument list and then clears the stack. The
    /// argument counts are part of the case guards, so that Arg cannot pick up numbers left from
    /// earlier operators.
    /// </summary>
    private void Flex(int op)
    {
        switch (op)
        {
            case 35 when _count >= 13: // flex: two curves, the last argument (flex depth) is a hint
                CurveBy(Arg(0), Arg(1), Arg(2), Arg(3), Arg(4), Arg(5));
                CurveBy(Arg(6), Arg(7), Arg(8), Arg(9), Arg(10), Arg(11));
                break;
            case 34 when _count >= 7: // hflex: dx1 dx2 dy2 dx3 dx4 dx5 dx6, back to the starting height
                CurveBy(Arg(0), 0, Arg(1), Arg(2), Arg(3), 0);
                CurveBy(Arg(4), 0, Arg(5), -Arg(2), Arg(6), 0);
                break;
            case 36 when _count >= 9: // hflex1: dx1 dy1 dx2 dy2 dx3 dx4 dx5 dy5 dx6, back to the starting height
                CurveBy(Arg(0), Arg(1), Arg(2), Arg(3), Arg(4), 0);
                // The last term is minus the sum of the other vertical steps, which brings the pen
                // back to its starting height.
                CurveBy(Arg(5), 0, Arg(6), Arg(7), Arg(8), -(Arg(1) + Arg(3) + Arg(7)));
                break;
            case 37 when _count >= 11: // flex1: the last point moves along the axis the curves travel further on, and
            {                          // comes back to the start on the other
                float dx = 0, dy = 0;
                for (int i = 0; i < 10; i += 2) { dx += Arg(i); dy += Arg(i + 1); }
                // With the first five steps adding up to (50, 4) and a last argument of 10, the
                // final step is (10, -4) and the pair ends 60 to the right at the starting height.
                // A tie counts as vertical.
                bool alongX = MathF.Abs(dx) > MathF.Abs(dy);
                CurveBy(Arg(0), Arg(1), Arg(2), Arg(3), Arg(4), Arg(5));
                CurveBy(Arg(6), Arg(7), Arg(8), Arg(9), alongX ? Arg(10) : -dx, alongX ? -dy : Arg(10));
                break;
            }
            case 0: // dotsection, an old hint
                break;
            // Reached when one of the guards above failed, that is, with too few arguments.
            case 34 or 35 or 36 or 37:
                throw Bad($"a flex operator with {_count} arguments");
            default:
                throw Bad($"a charstring uses the operator 12 {op}, which is not read");
        }
        Clear();
    }

    /// <summary>
    /// Subroutine numbers are stored less this amount so that more of them fit in short encodings:
    /// among 100 subroutines, the operand -107 calls number 0.
    /// </summary>
    private static int Bias(int count) => count < 1240 ? 107 : count < 33900 ? 1131 : 32768;

    // The first operator that clears the stack may carry the glyph's width before its own arguments.
    private int _first;

    /// <summary>
    /// Counts from the bottom of the stack, past a width if one was found. There is no check
    /// against _count, and the array keeps old values, so callers must know that the argument is
    /// there.
    /// </summary>
    private float Arg(int i) => _stack[_first + i];

    /// <summary>
    /// Finds the width by an odd surplus: a first rmoveto with 50 10 20 has one number more than
    /// its two, so 50 is skipped and Arg(0) is 10. Later operators no longer look for one.
    /// </summary>
    private void Width(int arguments)
    {
        if (!_widthTaken)
        {
            _widthTaken = true;
            if (_count > arguments && (_count - arguments) % 2 == 1) { _first = 1; _count--; }
        }
        if (_count < arguments) throw Bad("an operator is missing arguments");
    }

    /// <summary>
    /// Stems come in pairs, so an odd count in the first operator means a leading width: 5 numbers
    /// are a width and two stems.
    /// </summary>
    private void Stems()
    {
        if (!_widthTaken)
        {
            _widthTaken = true;
            if (_count % 2 == 1) { _first = 1; _count--; }
        }
        _stems += _count / 2;
        Clear();
    }

    private void Push(float value)
    {
        if (_first + _count >= MaxStack) throw Bad($"a charstring puts more than {MaxStack} numbers on its stack");
        _stack[_first + _count++] = value;
    }

    /// <summary>
    /// Forgets the numbers without wiping the array. Both fields must go back together, or the next
    /// operator would skip its first argument.
    /// </summary>
    private void Clear()
    {
        _count = 0;
        _first = 0;
    }

    /// <summary>
    /// The pen stays at the previous contour's last point, not its start, and the new move counts
    /// from there.
    /// </summary>
    private void MoveBy(float dx, float dy)
    {
        Close();
        _pen += new Vector2(dx, dy);
        _outline.MoveTo(_pen);
        _open = true;
        Clear();
    }

    /// <summary>
    /// Leaves the stack alone, as CurveBy does, because an operator may draw several segments from
    /// its arguments before clearing it.
    /// </summary>
    private void LineBy(float dx, float dy)
    {
        Begin();
        _pen += new Vector2(dx, dy);
        _outline.LineTo(_pen);
    }

    /// <summary>
    /// Each pair is a step from the point before it: from (0, 0), the steps 10 0, 5 5, 0 10 give
    /// control points (10, 0) and (15, 5) and end at (15, 15).
    /// </summary>
    private void CurveBy(float dxa, float dya, float dxb, float dyb, float dxc, float dyc)
    {
        Begin();
        var a = _pen + new Vector2(dxa, dya);
        var b = a + new Vector2(dxb, dyb);
        _pen = b + new Vector2(dxc, dyc);
        _outline.CubicTo(a, b, _pen);
    }

    // Drawing before any move starts at the origin.
    private void Begin()
    {
        if (_open) return;
        _outline.MoveTo(_pen);
        _open = true;
    }

    /// <summary>
    /// Sends nothing to the outline; it makes the next line or curve begin a new contour with a
    /// move.
    /// </summary>
    private void Close() => _open = false;

    private int Need(int p, int bytes, (int Start, int End) code) =>
        p + bytes <= code.End ? 0 : throw Bad("a number runs past the end of its charstring");

    private int Byte(int at) => at < _tableEnd ? _data[at] : throw Bad("it is cut short");
    private int U16(int at) => at + 2 <= _tableEnd ? BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at)) : throw Bad("it is cut short");

    private static InvalidDataException Bad(string problem) => TrueTypeCheck.Bad("CFF", problem);

    /// <summary>A CFF INDEX: a count, then offsets (1 to 4 bytes each) into the data that follows them.</summary>
    private readonly struct Index
    {
        /// <summary>
        /// Has a Count of 0, so Item refuses every number before the missing _cff could be touched.
        /// </summary>
        public static readonly Index Empty = default;

        private readonly CffOutlines? _cff;
        /// <summary>
        /// _dataBase lies one byte before the items, because stored offsets count from 1.
        /// </summary>
        private readonly int _offsets, _offSize, _dataBase;

        /// <summary>
        /// With two items, 1-byte offsets and at = 100, the offsets fill 103 to 105 and _dataBase
        /// is 105. Offsets 1, 4, 9 make the items 106 to 109 and 109 to 114, and End is 114.
        /// </summary>
        public Index(CffOutlines cff, int at)
        {
            _cff = cff;
            Count = cff.U16(at);
            // An empty index is just its two-byte count, with no offset size after it.
            if (Count == 0) { End = at + 2; return; }
            _offSize = cff.Byte(at + 2);
            if (_offSize is < 1 or > 4) throw Bad($"an index with {_offSize}-byte offsets");
            _offsets = at + 3;
            long offsetsEnd = _offsets + (Count + 1L) * _offSize;
            if (offsetsEnd > cff._tableEnd) throw Bad($"an index of {Count} items lies outside the table");
            _dataBase = (int)offsetsEnd - 1;
            long last = Offset(Count);
            // Checks the first and last offsets here; those between are checked by Item when they
            // are asked for.
            if (Offset(0) != 1 || _dataBase + last > cff._tableEnd) throw Bad($"an index of {Count} items lies outside the table");
            End = _dataBase + (int)last;
        }

        public int Count { get; }

        /// <summary>Where the index ends and the next structure begins.</summary>
        public int End { get; }

        /// <summary>The bytes of item <paramref name="i"/>, checked to lie inside the index.</summary>
        public (int Start, int End) Item(int i)
        {
            if ((uint)i >= (uint)Count) throw Bad($"item {i} of an index of {Count}");
            long from = _dataBase + Offset(i), to = _dataBase + Offset(i + 1);
            if (from < _dataBase + 1 || to < from || to > End) throw Bad($"item {i} of an index lies outside it");
            return ((int)from, (int)to);
        }

        /// <summary>
        /// Reads a big-endian number; i may equal Count, as there is one more offset than items.
        /// The constructor must have checked the offsets' extent before calling this.
        /// </summary>
        private long Offset(int i)
        {
            long value = 0;
            int at = _offsets + i * _offSize;
            for (int k = 0; k < _offSize; k++) value = value << 8 | _cff!._data[at + k];
            return value;
        }
    }

    /// <summary>A CFF dictionary: operands, each run ended by an operator (two bytes for 12 x).</summary>
    private readonly struct DictValues
    {
        private readonly Dictionary<int, double[]> _values = new();

        /// <summary>
        /// Operands come before their operator, so they are gathered until one arrives. If an
        /// operator occurs twice, the later values replace the earlier.
        /// </summary>
        public DictValues(CffOutlines cff, (int Start, int End) bytes)
        {
            var operands = new List<double>();
            var data = cff._data;
            int p = bytes.Start;
            while (p < bytes.End)
            {
                int b0 = data[p++];
                if (b0 <= 21)
                {
                    int op = b0;
                    // Two-byte operators get keys from 0x0C00 up, clear of the one-byte ones: 12
                    // 36 becomes 0x0C24.
                    if (b0 == 12) { if (p >= bytes.End) throw Bad("a dictionary ends inside an operator"); op = 0x0C00 | data[p++]; }
                    _values[op] = operands.ToArray();
                    operands.Clear();
                    continue;
                }
                if (operands.Count >= MaxStack) throw Bad("a dictionary entry with too many operands");
                if (b0 == 28) { Need(p, 2); operands.Add((short)(data[p] << 8 | data[p + 1])); p += 2; }
                else if (b0 == 29) { Need(p, 4); operands.Add(BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(p))); p += 4; }
                else if (b0 == 30) operands.Add(Real(data, ref p, bytes.End));
                else if (b0 >= 32 && b0 <= 246) operands.Add(b0 - 139);
                else if (b0 >= 247 && b0 <= 250) { Need(p, 1); operands.Add((b0 - 247) * 256 + data[p++] + 108); }
                else if (b0 >= 251 && b0 <= 254) { Need(p, 1); operands.Add(-(b0 - 251) * 256 - data[p++] - 108); }
                else throw Bad($"a dictionary holds the reserved byte {b0}");
            }

            void Need(int at, int count)
            {
                if (at + count > bytes.End) throw Bad("a dictionary's number runs past its end");
            }
        }

        /// <summary>
        /// An operator stored without operands counts as absent, so a result that is not null has
        /// at least one element to index.
        /// </summary>
        public double[]? Get(int op) => _values.TryGetValue(op, out var v) && v.Length > 0 ? v : null;

        /// <summary>An offset operand, checked to be a whole number that is not negative.</summary>
        public int? Offset(int op)
        {
            if (Get(op) is not { } v) return null;
            double offset = v[^1];
            // Checked while still a double, since the cast below would drop a fraction and cannot
            // hold larger values.
            if (offset < 0 || offset > int.MaxValue || offset != System.Math.Floor(offset)) throw Bad($"a dictionary offset of {offset}");
            return (int)offset;
        }

        // A real number: decimal digits in nibbles, ended by the nibble 0xf. Only its value's size matters here.
        private static double Real(byte[] data, ref int p, int end)
        {
            // Collects the number as text, two nibbles per byte with the high one first: 1A 5F
            // becomes "1.5" and stops at the F. Text that does not parse gives 0.
            var text = new System.Text.StringBuilder();
            while (true)
            {
                if (p >= end) throw Bad("a dictionary's real number runs past its end");
                int b = data[p++];
                for (int shift = 4; shift >= 0; shift -= 4)
                {
                    int nibble = (b >> shift) & 0xF;
                    switch (nibble)
                    {
                        case <= 9: text.Append((char)('0' + nibble)); break;
                        case 0xA: text.Append('.'); break;
                        case 0xB: text.Append('E'); break;
                        case 0xC: text.Append("E-"); break;
                        case 0xE: text.Append('-'); break;
                        case 0xF:
                            return double.TryParse(text.ToString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
                    }
                }
            }
        }
    }
}
