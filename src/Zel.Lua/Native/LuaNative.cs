/*
 * Binds the Lua C API to static function pointers and adds small helpers for strings, byte spans,
 * protected calls and chunk loading. The static constructor loads the library and fills each
 * pointer before the first use of a static field or method, so callers need no set-up call. Text
 * going into Lua passes through EncodeShort or the framework's UTF-8 encoder, then pushlstring or
 * loadbufferx; text coming out passes through tolstring. Apart from the pointers and the library
 * handle, the class keeps no state: callers pass the Lua state each time and must respect Lua's
 * stack rules themselves.
 */
using System.Runtime.InteropServices;

namespace Zel.Lua.Native;

/// <summary>
/// Direct entry points into the Lua 5.4 library that KeraLua ships. Calls that neither allocate
/// nor run Lua code are declared with SuppressGCTransition, which makes the per-argument work of a
/// binding call a few nanoseconds instead of a full transition each.
/// </summary>
internal static unsafe class LuaNative
{
    /// <summary>
    /// A pseudo-index that lies beyond the range of real stack slots, so it can be passed wherever
    /// an index is expected, for example rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS) to push
    /// the globals table.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// Passed as a result count, this keeps every result; the caller then has to work out how many
    /// there are by comparing gettop before and after.
    /// </summary>
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// TNONE is reported for an index above the stack top, such as an argument that was not passed,
    /// while TNIL is a slot that really holds nil. Code that treats both as absent must test both.
    /// </summary>
    public const int TNONE = -1, TNIL = 0, TBOOLEAN = 1, TLIGHTUSERDATA = 2, TNUMBER = 3, TSTRING = 4,
        TTABLE = 5, TFUNCTION = 6, TUSERDATA = 7, TTHREAD = 8;

    /// <summary>
    /// Statuses from pcallk, resume and loadbufferx. LUA_YIELD comes from resume and is not a
    /// failure; for the values from LUA_ERRRUN up, the error value is on top of the stack.
    /// </summary>
    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;
    /// <summary>
    /// Memory in use comes in two parts: LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB the
    /// remaining bytes. With 300 and 512 the total is 300 * 1024 + 512 = 307712 bytes.
    /// </summary>
    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4;
    /// <summary>
    /// Bit flags that may be combined for sethook; each is 1 shifted by its event number, so
    /// LUA_HOOKRET = 1 gives LUA_MASKRET = 2. Tail calls have no mask of their own and arrive under
    /// LUA_MASKCALL.
    /// </summary>
    public const int LUA_MASKCALL = 1, LUA_MASKRET = 2, LUA_MASKCOUNT = 8;
    public const int LUA_RIDX_MAINTHREAD = 1;
    public const int LUA_HOOKCALL = 0, LUA_HOOKRET = 1, LUA_HOOKTAILCALL = 4;

    /// <summary>
    /// Upvalues are numbered from 1 and sit just below the registry index: UpvalueIndex(1) is
    /// -1001001. The result is meaningful only inside the running C closure.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    /// <summary>The loaded Lua library (the native call shim takes its entry points from it).</summary>
    public static readonly IntPtr Library;

    // Pure accessors: no allocation, no metamethods, no callbacks into managed code.
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> gettop;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> settop;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> type;
    /// <summary>
    /// Returns 0 when the value does not convert, so only the int flag tells a failed conversion
    /// from a real 0. Numeric strings convert too, and the stack slot is left as it was.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long> tointegerx;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double> tonumberx;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> toboolean;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> touserdata;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> topointer;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> isinteger;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> tothread;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> pushthread;
    /// <summary>
    /// Like the other pushes, this does not grow the stack. The caller must have a free slot,
    /// reserved with checkstack when pushing more than Lua guarantees to a C function.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void> pushinteger;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void> pushnumber;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> pushboolean;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void> pushnil;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, void> pushlightuserdata;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> pushvalue;
    /// <summary>
    /// Pushes the value, nil included, and returns its type, so a lookup that finds nothing still
    /// leaves one slot to pop.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int> rawgeti;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> rawget;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> rawequal;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, ulong> rawlen;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> rotate;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> copy;

    // Calls that may allocate (and so run a collection step with finalizers) or run Lua code.
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> checkstack;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, IntPtr> pushlstring;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*> tolstring;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> createtable;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, int, IntPtr> newuserdatauv;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> setmetatable;
    /// <summary>
    /// Pushes nothing and returns 0 when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> getmetatable;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> rawset;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, long, void> rawseti;
    /// <summary>
    /// Pops the key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// Calling tolstring on a number key during the walk turns it into a string in place and breaks
    /// the traversal.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> next;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int> pcallk;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, byte*, int> loadbufferx;
    /// <summary>
    /// Pops the top value and returns an integer key for it in the given table; the value stays
    /// reachable until luaL_unref is called with that key.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> luaL_ref;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> luaL_unref;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> pushcclosure;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int> gc;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, void> sethook;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr, int> getinfo;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int*, int> resume;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> xmove;

    static LuaNative()
    {
        // Resolving the name through KeraLua's assembly uses that assembly's search paths, so the
        // library shipped with it is found.
        IntPtr lib = Library = NativeLibrary.Load("lua54", typeof(KeraLua.Lua).Assembly, null);
        // GetExport throws when a name is missing, so the type fails to initialize instead of
        // leaving a null pointer to be called later.
        IntPtr F(string name) => NativeLibrary.GetExport(lib, name);
        // These casts are unchecked: the argument list must match the C prototype as well as the
        // field's type, or calls will corrupt the stack or registers.
        gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)F("lua_gettop");
        settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)F("lua_settop");
        type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)F("lua_type");
        tointegerx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long>)F("lua_tointegerx");
        tonumberx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double>)F("lua_tonumberx");
        toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)F("lua_toboolean");
        touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)F("lua_touserdata");
        topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)F("lua_topointer");
        isinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)F("lua_isinteger");
        tothread = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)F("lua_tothread");
        pushthread = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)F("lua_pushthread");
        pushinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void>)F("lua_pushinteger");
        pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void>)F("lua_pushnumber");
        pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)F("lua_pushboolean");
        pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void>)F("lua_pushnil");
        pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, void>)F("lua_pushlightuserdata");
        pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)F("lua_pushvalue");
        rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int>)F("lua_rawgeti");
        rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)F("lua_rawget");
        rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)F("lua_rawequal");
        rawlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, ulong>)F("lua_rawlen");
        rotate = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)F("lua_rotate");
        copy = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)F("lua_copy");

        checkstack = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)F("lua_checkstack");
        pushlstring = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, IntPtr>)F("lua_pushlstring");
        tolstring = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*>)F("lua_tolstring");
        createtable = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)F("lua_createtable");
        newuserdatauv = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int, IntPtr>)F("lua_newuserdatauv");
        setmetatable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)F("lua_setmetatable");
        getmetatable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)F("lua_getmetatable");
        rawset = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)F("lua_rawset");
        rawseti = (delegate* unmanaged[Cdecl]<IntPtr, int, long, void>)F("lua_rawseti");
        next = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)F("lua_next");
        pcallk = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int>)F("lua_pcallk");
        loadbufferx = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, byte*, int>)F("luaL_loadbufferx");
        luaL_ref = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)F("luaL_ref");
        luaL_unref = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)F("luaL_unref");
        pushcclosure = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)F("lua_pushcclosure");
        gc = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)F("lua_gc");
        sethook = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, void>)F("lua_sethook");
        getinfo = (delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr, int>)F("lua_getinfo");
        resume = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int*, int>)F("lua_resume");
        xmove = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)F("lua_xmove");
    }

    /// <summary>
    /// A negative settop counts from the top: popping 1 is settop(-2), and popping 0 is settop(-1),
    /// which changes nothing.
    /// </summary>
    public static void pop(IntPtr L, int n) => settop(L, -n - 1);

    /// <summary>
    /// The zero context and continuation make this plain lua_pcall, so Lua code under it cannot
    /// yield across the call. An msgh of 0 means no message handler; failures come back as the
    /// status.
    /// </summary>
    public static int pcall(IntPtr L, int nargs, int nresults, int msgh) =>
        pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    public static void newtable(IntPtr L) => createtable(L, 0, 0);

    public static void PushString(IntPtr L, string? s)
    {
        if (s == null) { pushnil(L); return; }
        // A UTF-16 char needs at most 3 UTF-8 bytes (a surrogate pair takes 4 for two chars). So
        // 170 chars, at most 510 bytes, use the stack, and 171 go to the pooled array.
        int max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            pushlstring(L, buf, (nuint)EncodeShort(s, buf, max));
            return;
        }
        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(System.Text.Encoding.UTF8.GetMaxByteCount(s.Length));
        try
        {
            // The rented array may be longer than the text, so the encoded count n is what gets
            // pushed. Lua copies the bytes during the push, which is why the array can go back to
            // the pool straight after.
            int n = System.Text.Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) pushlstring(L, p, (nuint)n);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span yields null; a non-null dummy address is passed instead, and with
        // length 0 nothing is read from it.
        fixed (byte* p = bytes) pushlstring(L, p == null ? (byte*)1 : p, (nuint)bytes.Length);
    }

    /// <summary>Reads the string (or number, converted in place) at idx; null for other types.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        nuint len;
        // Numbers are converted in the stack slot itself, so a later type check at idx sees a
        // string. The explicit length keeps embedded zero bytes.
        byte* p = tolstring(L, idx, &len);
        if (p == null) return null;
        if (len <= ShortText)
        {
            // ASCII is widened byte for byte (see EncodeShort).
            char* chars = stackalloc char[(int)len];
            int i = 0;
            while (i < (int)len && p[i] < 0x80) { chars[i] = (char)p[i]; i++; }
            if (i == (int)len) return new string(chars, 0, i);
        }
        // Reached for long text, or when a byte of 0x80 or above stops the loop; decoding then
        // restarts from the first byte. Invalid UTF-8 becomes replacement characters, so binary
        // data should be read with ToBytes.
        return System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>
    /// Counted in bytes; it bounds the stack buffer in ToString to 256 chars, or 512 bytes.
    /// </summary>
    private const int ShortText = 256;

    /// <summary>
    /// Writes <paramref name="s"/> as UTF-8 into <paramref name="buf"/> (room for <paramref name="max"/> bytes,
    /// three per char); answers the byte count. ASCII, which names, keys and chunk names nearly always are,
    /// is copied byte for byte: the UTF-8 transcoder's first use costs milliseconds in a fresh process.
    /// </summary>
    private static int EncodeShort(string s, byte* buf, int max)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // Encodes the whole string again over the bytes already written. For "café" the loop
            // stores 3 bytes, meets é, and the encoder rewrites the buffer and answers 5.
            if (c >= 0x80) return System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            buf[i] = (byte)c;
        }
        return s.Length;
    }

    /// <summary>The UTF-8 bytes of <paramref name="s"/>, copied byte for byte when it is ASCII (see <see cref="EncodeShort"/>).</summary>
    public static byte[] Utf8(string s)
    {
        var bytes = new byte[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // The partly filled array is dropped, since its length is right only for ASCII. The
            // result has no terminating zero either way.
            if (c >= 0x80) return System.Text.Encoding.UTF8.GetBytes(s);
            bytes[i] = (byte)c;
        }
        return bytes;
    }

    /// <summary>
    /// The span points into memory owned by Lua and is valid only while the string stays on the
    /// stack, so use or copy it before popping. A value that is neither string nor number gives an
    /// empty span, the same as an empty string.
    /// </summary>
    public static ReadOnlySpan<byte> ToBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, (int)len);
    }

    public static string TypeName(int t) => t switch
    {
        TNONE => "no value",
        TNIL => "nil",
        TBOOLEAN => "boolean",
        TLIGHTUSERDATA => "userdata",
        TNUMBER => "number",
        TSTRING => "string",
        TTABLE => "table",
        TFUNCTION => "function",
        TUSERDATA => "userdata",
        TTHREAD => "thread",
        _ => "?"
    };

    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        // Keeps the stack buffer below to at most 4096 * 3 + 1 = 12289 bytes, whatever name is
        // passed.
        if (chunkName.Length > 4096) chunkName = chunkName[..4096];
        int max = chunkName.Length * 3;
        byte* name = stackalloc byte[max + 1];
        int n = EncodeShort(chunkName, name, max);
        // Lua reads the name as a C string, so it needs this terminator; the extra byte in the
        // buffer is reserved for it.
        name[n] = 0;
        // Mode "t" accepts source text only; a precompiled chunk is refused with a syntax error
        // status.
        byte* mode = stackalloc byte[] { (byte)'t', 0 };
        // Only compiles: on LUA_OK the chunk is on the stack as a function, still to be called,
        // otherwise an error message is there. Empty code gets the same dummy address as in
        // PushBytes.
        fixed (byte* p = code) return loadbufferx(L, p == null ? (byte*)1 : p, (nuint)code.Length, name, mode);
    }
}
