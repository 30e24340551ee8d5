/*
 * Moves values between the Lua stack and the host. Generated entries call the typed readers
 * directly; ReadAs chooses a conversion from a run-time type, delegating to those same readers for
 * simple types and recursing for nullables and table elements. An ArgSlot travels with each read,
 * so that a value that does not fit becomes a ScriptError naming the member and argument. Score
 * ranks a value against a type without converting it, and PushAny is the outward counterpart of
 * ReadAs. Readers that push temporaries pop them again before returning or throwing.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Zel.Lua.Callbacks;
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua.Binding;

/// <summary>Where a value is read for a member: used to name the member and what was expected.</summary>
public sealed unsafe class ArgSlot
{
    public readonly string Member;
    public readonly int Position; // 1-based parameter; 0 is the object the member is called on
    public readonly Type Type;
    /// <summary>
    /// Set only by the internal constructor. The public one settles _allowNil at once, so
    /// DecideAllowNil never runs without a parameter.
    /// </summary>
    private readonly ParameterInfo? _parameter;
    private int _allowNil; // 0 not decided yet, 1 no, 2 yes

    public ArgSlot(string member, int position, Type type, bool allowNil)
    {
        Member = member; Position = position; Type = type; _allowNil = allowNil ? 2 : 1;
    }

    /// <summary>A parameter slot: whether it takes nil is read from its nullability when a nil first arrives.</summary>
    internal ArgSlot(string member, int position, Type type, ParameterInfo parameter)
    {
        Member = member; Position = position; Type = type; _parameter = parameter;
    }

    public bool AllowNil => _allowNil != 0 ? _allowNil == 2 : DecideAllowNil();

    // Reading nullability metadata costs milliseconds the first time in a process, so it waits for the first nil.
    private bool DecideAllowNil()
    {
        // A value type takes nil only as Nullable: int gives false, int? gives true. Only
        // reference types need the parameter's metadata.
        bool allow = Type.IsValueType ? Nullable.GetUnderlyingType(Type) != null : ReferenceAllowsNull(_parameter!);
        _allowNil = allow ? 2 : 1;
        return allow;
    }

    private static bool ReferenceAllowsNull(ParameterInfo p)
    {
        // WriteState tells what a caller may pass in. Only a definite NotNull refuses nil: code
        // compiled without nullable annotations reports Unknown and so allows it, as does metadata
        // that cannot be read.
        try { return new NullabilityInfoContext().Create(p).WriteState != NullabilityState.NotNull; }
        catch (Exception) { return true; }
    }

    /// <summary>The error for a wrong value at <paramref name="idx"/>. A generated entry over plain values runs without
    /// its environment (null here): it is the closure's own, found now.</summary>
    internal ScriptError Error(LuaEnv? env, IntPtr L, int idx, string? expected = null)
    {
        env ??= NativeEntry.Env(L);
        expected ??= LuaMarshal.Describe(Type);
        string got = LuaMarshal.Describe(env, L, idx);
        if (Position == 0)
        {
            // A class table in the self position means the script called an instance member on the
            // class. For a Member of "Foo.Bar" the hint reads obj:Bar(...); without a dot
            // LastIndexOf gives -1, the slice starts at 0 and the whole name is kept.
            string hint = env.Bindings.ClassOf(L, idx) != null
                ? $"; '{Member}' is an instance member: call it on an object, obj:{Member[(Member.LastIndexOf('.') + 1)..]}(...)"
                : "";
            return new ScriptError($"bad self for '{Member}' ({expected} expected, got {got}{hint})");
        }
        return new ScriptError($"bad argument #{Position} to '{Member}' ({expected} expected, got {got})");
    }
}

/// <summary>
/// Conversions between Lua values and host values, both ways. The typed readers and pushers are what
/// generated entries call; a reader that meets a value it cannot take throws the script error that names
/// the member, the argument and what was expected.
/// </summary>
public static unsafe class LuaMarshal
{
    /// <summary>
    /// The wording scripts see after "expected". A nullable matches none of the earlier tests and
    /// recurses, so int? reads "integer or nil".
    /// </summary>
    internal static string Describe(Type t)
    {
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(byte[])) return "string (bytes)";
        if (t.IsEnum) return $"{t.Name} (integer or name)";
        if (IsInteger(t)) return "integer";
        if (IsFloat(t)) return "number";
        if (typeof(Delegate).IsAssignableFrom(t)) return $"function ({t.Name})";
        if (t == typeof(object)) return "value";
        if (Nullable.GetUnderlyingType(t) is { } u) return Describe(u) + " or nil";
        return t.Name;
    }

    internal static string Describe(LuaEnv env, IntPtr L, int idx)
    {
        int t = type(L, idx);
        if (t == TUSERDATA)
        {
            // isHandle separates a handle whose object is gone, where o is null, from userdata
            // that holds a struct and has no object at all.
            object? o = env.Objects.Get(L, idx, out bool isHandle);
            if (isHandle) return o == null ? "released object" : env.IsDead(o) ? $"destroyed {o.GetType().Name}" : o.GetType().Name;
            if (env.Bindings.StructTypeOf(L, idx) is { } st) return st.Name;
        }
        if (t == TTABLE && env.Bindings.ClassOf(L, idx) is { } ct) return $"class table {ct.Name}";
        return TypeName(t);
    }

    /// <summary>
    /// Includes char, so a char parameter is described, scored and read as an integer.
    /// </summary>
    internal static bool IsInteger(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(char);

    internal static bool IsFloat(Type t) => t == typeof(double) || t == typeof(float) || t == typeof(decimal);

    // ---- typed readers used by compiled invokers ----

    public static bool ReadBool(LuaEnv env, IntPtr L, int idx, ArgSlot slot)
    {
        // The type is tested first because toboolean accepts every value: nil would read as false,
        // and 0 as true.
        if (type(L, idx) != TBOOLEAN) throw slot.Error(env, L, idx);
        return toboolean(L, idx) != 0;
    }

    public static long ReadInt64(LuaEnv env, IntPtr L, int idx, ArgSlot slot)
    {
        int ok;
        long v = tointegerx(L, idx, &ok);
        // tointegerx also converts numeric strings, so the type test is what refuses "10". A float
        // with an integral value passes (3.0 reads as 3), while 3.5 leaves ok at 0 and gets the
        // message about integer representation.
        if (ok == 0 || type(L, idx) != TNUMBER)
            throw slot.Error(env, L, idx, type(L, idx) == TNUMBER ? "integer (number has no integer representation)" : null);
        return v;
    }

    public static int ReadInt32(LuaEnv env, IntPtr L, int idx, ArgSlot slot)
    {
        long v = ReadInt64(env, L, idx, slot);
        // Checked before the cast, which would otherwise wrap: 2147483648 is refused instead of
        // arriving as -2147483648.
        if (v < int.MinValue || v > int.MaxValue) throw slot.Error(env, L, idx, "integer in 32-bit range");
        return (int)v;
    }

    public static double ReadDouble(LuaEnv env, IntPtr L, int idx, ArgSlot slot)
    {
        // Refuses numeric strings such as "1.5", which tonumberx would convert. Once the type is
        // known to be a number, ok needs no test.
        if (type(L, idx) != TNUMBER) throw slot.Error(env, L, idx);
        int ok;
        return tonumberx(L, idx, &ok);
    }

    /// <summary>
    /// Narrowing rounds to float precision, and a magnitude beyond the float range becomes infinity
    /// without an error.
    /// </summary>
    public static float ReadSingle(LuaEnv env, IntPtr L, int idx, ArgSlot slot) => (float)ReadDouble(env, L, idx, slot);

    public static string? ReadString(LuaEnv env, IntPtr L, int idx, ArgSlot slot)
    {
        int t = type(L, idx);
        // Numbers are accepted where a string is wanted, as in Lua's own string functions. TNONE
        // is an argument left out, treated like an explicit nil.
        if (t == TSTRING || t == TNUMBER) return LuaNativeString(L, idx);
        if ((t == TNIL || t == TNONE) && slot.AllowNil) return null;
        throw slot.Error(env, L, idx);
    }

    /// <summary>
    /// ReadTableAs also calls this on keys during a next traversal, where converting a number key
    /// in place would confuse the following step.
    /// </summary>
    private static string LuaNativeString(IntPtr L, int idx)
    {
        if (type(L, idx) == TNUMBER)
        {
            // Convert a copy so the caller's argument keeps its number type.
            pushvalue(L, idx);
            string s = Native.LuaNative.ToString(L, -1)!;
            // Pops just the copy; s is already a host string.
            settop(L, -2);
            return s;
        }
        return Native.LuaNative.ToString(L, idx)!;
    }

    /// <summary>A host object of class type T (no conversions): for classes that are not strings, arrays, delegates, types or enumerables.</summary>
    public static T? ReadObject<T>(LuaEnv env, IntPtr L, int idx, ArgSlot slot) where T : class
    {
        object? o = env.Objects.Get(L, idx);
        // A destroyed object is not returned, nor does it turn into null when the slot allows nil:
        // its Lua type is still userdata, so it reaches the error, which describes it as
        // destroyed.
        if (o is T v && !env.IsDead(v)) return v;
        int t = type(L, idx);
        if ((t == TNIL || t == TNONE) && slot.AllowNil) return null;
        throw slot.Error(env, L, idx);
    }

    /// <summary>The object an instance member runs on: a live host object of class type T.</summary>
    public static T Self<T>(LuaEnv env, IntPtr L, int idx, ArgSlot slot) where T : class =>
        env.Objects.Get(L, idx) is T v && !env.IsDead(v) ? v : throw slot.Error(env, L, idx);

    public static T ReadStruct<T>(LuaEnv env, IntPtr L, int idx, ArgSlot slot) where T : struct =>
        StructOps<T>.Read(env, L, idx, slot);

    /// <summary>Writes a struct an instance member changed back into its Lua value (self of a copied value type).</summary>
    public static void WriteStruct<T>(IntPtr L, int idx, T value) where T : struct => StructOps<T>.Write(L, idx, value);

    // ---- general reader (reflective path and complex types) ----

    /// <summary>Any other type: conversions for enums, arrays, lists, string maps, callbacks, enumerators and class tables.</summary>
    public static object? ReadAs(LuaEnv env, IntPtr L, int idx, Type t, ArgSlot slot)
    {
        int lt = type(L, idx);
        // Tested before the nil rules, so nil becomes null here whatever the slot allows.
        if (t == typeof(object)) return ReadNatural(env, L, idx, slot);
        // A nullable takes nil without asking the slot. The boxed underlying value can stand for
        // the nullable, since boxing an int? that has a value yields a plain boxed int.
        if (Nullable.GetUnderlyingType(t) is { } under)
            return lt is TNIL or TNONE ? null : ReadAs(env, L, idx, under, slot);
        if (lt is TNIL or TNONE)
        {
            // The IsValueType test matters for table elements, whose slot always allows nil: a nil
            // element gives null in a string[] but an error in an int[].
            if (!t.IsValueType && slot.AllowNil) return null;
            throw slot.Error(env, L, idx);
        }
        if (t.IsEnum) return ReadEnum(env, L, idx, t, slot);
        if (t.IsPrimitive || t == typeof(decimal))
        {
            if (t == typeof(bool)) return ReadBool(env, L, idx, slot);
            if (t == typeof(int)) return ReadInt32(env, L, idx, slot);
            if (IsFloat(t)) return Convert.ChangeType(ReadDouble(env, L, idx, slot), t, System.Globalization.CultureInfo.InvariantCulture);
            // The remaining integer types are read as long and then narrowed with a check: 300 for
            // a byte, or -1 for a char, overflows and is reported as out of that type's range.
            long v = ReadInt64(env, L, idx, slot);
            try { return t == typeof(char) ? checked((char)v) : Convert.ChangeType(v, t, System.Globalization.CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw slot.Error(env, L, idx, $"integer in {t.Name} range"); }
        }
        if (t == typeof(string)) return ReadString(env, L, idx, slot);
        // A live handle settles the matter: the same instance is returned if it fits t, otherwise
        // the read fails without trying the conversions below.
        object? handle = env.Objects.Get(L, idx);
        if (handle != null)
        {
            if (t.IsInstanceOfType(handle))
            {
                if (env.IsDead(handle)) throw slot.Error(env, L, idx);
                return handle;
            }
            throw slot.Error(env, L, idx);
        }
        // ToArray gives the host an array of its own, independent of the Lua string.
        if (t == typeof(byte[]) && lt == TSTRING) return ToBytes(L, idx).ToArray();
        if (typeof(Delegate).IsAssignableFrom(t) && lt == TFUNCTION) return env.Callbacks.Get(L, idx, t, slot);
        if (t == typeof(IEnumerator) && lt == TTABLE)
        {
            // Refused here rather than at the first step, which would fail far from the call that made the mistake.
            if (!LuaTableEnumerator.IsEnumeratorTable(env, L, idx)) throw slot.Error(env, L, idx, "table with a MoveNext function");
            return env.Callbacks.GetEnumerator(L, idx);
        }
        if (typeof(Type).IsAssignableFrom(t) && lt == TTABLE && env.Bindings.ClassOf(L, idx) is { } cls) return cls;
        // Once a struct type has operations they decide alone: null from TryReadBoxed is an error,
        // and the table conversion below is not tried.
        if (StructOps.For(t) is { } ops) return ops.TryReadBoxed(L, idx) ?? throw slot.Error(env, L, idx);
        // Null means t is no collection that a table can become; a bad element throws from inside
        // instead.
        if (lt == TTABLE) return ReadTableAs(env, L, idx, t, slot) ?? throw slot.Error(env, L, idx);
        throw slot.Error(env, L, idx);
    }

    private static object ReadEnum(LuaEnv env, IntPtr L, int idx, Type t, ArgSlot slot)
    {
        if (type(L, idx) == TSTRING)
        {
            string name = Native.LuaNative.ToString(L, idx)!;
            // Names are case-sensitive, so "red" does not match Red. A failed parse repeats the
            // name in the error, which would otherwise only say that a string arrived.
            if (Enum.TryParse(t, name, false, out object? e)) return e!;
            throw slot.Error(env, L, idx, $"{t.Name} name (got '{name}')");
        }
        // Integers are not compared with the defined members, so combined flags pass.
        return Enum.ToObject(t, ReadInt64(env, L, idx, slot));
    }

    /// <summary>A value with its natural host type, for parameters of type object.</summary>
    internal static object? ReadNatural(LuaEnv env, IntPtr L, int idx, ArgSlot? slot)
    {
        switch (type(L, idx))
        {
            case TNIL: case TNONE: return null;
            case TBOOLEAN: return toboolean(L, idx) != 0;
            case TNUMBER:
            {
                int ok;
                // Separate returns keep Lua's number subtype: 3 boxes as a long and 3.0 as a
                // double, whereas a single conditional expression would turn both into double.
                if (isinteger(L, idx) != 0) return tointegerx(L, idx, &ok);
                return tonumberx(L, idx, &ok);
            }
            case TSTRING: return Native.LuaNative.ToString(L, idx);
            case TUSERDATA:
            {
                object? o = env.Objects.Get(L, idx, out bool isHandle);
                // A destroyed object reads as null rather than as an error, and so does a released
                // one.
                if (isHandle) return o != null && env.IsDead(o) ? null : o;
                if (env.Bindings.StructTypeOf(L, idx) is { } st) return StructOps.For(st)!.TryReadBoxed(L, idx);
                break;
            }
            case TTABLE:
                if (env.Bindings.ClassOf(L, idx) is { } cls) return cls;
                if (LuaTableEnumerator.IsEnumeratorTable(env, L, idx)) return env.Callbacks.GetEnumerator(L, idx);
                break;
        }
        // Without a slot there is no member to blame, so a value with no natural host type, such
        // as a function or a plain table, gives null instead of throwing.
        if (slot == null) return null;
        throw slot.Error(env, L, idx);
    }

    private static object? ReadTableAs(LuaEnv env, IntPtr L, int idx, Type t, ArgSlot slot)
    {
        // Makes a relative index absolute, because the pushes below would shift what it refers to.
        // With five values on the stack, -1 becomes 5 + -1 + 1 = 5. Nested tables arrive here with
        // -1.
        idx = idx < 0 ? gettop(L) + idx + 1 : idx;
        if (t == typeof(Dictionary<string, string>) || t == typeof(IDictionary<string, string>) || t == typeof(IReadOnlyDictionary<string, string>))
        {
            var d = new Dictionary<string, string>();
            // A nil key starts the traversal. Each next replaces the key on top with the following
            // key and its value, or leaves nothing when the table ends.
            pushnil(L);
            while (next(L, idx) != 0)
            {
                int kt = type(L, -2), vt = type(L, -1);
                if ((kt != TSTRING && kt != TNUMBER) || (vt != TSTRING && vt != TNUMBER))
                {
                    // Drops both key and value, leaving the stack as it was before the throw.
                    settop(L, -3);
                    throw slot.Error(env, L, idx, "table of string keys and string values");
                }
                string v = LuaNativeString(L, -1);
                string k = LuaNativeString(L, -2);
                // The number key 1 and the string key "1" both become "1"; the one visited later
                // wins, and next promises no order.
                d[k] = v;
                // Pops only the value; the key must stay for the following next.
                settop(L, -2);
            }
            return d;
        }
        Type? elem = t.IsArray ? t.GetElementType() : ListElement(t);
        if (elem == null) return null;
        // The raw length ignores __len and named fields: {10, 20, x = 1} gives 2.
        int n = (int)rawlen(L, idx);
        // Keeps the argument's member and position, so a bad element is reported against the whole
        // argument but with the element type as the expected one.
        var itemSlot = new ArgSlot(slot.Member, slot.Position, elem, true);
        if (t.IsArray)
        {
            var arr = Array.CreateInstance(elem, n);
            for (int i = 0; i < n; i++)
            {
                rawgeti(L, idx, i + 1);
                // The finally pops the element even when its read throws, so an error deep in
                // nested tables leaves the stack balanced.
                try { arr.SetValue(ReadAs(env, L, -1, elem, itemSlot), i); }
                finally { settop(L, -2); }
            }
            return arr;
        }
        // Interface targets such as IEnumerable<T> also receive a List<T>. Here n is the capacity,
        // not the count; the loop adds the elements.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem), n)!;
        for (int i = 0; i < n; i++)
        {
            rawgeti(L, idx, i + 1);
            try { list.Add(ReadAs(env, L, -1, elem, itemSlot)); }
            finally { settop(L, -2); }
        }
        return list;
    }

    private static Type? ListElement(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        // Compares exact generic definitions: a class that merely implements IList<T> is not
        // matched, and so cannot be built from a table.
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>) ||
            def == typeof(IEnumerable<>) || def == typeof(IReadOnlyCollection<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>How well the Lua value at idx fits t: 0 not at all, higher is better (used to pick overloads).</summary>
    internal static int Score(LuaEnv env, IntPtr L, int idx, Type t)
    {
        int lt = type(L, idx);
        // The lowest fit for any value, nil included, so an overload with a more specific match
        // scores higher.
        if (t == typeof(object)) return 1;
        if (Nullable.GetUnderlyingType(t) is { } u) return lt is TNIL or TNONE ? 2 : Score(env, L, idx, u);
        switch (lt)
        {
            // Nullability is not consulted here; a reference parameter that refuses nil still
            // scores 1 and fails only when read.
            case TNIL: case TNONE: return t.IsValueType ? 0 : 1;
            case TBOOLEAN: return t == typeof(bool) ? 3 : 0;
            case TNUMBER:
                if (t.IsEnum) return 2;
                // Goes by the number's subtype, unlike ReadInt64. Between int and double, 3 scores
                // 3 against 2 and picks int, while 3.0 scores 0 against 3 and picks double.
                if (IsInteger(t)) return isinteger(L, idx) != 0 ? (t == typeof(int) || t == typeof(long) ? 3 : 2) : 0;
                if (IsFloat(t)) return isinteger(L, idx) != 0 ? 2 : 3;
                return t == typeof(string) ? 1 : 0;
            case TSTRING:
                if (t == typeof(string)) return 3;
                if (t == typeof(byte[])) return 2;
                return t.IsEnum ? 1 : 0;
            case TFUNCTION: return typeof(Delegate).IsAssignableFrom(t) ? 2 : 0;
            case TTABLE:
                if (env.Bindings.ClassOf(L, idx) != null) return typeof(Type).IsAssignableFrom(t) ? 3 : 0;
                if (t == typeof(IEnumerator)) return 2;
                // Judged by the parameter type alone. The elements are not inspected, so a
                // List<int> and a List<string> overload tie at 1 for the same table.
                if (t.IsArray || ListElement(t) != null || t == typeof(Dictionary<string, string>)) return 1;
                return StructOps.IsNumericsVector(t) ? 1 : 0;
            case TUSERDATA:
            {
                object? o = env.Objects.Get(L, idx, out bool isHandle);
                // An exact type beats a base class or interface, 3 against 2, so the most specific
                // overload wins. A released handle fits nothing.
                if (isHandle) return o != null && t.IsInstanceOfType(o) ? (o.GetType() == t ? 3 : 2) : 0;
                return env.Bindings.StructTypeOf(L, idx) == t ? 3 : 0;
            }
        }
        return 0;
    }

    // ---- pushing ----

    // One signature for every pusher, env included where unused, so generated member code calls any of them alike.
    public static void PushBool(LuaEnv env, IntPtr L, bool v) => pushboolean(L, v ? 1 : 0);
    public static void PushInt32(LuaEnv env, IntPtr L, int v) => pushinteger(L, v);
    public static void PushInt64(LuaEnv env, IntPtr L, long v) => pushinteger(L, v);
    public static void PushDouble(LuaEnv env, IntPtr L, double v) => pushnumber(L, v);
    /// <summary>
    /// The float widens to a Lua double, so 0.1f shows up in a script as roughly 0.10000000149.
    /// </summary>
    public static void PushSingle(LuaEnv env, IntPtr L, float v) => pushnumber(L, v);
    public static void PushStringValue(LuaEnv env, IntPtr L, string? v) => PushString(L, v);
    public static void PushObject(LuaEnv env, IntPtr L, object? v) => env.Objects.Push(L, v);
    public static void PushStruct<T>(LuaEnv env, IntPtr L, T v) where T : struct => StructOps<T>.Push(env, L, v);


    /// <summary>Pushes a value of a statically known type (callbacks); value types avoid boxing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Push<T>(LuaEnv env, IntPtr L, T v)
    {
        // For a value type T the JIT resolves these typeof tests and keeps a single branch.
        // Unsafe.As only reinterprets v, which is valid because each branch has just established
        // the exact type; anything unlisted goes to PushAny and is boxed if it is a value type.
        if (typeof(T) == typeof(string)) PushString(L, Unsafe.As<T, string>(ref v));
        else if (typeof(T) == typeof(bool)) pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0);
        else if (typeof(T) == typeof(int)) pushinteger(L, Unsafe.As<T, int>(ref v));
        else if (typeof(T) == typeof(long)) pushinteger(L, Unsafe.As<T, long>(ref v));
        else if (typeof(T) == typeof(float)) pushnumber(L, Unsafe.As<T, float>(ref v));
        else if (typeof(T) == typeof(double)) pushnumber(L, Unsafe.As<T, double>(ref v));
        else if (typeof(T) == typeof(System.Numerics.Vector2)) StructOps<System.Numerics.Vector2>.Push(env, L, Unsafe.As<T, System.Numerics.Vector2>(ref v));
        else if (typeof(T) == typeof(System.Numerics.Vector3)) StructOps<System.Numerics.Vector3>.Push(env, L, Unsafe.As<T, System.Numerics.Vector3>(ref v));
        else PushAny(env, L, v);
    }

    /// <summary>
    /// The order of cases matters: byte[] must come before the general array case to arrive as a
    /// string, and simple values must be caught before the fallback that pushes an object handle.
    /// </summary>
    public static void PushAny(LuaEnv env, IntPtr L, object? v)
    {
        switch (v)
        {
            case null: pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: pushboolean(L, b ? 1 : 0); return;
            case int i: pushinteger(L, i); return;
            case long l: pushinteger(L, l); return;
            case double d: pushnumber(L, d); return;
            case float f: pushnumber(L, f); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case Enum e: pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case char c: PushString(L, c.ToString()); return;
            // Keeps the 64 bits, so values above long.MaxValue appear negative: ulong.MaxValue
            // becomes -1.
            case ulong ul: pushinteger(L, unchecked((long)ul)); return;
            case short or ushort or byte or sbyte or uint: pushinteger(L, Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)); return;
            case decimal m: pushnumber(L, (double)m); return;
            // A delegate made from a Lua function of this environment goes back as that function,
            // not as a wrapped host object. One from another environment fails the guard, since
            // its reference has no meaning in this state, and ends up as a handle.
            case Delegate del when del.Target is LuaRef r && r.Env == env: r.PushValue(L); return;
            case LuaRef r when r.Env == env: r.PushValue(L); return;
            // The script gets a copy; its changes to the table do not reach the dictionary.
            case Dictionary<string, string> map:
                createtable(L, 0, map.Count);
                foreach (var kv in map) { PushString(L, kv.Key); PushString(L, kv.Value); rawset(L, -3); }
                return;
            // Arrays of any element type are copied into a table, but only with one dimension;
            // others go out as handles.
            case Array arr when arr.Rank == 1:
                PushList(env, L, arr);
                return;
            // Only an exact List<T> of simple elements is copied. A list of objects, or a class
            // derived from List<T>, stays a handle, so the script works on the host's own list.
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>) &&
                                 IsSimpleElement(v.GetType().GetGenericArguments()[0]):
                PushList(env, L, list);
                return;
        }
        // Structs with operations are pushed by value; any other struct travels as a handle to its
        // boxed copy.
        if (v.GetType().IsValueType && StructOps.For(v.GetType()) is { } ops) { ops.PushBoxed(env, L, v); return; }
        env.Objects.Push(L, v);
    }

    /// <summary>
    /// Decimal is not a primitive type, so a List&lt;decimal&gt; goes out as a handle.
    /// </summary>
    private static bool IsSimpleElement(Type t) => t == typeof(string) || t.IsPrimitive || t.IsEnum;

    private static void PushList(LuaEnv env, IntPtr L, IList list)
    {
        // Four slots hold this table plus an element under construction, at most a string map with
        // its table, key and value. A nested array reserves its own.
        checkstack(L, 4);
        createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            PushAny(env, L, list[i]);
            // Shifts to Lua's 1-based positions and pops the element. A null element stores nil
            // and so leaves a hole in the table.
            rawseti(L, -2, i + 1);
        }
    }
}
