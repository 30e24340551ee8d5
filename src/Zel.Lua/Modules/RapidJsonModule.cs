/*
 * Converts between JSON text and Lua values, working directly on the Lua stack. Open creates one
 * module instance, whose two metatables mark objects and arrays and whose two byte buffers are
 * reused from call to call. Decode and Load feed a recursive Decoder that pushes values as it
 * reads; Encode and Dump run a recursive Writer that fills the output buffer. Both sides keep the
 * first error as text, and the entry points turn it into nil plus a message. Because the buffers
 * are shared, one conversion must finish with them before the next one starts.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua.Modules;

/// <summary>
/// "rapidjson": decode(text) straight from the UTF-8 bytes into Lua tables; encode(value[, options])
/// with options pretty, sort_keys, empty_table_as_array; null; object(t)/array(t) marks and
/// isobject/isarray; load(path) and dump(value, path[, options]). Failures answer (nil, message).
/// Decoded objects and arrays carry the marks, so they encode back as they came.
/// </summary>
internal sealed unsafe class RapidJsonModule
{
    /// <summary>
    /// Limits recursion in both directions: level 1000 is accepted and level 1001 refused. In the
    /// Writer this is also what ends a table that contains itself.
    /// </summary>
    public const int MaxDepth = 1000;

    /// <summary>
    /// Registry references to the two mark metatables. A mark is recognised by the identity of the
    /// metatable, not by its __jsontype field, so both must stay referenced as long as the module's
    /// functions are in use.
    /// </summary>
    private readonly int _objectMeta, _arrayMeta;
    /// <summary>
    /// Holds the unescaped bytes of one string until pushlstring copies them into Lua. It grows on
    /// demand and is not shrunk.
    /// </summary>
    private byte[] _scratch = new byte[256];
    /// <summary>
    /// Receives the encoded text. Only the first Writer.Length bytes belong to the current result;
    /// anything after them is left from earlier calls.
    /// </summary>
    private byte[] _out = new byte[4096];

    public static int Open(IntPtr L)
    {
        var env = LuaEnv.FromState(L);
        var m = new RapidJsonModule(L);
        ModuleTable.Push(env, L,
            ("decode", m.Decode),
            ("encode", m.Encode),
            ("object", l => m.Mark(l, m._objectMeta)),
            ("array", l => m.Mark(l, m._arrayMeta)),
            ("isobject", l => m.PushHasMark(l, m._objectMeta)),
            ("isarray", l => m.PushHasMark(l, m._arrayMeta)),
            ("load", m.Load),
            ("dump", m.Dump));
        // The same null light userdata that decoding pushes for a JSON null, so a script can
        // compare a decoded value with this field.
        ModuleTable.SetValue(L, "null", () => pushlightuserdata(L, IntPtr.Zero));
        return 1;
    }

    private RapidJsonModule(IntPtr L)
    {
        _objectMeta = NewMark(L, "object");
        _arrayMeta = NewMark(L, "array");
    }

    private static int NewMark(IntPtr L, string kind)
    {
        createtable(L, 0, 1);
        PushString(L, "__jsontype");
        PushString(L, kind);
        rawset(L, -3);
        // luaL_ref pops the metatable and returns the integer under which the registry keeps it
        // alive.
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Marks the table in argument 1, or a new one if the argument is missing or nil, and returns
    /// it. The given table itself is changed, and a metatable it already had is replaced.
    /// </summary>
    private int Mark(IntPtr L, int meta)
    {
        int t = type(L, 1);
        if (t is TNONE or TNIL) { newtable(L); }
        else if (t == TTABLE) { settop(L, 1); }
        else return Fail(L, $"bad argument #1 (table expected, got {TypeName(t)})");
        rawgeti(L, LUA_REGISTRYINDEX, meta);
        setmetatable(L, -2);
        return 1;
    }

    /// <summary>isobject(t) and isarray(t): whether the first argument carries the mark.</summary>
    private int PushHasMark(IntPtr L, int meta)
    {
        pushboolean(L, HasMark(L, 1, meta) ? 1 : 0);
        return 1;
    }

    private bool HasMark(IntPtr L, int idx, int meta)
    {
        // getmetatable pushes nothing when it returns 0, so this early exit leaves the stack
        // level.
        if (type(L, idx) != TTABLE || getmetatable(L, idx) == 0) return false;
        rawgeti(L, LUA_REGISTRYINDEX, meta);
        bool same = rawequal(L, -1, -2) != 0;
        // Pops the metatable and the mark that was fetched for comparison.
        settop(L, -3);
        return same;
    }

    /// <summary>
    /// Leaves nil and the message as the two results; callers return its value straight to Lua, so
    /// bad input does not raise a Lua error here.
    /// </summary>
    private static int Fail(IntPtr L, string message)
    {
        pushnil(L);
        PushString(L, message);
        return 2;
    }

    // ---------------- decode ----------------

    private int Decode(IntPtr L)
    {
        // Checks the actual type, so a number is refused although Lua could convert it to a
        // string.
        if (type(L, 1) != TSTRING) return Fail(L, $"bad argument #1 to 'decode' (string expected, got {TypeName(type(L, 1))})");
        var text = ToBytes(L, 1);
        return DecodeBytes(L, text);
    }

    /// <summary>
    /// Parses the bytes and leaves either the one decoded value or nil plus a message. Empty input
    /// pins to a null pointer, making start and end equal, and Run reports an empty document
    /// without reading.
    /// </summary>
    private int DecodeBytes(IntPtr L, ReadOnlySpan<byte> text)
    {
        int top = gettop(L);
        fixed (byte* start = text)
        {
            var d = new Decoder(this, L, start, start + text.Length);
            string? error = d.Run();
            if (error == null) return 1;
            // A failed parse can leave half-built tables and keys on the stack; going back to the
            // recorded height removes them all at once.
            settop(L, top);
            return Fail(L, error);
        }
    }

    /// <summary>
    /// The bytes that end a plain run inside a string: the closing quote, a backslash, and control
    /// bytes below 0x20, which JSON does not allow unescaped.
    /// </summary>
    private static readonly SearchValues<byte> StringStops = SearchValues.Create(
        Enumerable.Range(0, 0x20).Select(i => (byte)i).Append((byte)'"').Append((byte)'\\').ToArray());

    /// <summary>
    /// Recursive-descent parser over the pinned bytes. A parse method that returns true has pushed
    /// exactly one Lua value and moved _p past its text; one that returns false has set _error and
    /// may leave the stack uneven, which DecodeBytes repairs.
    /// </summary>
    private ref struct Decoder
    {
        private readonly RapidJsonModule _m;
        private readonly IntPtr _state;
        private readonly byte* _start, _end;
        private byte* _p;
        private string? _error;

        public Decoder(RapidJsonModule m, IntPtr L, byte* start, byte* end)
        {
            _m = m; _state = L; _start = start; _end = end; _p = start; _error = null;
        }

        /// <summary>
        /// Accepts exactly one value with optional whitespace around it; the result is null on
        /// success, otherwise the error text.
        /// </summary>
        public string? Run()
        {
            SkipWs();
            if (_p >= _end) return Error("empty document");
            if (!Value(0)) return _error;
            SkipWs();
            if (_p < _end) return Error("unexpected characters after the document");
            return null;
        }

        private string Error(string what)
        {
            if (_error != null) return _error;
            long offset = _p - _start;
            int line = 1, col = 1;
            for (byte* q = _start; q < _p && q < _end; q++) { if (*q == '\n') { line++; col = 1; } else col++; }
            return _error = $"{what} at position {offset} (line {line}, column {col})";
        }

        private void SkipWs()
        {
            while (_p < _end && (*_p == ' ' || *_p == '\n' || *_p == '\r' || *_p == '\t')) _p++;
        }

        /// <summary>
        /// Picks the parser from the first byte. Callers skip whitespace beforehand, and depth is
        /// that of the enclosing container, so only objects and arrays add one.
        /// </summary>
        private bool Value(int depth)
        {
            if (_p >= _end) { Error("unexpected end of document"); return false; }
            switch (*_p)
            {
                case (byte)'{': return Object(depth + 1);
                case (byte)'[': return Array(depth + 1);
                case (byte)'"': return String();
                case (byte)'t': if (!Literal("true"u8)) return false; pushboolean(_state, 1); return true;
                case (byte)'f': if (!Literal("false"u8)) return false; pushboolean(_state, 0); return true;
                // Null becomes a light userdata because assigning nil would drop the key from an
                // object or leave a hole in an array.
                case (byte)'n': if (!Literal("null"u8)) return false; pushlightuserdata(_state, IntPtr.Zero); return true;
                default:
                    if (*_p == '-' || (*_p >= '0' && *_p <= '9')) return Number();
                    Error("invalid value");
                    return false;
            }
        }

        private bool Literal(ReadOnlySpan<byte> word)
        {
            // Compares only the length of the word, so "truex" passes here and the leftover x is
            // rejected by whoever called Value.
            if (_end - _p < word.Length || !new ReadOnlySpan<byte>(_p, word.Length).SequenceEqual(word)) { Error("invalid literal"); return false; }
            _p += word.Length;
            return true;
        }

        private bool Enter(int depth)
        {
            if (depth > MaxDepth) { Error($"nesting deeper than {MaxDepth} levels"); return false; }
            // An open container keeps its table on the Lua stack while its children are parsed,
            // and a key and value or metatable come on top, so room is reserved at each level.
            if (checkstack(_state, 4) == 0) { Error("out of Lua stack"); return false; }
            return true;
        }

        /// <summary>
        /// Parses from '{' with the table staying below each key and value. The loop demands a key
        /// after every comma, so a trailing comma fails with "expected a string key".
        /// </summary>
        private bool Object(int depth)
        {
            if (!Enter(depth)) return false;
            _p++;
            createtable(_state, 0, 4);
            rawgeti(_state, LUA_REGISTRYINDEX, _m._objectMeta);
            setmetatable(_state, -2);
            SkipWs();
            if (_p < _end && *_p == '}') { _p++; return true; }
            while (true)
            {
                SkipWs();
                if (_p >= _end || *_p != '"') { Error("expected a string key"); return false; }
                if (!String()) return false;
                SkipWs();
                if (_p >= _end || *_p != ':') { Error("expected ':' after key"); return false; }
                _p++;
                SkipWs();
                if (!Value(depth)) return false;
                // Pops key and value. When a key occurs twice, the later value overwrites the
                // earlier one.
                rawset(_state, -3);
                SkipWs();
                if (_p >= _end) { Error("unterminated object"); return false; }
                if (*_p == ',') { _p++; continue; }
                if (*_p == '}') { _p++; return true; }
                Error("expected ',' or '}'");
                return false;
            }
        }

        /// <summary>
        /// Parses from '[' and numbers the elements from 1. After a comma another value is
        /// required, so "[1,]" fails at the bracket as an invalid value.
        /// </summary>
        private bool Array(int depth)
        {
            if (!Enter(depth)) return false;
            _p++;
            createtable(_state, 4, 0);
            rawgeti(_state, LUA_REGISTRYINDEX, _m._arrayMeta);
            setmetatable(_state, -2);
            SkipWs();
            if (_p < _end && *_p == ']') { _p++; return true; }
            long i = 1;
            while (true)
            {
                SkipWs();
                if (!Value(depth)) return false;
                // Pops the element into the next slot; since JSON nulls are not nil, the indices
                // stay contiguous.
                rawseti(_state, -2, i++);
                SkipWs();
                if (_p >= _end) { Error("unterminated array"); return false; }
                if (*_p == ',') { _p++; continue; }
                if (*_p == ']') { _p++; return true; }
                Error("expected ',' or ']'");
                return false;
            }
        }

        /// <summary>
        /// Parses from the opening quote. A string without escapes is pushed straight from the
        /// input; the first stop byte other than a quote sends the rest to EscapedString.
        /// </summary>
        private bool String()
        {
            byte* s = ++_p;
            int stop = new ReadOnlySpan<byte>(s, (int)(_end - s)).IndexOfAny(StringStops);
            if (stop < 0) { _p = _end; Error("unterminated string"); return false; }
            if (s[stop] == '"')
            {
                pushlstring(_state, s, (nuint)stop);
                _p = s + stop + 1;
                return true;
            }
            // A control byte also comes this way and is turned into an error by the loop there.
            return EscapedString(s, stop);
        }

        /// <summary>
        /// Finishes a string whose first plain bytes need no change: copies them to the scratch
        /// buffer, then appends the rest with escapes resolved. The n counter is the number of
        /// bytes ready.
        /// </summary>
        private bool EscapedString(byte* s, int plain)
        {
            int n = 0;
            EnsureScratch(plain + 16);
            new ReadOnlySpan<byte>(s, plain).CopyTo(_m._scratch);
            n = plain;
            _p = s + plain;
            while (true)
            {
                if (_p >= _end) { Error("unterminated string"); return false; }
                byte c = *_p;
                if (c == '"') { _p++; break; }
                if (c < 0x20) { Error("control character in string"); return false; }
                // One pass appends at most four bytes, the longest UTF-8 form, so this margin
                // covers every branch below.
                EnsureScratch(n + 8);
                if (c != '\\') { _m._scratch[n++] = c; _p++; continue; }
                if (++_p >= _end) { Error("unterminated string"); return false; }
                byte e = *_p++;
                switch (e)
                {
                    case (byte)'"': _m._scratch[n++] = (byte)'"'; break;
                    case (byte)'\\': _m._scratch[n++] = (byte)'\\'; break;
                    case (byte)'/': _m._scratch[n++] = (byte)'/'; break;
                    case (byte)'b': _m._scratch[n++] = 8; break;
                    case (byte)'f': _m._scratch[n++] = 12; break;
                    case (byte)'n': _m._scratch[n++] = 10; break;
                    case (byte)'r': _m._scratch[n++] = 13; break;
                    case (byte)'t': _m._scratch[n++] = 9; break;
                    case (byte)'u':
                    {
                        if (!Hex4(out int cp)) return false;
                        // A high surrogate is joined with a directly following low one. For D83D
                        // and DE00 the sum is 0x10000 + (0x3D << 10) + 0x200 = 0x1F600.
                        if (cp >= 0xD800 && cp <= 0xDBFF && _end - _p >= 6 && _p[0] == '\\' && _p[1] == 'u')
                        {
                            // Remembered so that a second escape that is no low surrogate is read
                            // again as a character of its own.
                            byte* save = _p;
                            _p += 2;
                            if (!Hex4(out int lo)) return false;
                            if (lo >= 0xDC00 && lo <= 0xDFFF) cp = 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00);
                            else _p = save; // a lone high surrogate, then another escape
                        }
                        n += Utf8(cp, n);
                        break;
                    }
                    default:
                        // The escape letter was already consumed; stepping back makes the reported
                        // position point at it.
                        _p--;
                        Error("invalid escape in string");
                        return false;
                }
            }
            fixed (byte* b = _m._scratch) pushlstring(_state, b, (nuint)n);
            return true;
        }

        /// <summary>
        /// Reads four hex digits, shifting in four bits each: 00e9 gives 0, 0, 14, 233. _p moves
        /// only on success, so an error is reported at the first digit.
        /// </summary>
        private bool Hex4(out int value)
        {
            value = 0;
            if (_end - _p < 4) { Error("invalid \\u escape"); return false; }
            for (int i = 0; i < 4; i++)
            {
                int h = HexDigit(_p[i]);
                if (h < 0) { Error("invalid \\u escape"); return false; }
                value = (value << 4) | h;
            }
            _p += 4;
            return true;
        }

        private static int HexDigit(byte c) => c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;

        /// <summary>
        /// Writes cp as one to four UTF-8 bytes at the given offset and returns how many. The
        /// caller must have reserved the room. For example 0xE9 becomes C3 A9: 0xC0 | 3, then 0x80
        /// | 0x29.
        /// </summary>
        private int Utf8(int cp, int at)
        {
            var b = _m._scratch;
            if (cp < 0x80) { b[at] = (byte)cp; return 1; }
            if (cp < 0x800) { b[at] = (byte)(0xC0 | (cp >> 6)); b[at + 1] = (byte)(0x80 | (cp & 0x3F)); return 2; }
            if (cp < 0x10000)
            {
                b[at] = (byte)(0xE0 | (cp >> 12)); b[at + 1] = (byte)(0x80 | ((cp >> 6) & 0x3F)); b[at + 2] = (byte)(0x80 | (cp & 0x3F));
                return 3;
            }
            b[at] = (byte)(0xF0 | (cp >> 18)); b[at + 1] = (byte)(0x80 | ((cp >> 12) & 0x3F));
            b[at + 2] = (byte)(0x80 | ((cp >> 6) & 0x3F)); b[at + 3] = (byte)(0x80 | (cp & 0x3F));
            return 4;
        }

        private void EnsureScratch(int n)
        {
            // At least doubling keeps long strings from resizing at each byte. Resize replaces the
            // array, so code must fetch _scratch again after this call.
            if (_m._scratch.Length < n) System.Array.Resize(ref _m._scratch, Math.Max(n, _m._scratch.Length * 2));
        }

        /// <summary>
        /// Checks the JSON number grammar by hand, then pushes a Lua integer if there was no
        /// fraction or exponent and the value fits 64 bits, otherwise a float. Thus 1 stays an
        /// integer while 1.0 and 1e0 become floats.
        /// </summary>
        private bool Number()
        {
            byte* s = _p;
            bool neg = *_p == '-';
            if (neg) _p++;
            if (_p >= _end) { Error("invalid number"); return false; }
            // A leading zero stands alone: "01" yields 0 here, and the remaining 1 is rejected by
            // the caller.
            if (*_p == '0') _p++;
            else if (*_p >= '1' && *_p <= '9') { while (_p < _end && *_p >= '0' && *_p <= '9') _p++; }
            else { Error("invalid number"); return false; }
            bool isFloat = false;
            if (_p < _end && *_p == '.')
            {
                isFloat = true;
                _p++;
                if (_p >= _end || *_p < '0' || *_p > '9') { Error("invalid number: digits expected after '.'"); return false; }
                while (_p < _end && *_p >= '0' && *_p <= '9') _p++;
            }
            if (_p < _end && (*_p == 'e' || *_p == 'E'))
            {
                isFloat = true;
                _p++;
                if (_p < _end && (*_p == '+' || *_p == '-')) _p++;
                if (_p >= _end || *_p < '0' || *_p > '9') { Error("invalid number: digits expected in exponent"); return false; }
                while (_p < _end && *_p >= '0' && *_p <= '9') _p++;
            }
            int len = (int)(_p - s);
            if (!isFloat)
            {
                int digits = len - (neg ? 1 : 0);
                // Eighteen digits reach at most 999999999999999999, below the limit of a long, so
                // this loop needs no overflow check.
                if (digits <= 18)
                {
                    long v = 0;
                    for (byte* q = neg ? s + 1 : s; q < _p; q++) v = v * 10 + (*q - '0');
                    pushinteger(_state, neg ? -v : v);
                    return true;
                }
                // Longer integers may still fit: 9223372036854775807 is pushed as an integer,
                // while 9223372036854775808 fails here and falls through to the double.
                if (Utf8Parser.TryParse(new ReadOnlySpan<byte>(s, len), out long big, out int used) && used == len)
                {
                    pushinteger(_state, big);
                    return true;
                }
            }
            if (!double.TryParse(new ReadOnlySpan<byte>(s, len), NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
            {
                Error("invalid number");
                return false;
            }
            pushnumber(_state, d);
            return true;
        }
    }

    // ---------------- encode ----------------

    private struct Options { public bool Pretty, SortKeys, EmptyAsArray; }

    /// <summary>
    /// Encodes argument 1 and returns the text as a Lua string. Only a missing argument is refused;
    /// an explicit nil is written as null.
    /// </summary>
    private int Encode(IntPtr L)
    {
        if (gettop(L) < 1) return Fail(L, "bad argument #1 to 'encode' (value expected)");
        var options = ReadOptions(L, 2);
        var w = new Writer(this, L, options);
        string? error = w.Run(1);
        if (error != null) return Fail(L, error);
        fixed (byte* p = _out) pushlstring(L, p, (nuint)w.Length);
        return 1;
    }

    private static Options ReadOptions(IntPtr L, int idx)
    {
        var o = new Options();
        // Missing or non-table options leave all the flags false.
        if (type(L, idx) != TTABLE) return o;
        o.Pretty = Flag(L, idx, "pretty");
        o.SortKeys = Flag(L, idx, "sort_keys");
        o.EmptyAsArray = Flag(L, idx, "empty_table_as_array");
        return o;
    }

    private static bool Flag(IntPtr L, int idx, string name)
    {
        PushString(L, name);
        // The name now lies on top, so idx has to be an absolute index; a negative one would point
        // at a different slot.
        rawget(L, idx);
        // Follows Lua truth: 0 and an empty string also switch an option on, only nil and false do
        // not.
        bool v = toboolean(L, -1) != 0;
        settop(L, -2);
        return v;
    }

    /// <summary>
    /// Bytes that JSON requires to be escaped. Others, including the bytes of non-ASCII characters,
    /// are copied unchanged.
    /// </summary>
    private static readonly SearchValues<byte> NeedsEscape = SearchValues.Create(
        Enumerable.Range(0, 0x20).Select(i => (byte)i).Append((byte)'"').Append((byte)'\\').ToArray());

    /// <summary>
    /// Recursive serializer that appends to the module's output buffer. Tables are read with raw
    /// access, so metamethods such as __index or __len have no influence. A false result means
    /// _error is set and the partial output must be ignored.
    /// </summary>
    private ref struct Writer
    {
        private readonly RapidJsonModule _m;
        private readonly IntPtr _state;
        private readonly Options _o;
        /// <summary>
        /// The number of valid bytes in the output buffer; callers read it after Run to know where
        /// the text ends.
        /// </summary>
        public int Length;
        private string? _error;

        public Writer(RapidJsonModule m, IntPtr L, Options o) { _m = m; _state = L; _o = o; Length = 0; _error = null; }

        public string? Run(int idx)
        {
            // Nested values are pushed above the starting one, so a relative index is made
            // absolute first: with three values on the stack, -1 becomes 3.
            Value(idx < 0 ? gettop(_state) + idx + 1 : idx, 0);
            return _error;
        }

        private void Ensure(int n)
        {
            // Grows to twice the size or to the exact need, whichever is larger. The array may be
            // replaced, so a span over it must be taken after this call.
            if (Length + n > _m._out.Length) System.Array.Resize(ref _m._out, Math.Max(Length + n, _m._out.Length * 2));
        }

        private void Put(byte b) { Ensure(1); _m._out[Length++] = b; }

        private void Put(ReadOnlySpan<byte> s) { Ensure(s.Length); s.CopyTo(_m._out.AsSpan(Length)); Length += s.Length; }

        /// <summary>
        /// Does nothing unless pretty is set; otherwise starts a line with four spaces per level,
        /// eight at depth 2.
        /// </summary>
        private void NewLine(int depth)
        {
            if (!_o.Pretty) return;
            Ensure(1 + depth * 4);
            _m._out[Length++] = (byte)'\n';
            _m._out.AsSpan(Length, depth * 4).Fill((byte)' ');
            Length += depth * 4;
        }

        /// <summary>
        /// Writes the value at an absolute index. Functions, full userdata and threads have no JSON
        /// form and end the encoding with an error.
        /// </summary>
        private bool Value(int idx, int depth)
        {
            switch (type(_state, idx))
            {
                case TNIL: Put("null"u8); return true;
                case TBOOLEAN: Put(toboolean(_state, idx) != 0 ? "true"u8 : "false"u8); return true;
                case TLIGHTUSERDATA:
                    if (touserdata(_state, idx) == IntPtr.Zero) { Put("null"u8); return true; }
                    return Fail("cannot encode a light userdata");
                case TNUMBER: return Number(idx);
                case TSTRING: StringValue(ToBytes(_state, idx)); return true;
                case TTABLE: return Table(idx, depth + 1);
                default: return Fail($"cannot encode a {TypeName(type(_state, idx))}");
            }
        }

        /// <summary>
        /// Records only the first message and returns false, so callers can pass the failure
        /// upwards in one statement.
        /// </summary>
        private bool Fail(string message) { _error ??= message; return false; }

        private bool Number(int idx)
        {
            // Reserves enough for either form, such as the 20 characters of the smallest long,
            // before the span is taken.
            Ensure(32);
            var dest = _m._out.AsSpan(Length);
            int ok;
            int n;
            if (isinteger(_state, idx) != 0)
            {
                Utf8Formatter.TryFormat(tointegerx(_state, idx, &ok), dest, out n);
                Length += n;
                return true;
            }
            double d = tonumberx(_state, idx, &ok);
            if (double.IsNaN(d) || double.IsInfinity(d)) return Fail("cannot encode NaN or infinity");
            d.TryFormat(dest, out n, "R", CultureInfo.InvariantCulture);
            // Keeps the float subtype through a round trip: 3.0 formats as "3" and becomes "3.0",
            // which decodes as a float. A text such as "1E+20" already reads as one.
            if (dest[..n].IndexOfAny((byte)'.', (byte)'E') < 0) { dest[n++] = (byte)'.'; dest[n++] = (byte)'0'; }
            Length += n;
            return true;
        }

        /// <summary>
        /// Copies runs that need no escape in one piece and handles the single byte between them,
        /// then continues with the rest of the span.
        /// </summary>
        private void StringValue(ReadOnlySpan<byte> s)
        {
            Ensure(s.Length + 2);
            _m._out[Length++] = (byte)'"';
            while (true)
            {
                int i = s.IndexOfAny(NeedsEscape);
                if (i < 0) { Put(s); break; }
                Put(s[..i]);
                byte c = s[i];
                switch (c)
                {
                    case (byte)'"': Put("\\\""u8); break;
                    case (byte)'\\': Put("\\\\"u8); break;
                    case (byte)'\n': Put("\\n"u8); break;
                    case (byte)'\r': Put("\\r"u8); break;
                    case (byte)'\t': Put("\\t"u8); break;
                    case 8: Put("\\b"u8); break;
                    case 12: Put("\\f"u8); break;
                    default:
                        Put("\\u00"u8);
                        Put((byte)"0123456789abcdef"[c >> 4]);
                        Put((byte)"0123456789abcdef"[c & 15]);
                        break;
                }
                s = s[(i + 1)..];
            }
            Put((byte)'"');
        }

        /// <summary>
        /// Decides between array and object. A mark settles it; otherwise a table with a length
        /// counts as an array only if its keys are all integers and as many as that length. So {1,
        /// 2} gives [1,2], while {1, 2, x=3} becomes an object with keys "1", "2" and "x".
        /// </summary>
        private bool Table(int idx, int depth)
        {
            if (depth > MaxDepth) return Fail($"nesting deeper than {MaxDepth} levels (or a reference cycle)");
            if (checkstack(_state, 6) == 0) return Fail("out of Lua stack");
            bool? isArray = null;
            if (getmetatable(_state, idx) != 0)
            {
                rawgeti(_state, LUA_REGISTRYINDEX, _m._arrayMeta);
                if (rawequal(_state, -1, -2) != 0) isArray = true;
                else
                {
                    rawgeti(_state, LUA_REGISTRYINDEX, _m._objectMeta);
                    // The table's metatable is now at -3, below both fetched marks.
                    if (rawequal(_state, -1, -3) != 0) isArray = false;
                    settop(_state, -2);
                }
                // Removes the metatable and the array mark, restoring the height before the body
                // is written.
                settop(_state, -3);
            }
            long n = (long)rawlen(_state, idx);
            if (isArray == null)
            {
                if (n > 0) isArray = CountKeys(idx) == n;
                else
                {
                    pushnil(_state);
                    // With a nil key, next asks for the first entry. It pushes nothing when there
                    // is none, so the pair is popped only if the table has content.
                    bool empty = next(_state, idx) == 0;
                    if (!empty) settop(_state, -3);
                    isArray = empty && _o.EmptyAsArray;
                }
            }
            return isArray.Value ? ArrayBody(idx, n, depth) : ObjectBody(idx, depth);
        }

        /// <summary>
        /// Returns the number of entries, or -1 at the first key that is not an integer; -1 cannot
        /// equal a length, so the table is then written as an object.
        /// </summary>
        private long CountKeys(int idx)
        {
            long count = 0;
            pushnil(_state);
            while (next(_state, idx) != 0)
            {
                if (type(_state, -2) != TNUMBER || isinteger(_state, -2) == 0) { settop(_state, -3); return -1; }
                count++;
                // Pops the value but keeps the key, from which next continues.
                settop(_state, -2);
            }
            return count;
        }

        /// <summary>
        /// Writes elements 1 to n and ignores other keys, which a marked table may have. A nil
        /// inside that range comes out as null, keeping later elements in position.
        /// </summary>
        private bool ArrayBody(int idx, long n, int depth)
        {
            Put((byte)'[');
            for (long i = 1; i <= n; i++)
            {
                if (i > 1) Put((byte)',');
                NewLine(depth);
                rawgeti(_state, idx, i);
                bool ok = Value(gettop(_state), depth);
                settop(_state, -2);
                if (!ok) return false;
            }
            // Puts the closing bracket on its own line at the parent's indentation; an empty array
            // stays "[]".
            if (n > 0) NewLine(depth - 1);
            Put((byte)']');
            return true;
        }

        /// <summary>
        /// Writes the pairs in the order next yields them, or with sort_keys collects the keys
        /// first and then looks up each value again.
        /// </summary>
        private bool ObjectBody(int idx, int depth)
        {
            Put((byte)'{');
            bool first = true;
            if (_o.SortKeys)
            {
                var keys = new List<byte[]>();
                pushnil(_state);
                while (next(_state, idx) != 0)
                {
                    settop(_state, -2);
                    if (!KeyBytes(out var k)) { settop(_state, -2); return false; }
                    keys.Add(k);
                }
                // Compares raw bytes without regard to culture or numeric value, so "10" comes
                // before "9".
                keys.Sort((a, b) => a.AsSpan().SequenceCompareTo(b));
                foreach (var k in keys)
                {
                    // Pinning an empty array gives a null pointer, so an empty key is pushed with
                    // a non-null pointer and length 0.
                    fixed (byte* kp = k) pushlstring(_state, kp == null ? (byte*)1 : kp, (nuint)k.Length);
                    rawget(_state, idx);
                    if (type(_state, -1) == TNIL)
                    {
                        // A number key that was written as text: look it up by number.
                        settop(_state, -2);
                        if (!long.TryParse(k, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long num)) continue;
                        // For a key 7 collected as the text "7", num is 7 and this pushes the
                        // value stored there, leaving one value on top as in the text case.
                        rawgeti(_state, idx, num);
                    }
                    if (!first) Put((byte)',');
                    first = false;
                    NewLine(depth);
                    StringValue(k);
                    Put(_o.Pretty ? ": "u8 : ":"u8);
                    bool ok = Value(gettop(_state), depth);
                    settop(_state, -2);
                    if (!ok) return false;
                }
            }
            else
            {
                pushnil(_state);
                while (next(_state, idx) != 0)
                {
                    if (!first) Put((byte)',');
                    first = false;
                    NewLine(depth);
                    if (!Key()) { settop(_state, -3); return false; }
                    Put(_o.Pretty ? ": "u8 : ":"u8);
                    // On failure both key and value are popped, which abandons the traversal with
                    // the stack as it was before it.
                    if (!Value(gettop(_state), depth)) { settop(_state, -3); return false; }
                    settop(_state, -2);
                }
            }
            if (!first) NewLine(depth - 1);
            Put((byte)'}');
            return true;
        }

        // Writes the key below the value on top without converting it in place (which would break next()).
        private bool Key()
        {
            int kt = type(_state, -2);
            if (kt == TSTRING) { StringValue(ToBytes(_state, -2)); return true; }
            // Only strings and numbers can become JSON names; a boolean or table as key stops the
            // encoding.
            if (kt != TNUMBER) return Fail($"cannot encode a table key of type {TypeName(kt)}");
            pushvalue(_state, -2);
            StringValue(ToBytes(_state, -1));
            settop(_state, -2);
            return true;
        }

        // Key on top (value already popped); leaves the key in place.
        private bool KeyBytes(out byte[] key)
        {
            key = System.Array.Empty<byte>();
            int kt = type(_state, -1);
            // Copied into managed memory because the list must keep the bytes after the key has
            // left the stack.
            if (kt == TSTRING) { key = ToBytes(_state, -1).ToArray(); return true; }
            if (kt != TNUMBER) return Fail($"cannot encode a table key of type {TypeName(kt)}");
            pushvalue(_state, -1);
            key = ToBytes(_state, -1).ToArray();
            settop(_state, -2);
            return true;
        }
    }

    // ---------------- files ----------------

    private int Load(IntPtr L)
    {
        // Requires a real string, so a number is not taken as a file name.
        string? path = type(L, 1) == TSTRING ? Native.LuaNative.ToString(L, 1) : null;
        if (path == null) return Fail(L, "bad argument #1 to 'load' (path expected)");
        byte[] bytes;
        // Expected file and path failures become nil plus a message; other exceptions pass on to
        // the caller.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(L, $"cannot read '{path}': {e.Message}");
        }
        // From here the result and errors are the same as for decode with the file's content.
        return DecodeBytes(L, bytes);
    }

    /// <summary>
    /// Encodes argument 1 into the file named by argument 2 and returns true. Encoding is complete
    /// before the file is touched, so a value that cannot be encoded leaves an existing file
    /// unchanged.
    /// </summary>
    private int Dump(IntPtr L)
    {
        string? path = type(L, 2) == TSTRING ? Native.LuaNative.ToString(L, 2) : null;
        if (path == null) return Fail(L, "bad argument #2 to 'dump' (path expected)");
        var w = new Writer(this, L, ReadOptions(L, 3));
        string? error = w.Run(1);
        if (error != null) return Fail(L, error);
        // Only the part written by this Writer is saved; an existing file is replaced.
        try { File.WriteAllBytes(path, _out.AsSpan(0, w.Length).ToArray()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(L, $"cannot write '{path}': {e.Message}");
        }
        pushboolean(L, 1);
        return 1;
    }
}
