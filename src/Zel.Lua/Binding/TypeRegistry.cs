/*
 * Gives scripts access to host types through tables and metatables whose `__index` and
 * `__newindex` fall back to resolvers written here. A script walks namespace tables to a class
 * table, with TypeIndex and AssemblyIndex turning the dotted name into a Type, and pushing an
 * object or struct attaches the metatable of its type. A resolver finds the member in the
 * TypeModel, stores a function for it in a Lua table, and answers the first access itself.
 * TypeBinding holds the registry references of those tables, built on demand, and the closures
 * capture it. Init must run before a namespace or class table is pushed, because both use the
 * shared empty table.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua.Binding;

/// <summary>Per-environment Lua tables of one type: its object metatable and its class table.</summary>
internal sealed class TypeBinding
{
    public readonly TypeModel Model;
    /// <summary>Members run through the generated entries (the type is marked and the generator wrote its table).</summary>
    public readonly bool Generated;
    /// <summary>Handles of this type index by integers (1-based) and answer #.</summary>
    public readonly bool IsList;
    /// <summary>
    /// Registry references, where 0 in MetaRef or ClassRef means not built yet. BuildMetatable
    /// fills the first four, BuildClassTable the last three, so the two halves of a type can exist
    /// independently.
    /// </summary>
    public int MetaRef, MethodsRef, GettersRef, SettersRef, ClassRef, ClassGettersRef, ClassSettersRef;

    public TypeBinding(TypeModel model, bool generated) { Model = model; Generated = generated && model.Generated != null; IsList = ListAccess.IsList(model.Type); }
}

/// <summary>
/// Builds and finds the Lua side of host types for one environment: the <c>host</c> namespace
/// tables, class tables (static members, constants, constructors) and object metatables. Members
/// are looked up and compiled on first use, then cached in Lua tables so later uses cost no lookup.
/// </summary>
internal sealed unsafe class TypeRegistry
{
    private readonly LuaEnv _env;
    /// <summary>
    /// One binding per type, so the closures, the caches and the registry references of a type all
    /// meet in the same object.
    /// </summary>
    private readonly Dictionary<Type, TypeBinding> _bindings = new();
    // Keyed by the table's address as a long: the default comparer of IntPtr keys is made by reflection
    // and compiled by the JIT in every process, that of long is in the framework's precompiled image.
    private readonly Dictionary<long, Type> _classTables = new();
    private readonly Dictionary<long, string> _namespaces = new();
    /// <summary>
    /// Metatable references indexed by the process-wide type id, 0 where this environment has not
    /// pushed that struct yet.
    /// </summary>
    private int[] _structMeta = new int[64];
    /// <summary>
    /// The way back from the id stored in a struct's userdata to its type; filled together with
    /// _structMeta.
    /// </summary>
    private readonly Dictionary<int, Type> _structTypes = new();
    private TypeIndex? _index;
    /// <summary>
    /// Reference to one shared empty table, passed to MakeIndex where a class or namespace has no
    /// separate table of methods or getters to offer.
    /// </summary>
    private int _emptyRef;

    public TypeRegistry(LuaEnv env) { _env = env; }

    public void Init(IntPtr L)
    {
        newtable(L);
        _emptyRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Creates the binding on first request without touching Lua; the tables follow only when
    /// something is pushed.
    /// </summary>
    public TypeBinding Binding(Type t)
    {
        if (!_bindings.TryGetValue(t, out var b))
            _bindings[t] = b = new TypeBinding(TypeModel.Of(t), _env.Exports.IsMarked(t));
        return b;
    }

    /// <summary>
    /// Recognises a class table by its address. That is a stable key because ClassRef keeps the
    /// table in the registry, so its address is not reused while the state lives.
    /// </summary>
    public Type? ClassOf(IntPtr L, int idx) =>
        type(L, idx) == TTABLE && _classTables.TryGetValue((long)topointer(L, idx), out var t) ? t : null;

    public Type? StructTypeOf(IntPtr L, int idx)
    {
        if (type(L, idx) != TUSERDATA) return null;
        byte* p = (byte*)touserdata(L, idx);
        // Same layout as StructOps writes: the magic in the first 8 bytes, the type id at offset
        // 8. An id that has not been through PushStructMetatable in this environment gives null.
        return *(ulong*)p == ObjectTable.StructMagic && _structTypes.TryGetValue(*(int*)(p + 8), out var t) ? t : null;
    }

    public void PushMetatable(IntPtr L, Type t)
    {
        var b = Binding(t);
        if (b.MetaRef == 0) BuildMetatable(L, b, isStruct: false);
        rawgeti(L, LUA_REGISTRYINDEX, b.MetaRef);
    }

    public void PushStructMetatable(IntPtr L, int typeId, Type t)
    {
        // The usual case after the first push: an array read and one registry read, with no
        // dictionary lookup.
        if (typeId < _structMeta.Length && _structMeta[typeId] != 0) { rawgeti(L, LUA_REGISTRYINDEX, _structMeta[typeId]); return; }
        var b = Binding(t);
        if (b.MetaRef == 0) BuildMetatable(L, b, isStruct: true);
        // Ids are handed out across the process, so one can lie far beyond this array. With length
        // 64, id 64 grows it to 128, while id 130 needs 131 because doubling would not reach it.
        if (typeId >= _structMeta.Length) Array.Resize(ref _structMeta, Math.Max(typeId + 1, _structMeta.Length * 2));
        _structMeta[typeId] = b.MetaRef;
        _structTypes[typeId] = t;
        rawgeti(L, LUA_REGISTRYINDEX, b.MetaRef);
    }

    // ---------- object metatables ----------

    private void BuildMetatable(IntPtr L, TypeBinding b, bool isStruct)
    {
        checkstack(L, 10);
        // The height is remembered so that the leftovers of the build are dropped at the end and
        // the caller's stack is unchanged.
        int top = gettop(L);
        b.MethodsRef = NewRef(L);
        b.GettersRef = NewRef(L);
        b.SettersRef = NewRef(L);
        newtable(L); // metatable
        int meta = gettop(L);

        // The methods and getters tables go under the resolver in this order for MakeIndex. They
        // are the same tables the resolver later writes to, so a cached member is found through
        // them.
        rawgeti(L, LUA_REGISTRYINDEX, b.MethodsRef);
        rawgeti(L, LUA_REGISTRYINDEX, b.GettersRef);
        _env.PushFunction(L, new DelegateCallable(_env, l => ResolveInstance(l, b)), WrapKind.Raw);
        _env.MakeIndex(L);
        SetField(L, meta, "__index");

        rawgeti(L, LUA_REGISTRYINDEX, b.SettersRef);
        _env.PushFunction(L, new DelegateCallable(_env, l => ResolveInstanceSet(l, b)), WrapKind.Raw);
        _env.MakeNewIndex(L);
        SetField(L, meta, "__newindex");

        // A struct's bytes live inside its userdata and own no slot in the ObjectTable, so only
        // object handles need a finaliser to give their slot back.
        if (!isStruct)
        {
            _env.PushFunction(L, _env.GcCallable, WrapKind.Raw);
            SetField(L, meta, "__gc");
        }
        _env.PushFunction(L, _env.EqCallable, WrapKind.One);
        SetField(L, meta, "__eq");
        _env.PushFunction(L, _env.ToStringCallable, WrapKind.One);
        SetField(L, meta, "__tostring");
        PushString(L, b.Model.Name);
        SetField(L, meta, "__name");
        if (b.IsList)
        {
            _env.PushFunction(L, new DelegateCallable(_env, l => ListAccess.Length(_env, l, b)), WrapKind.One);
            SetField(L, meta, "__len");
            _env.PushFunction(L, new DelegateCallable(_env, l => ListAccess.Next(_env, l, b)), WrapKind.Many);
            // The iterator is made once per type and parked in the registry, so `__pairs` hands
            // out the same function each time.
            int next = luaL_ref(L, LUA_REGISTRYINDEX);
            // Returns the triple a generic `for` expects: iterator, the object as state, and nil
            // as the starting key.
            _env.PushFunction(L, new DelegateCallable(_env, l =>
            {
                rawgeti(l, LUA_REGISTRYINDEX, next);
                pushvalue(l, 1);
                pushnil(l);
                return 3;
            }), WrapKind.Many);
            SetField(L, meta, "__pairs");
        }
        foreach (var (metaName, group) in b.Model.GetOperators(b.Generated))
        {
            bool unary = metaName == "__unm";
            _env.PushFunction(L, new DelegateCallable(_env, l =>
            {
                // Lua passes the operand of a unary minus twice. Without dropping the second copy
                // InvokeGroup would count two arguments and reject the one-parameter operator.
                if (unary) settop(l, 1);
                return InvokeGroup(l, group, 1, gettop(l));
            }), WrapKind.One);
            SetField(L, meta, metaName);
        }
        // Set after all fields are in place; luaL_ref also pops the metatable. Until this runs
        // MetaRef is 0, so a build that failed midway is not mistaken for a finished one.
        b.MetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        settop(L, top);
    }

    /// <summary>
    /// Runs with the object at index 1 and the key at 2, and returns the number of results it left
    /// on the stack. A throw here becomes the script's error.
    /// </summary>
    private int ResolveInstance(IntPtr L, TypeBinding b)
    {
        if (b.IsList && type(L, 2) == TNUMBER) return ListAccess.Get(_env, L, b);
        string name = KeyName(L, b);
        if (!b.Model.TryGetInstance(name, b.Generated, out var m) || _env.Exports.IsBlocked(b.Model.Type, name))
        {
            // A blocked name gets no extension either, so it reads exactly like a name that does
            // not exist.
            if (!_env.Exports.IsBlocked(b.Model.Type, name) && PushExtension(L, b, name)) return 1;
            // Reached only when the name is unknown. Struct userdata is no handle, so Get returns
            // null for it and the plain message below is used.
            if (_env.Objects.Get(L, 1) is { } o && _env.IsDead(o))
                throw new ScriptError($"cannot read '{b.Model.Name}.{name}': the object is destroyed");
            throw new ScriptError($"'{b.Model.Name}' has no member '{name}'");
        }
        switch (m.Kind)
        {
            case MemberKind.Methods:
                // The object occupies argument 1 of the cached function, so the method's own
                // parameters start at 2.
                PushMethods(L, m, leadingArg: 1);
                PushString(L, name); pushvalue(L, -2);
                // Stores the function while keeping it as the result. The stack goes from fn,
                // name, fn, table to fn, table, name, fn by the rotation; rawset takes the top two
                // and settop drops the table, leaving fn.
                rawgeti(L, LUA_REGISTRYINDEX, b.MethodsRef); rotate(L, -3, 1); rawset(L, -3); settop(L, -2);
                return 1;
            default:
                if (!m.CanRead) throw new ScriptError($"'{m.DisplayName}' cannot be read");
                // Caching leaves the stack as it was, which matters because the getter then reads
                // the object from index 1.
                CacheGetter(L, b.GettersRef, name, m);
                return m.Getter(_env, L);
        }
    }

    /// <summary>An extension method called as a method: the extension class's static function, which takes the
    /// object as its first argument (cached on the type like its own methods).</summary>
    private bool PushExtension(IntPtr L, TypeBinding b, string name)
    {
        // False means nothing was pushed, so the caller can go on to its error messages.
        if (_env.Exports.ExtensionFor(b.Model.Type, name) is not { } ext) return false;
        var eb = Binding(ext);
        if (!eb.Model.TryGetStatic(name, eb.Generated, out var m) || m.Kind != MemberKind.Methods) return false;
        // No leading argument: the object itself counts as the static method's first parameter, so
        // obj:M(a) arrives as two ordinary arguments.
        PushMethods(L, m, leadingArg: 0);
        PushString(L, name); pushvalue(L, -2);
        rawgeti(L, LUA_REGISTRYINDEX, b.MethodsRef); rotate(L, -3, 1); rawset(L, -3); settop(L, -2);
        return true;
    }

    /// <summary>
    /// Runs with object, key and value at 1, 2 and 3, and leaves no result.
    /// </summary>
    private int ResolveInstanceSet(IntPtr L, TypeBinding b)
    {
        if (b.IsList && type(L, 2) == TNUMBER) return ListAccess.Set(_env, L, b);
        string name = KeyName(L, b);
        if (!b.Model.TryGetInstance(name, b.Generated, out var m) || _env.Exports.IsBlocked(b.Model.Type, name))
            throw new ScriptError($"'{b.Model.Name}' has no member '{name}'");
        if (m.Kind is not (MemberKind.Property or MemberKind.Field) || !m.CanWrite)
            throw new ScriptError($"'{m.DisplayName}' is read-only");
        // Cached before the assignment, so even when the setter rejects this value the next
        // assignment skips the lookup.
        CacheSetter(L, b.SettersRef, name, m);
        m.Setter(_env, L, 3);
        return 0;
    }

    /// <summary>
    /// Only real strings pass. A number would convert in Lua, but obj[1] on a type that is not a
    /// list must fail with a clear message instead of looking for a member named "1".
    /// </summary>
    private static string KeyName(IntPtr L, TypeBinding b) =>
        type(L, 2) == TSTRING ? Native.LuaNative.ToString(L, 2)! : throw NotAName(L, b);

    // Apart from KeyName, which runs on every first member lookup: with the message built inline it was
    // left out of the precompiled image.
    private static ScriptError NotAName(IntPtr L, TypeBinding b) =>
        new($"'{b.Model.Name}' members are named by strings, got {TypeName(type(L, 2))}");

    // ---------- class tables ----------

    public void PushClassTable(IntPtr L, Type t)
    {
        var b = Binding(t);
        if (b.ClassRef == 0) BuildClassTable(L, b);
        rawgeti(L, LUA_REGISTRYINDEX, b.ClassRef);
    }

    private void BuildClassTable(IntPtr L, TypeBinding b)
    {
        checkstack(L, 10);
        int top = gettop(L);
        newtable(L);
        int cls = gettop(L);
        if (b.Generated)
        {
            foreach (var (name, push) in b.Model.Generated!.Constants)
            {
                // Left out of the table, so reading a blocked name misses and reaches
                // ResolveStatic, which refuses it.
                if (_env.Exports.IsBlocked(b.Model.Type, name)) continue;
                PushString(L, name);
                push(_env, L);
                rawset(L, cls);
            }
        }
        else
        {
            foreach (var f in b.Model.Constants)
            {
                if (_env.Exports.IsBlocked(b.Model.Type, f.Name)) continue;
                PushString(L, f.Name);
                LuaMarshal.PushAny(_env, L, f.GetValue(null));
                rawset(L, cls);
            }
        }
        b.ClassGettersRef = NewRef(L);
        b.ClassSettersRef = NewRef(L);
        newtable(L);
        int meta = gettop(L);
        // Methods of a class are cached in the class table itself, where Lua finds them before
        // consulting `__index`, so the methods place stays empty.
        rawgeti(L, LUA_REGISTRYINDEX, _emptyRef);
        rawgeti(L, LUA_REGISTRYINDEX, b.ClassGettersRef);
        _env.PushFunction(L, new DelegateCallable(_env, l => ResolveStatic(l, b)), WrapKind.Raw);
        _env.MakeIndex(L);
        SetField(L, meta, "__index");
        rawgeti(L, LUA_REGISTRYINDEX, b.ClassSettersRef);
        _env.PushFunction(L, new DelegateCallable(_env, l => ResolveStaticSet(l, b)), WrapKind.Raw);
        _env.MakeNewIndex(L);
        SetField(L, meta, "__newindex");
        // Null for abstract and delegate types, which therefore get no `__call` and cannot be
        // called like a constructor.
        if (b.Model.GetConstructors(b.Generated) is { } ctors)
        {
            _env.PushFunction(L, new DelegateCallable(_env, l => Construct(l, b, ctors)), WrapKind.One);
            SetField(L, meta, "__call");
        }
        string label = "class " + b.Model.Name;
        _env.PushFunction(L, new DelegateCallable(_env, l => { PushString(l, label); return 1; }), WrapKind.One);
        SetField(L, meta, "__tostring");
        setmetatable(L, cls);
        _classTables[(long)topointer(L, cls)] = b.Model.Type;
        pushvalue(L, cls);
        b.ClassRef = luaL_ref(L, LUA_REGISTRYINDEX);
        settop(L, top);
    }

    private int Construct(IntPtr L, TypeBinding b, MemberModel ctors)
    {
        // Index 1 holds the class table that was called, so the constructor's arguments start at 2
        // and number one less than the stack height.
        int n = gettop(L) - 1;
        // A struct without arguments gives its default value unless some constructor can itself be
        // called with none. With only a two-parameter constructor, T() gives the default and T(1)
        // falls through to the argument count error.
        if (n == 0 && b.Model.Type.IsValueType && !ctors.Overloads.Any(o => o.Min == 0))
        {
            LuaMarshal.PushAny(_env, L, Activator.CreateInstance(b.Model.Type));
            return 1;
        }
        if (ctors.Overloads.Length == 0) throw new ScriptError($"'{b.Model.Name}' has no public constructor");
        return InvokeGroup(L, ctors, 2, n);
    }

    /// <summary>
    /// Looks for a static member first and then for an instance method. A blocked name skips both
    /// and ends in the same error as an unknown one.
    /// </summary>
    private int ResolveStatic(IntPtr L, TypeBinding b)
    {
        string name = KeyName(L, b);
        bool blocked = _env.Exports.IsBlocked(b.Model.Type, name);
        if (!blocked && b.Model.TryGetStatic(name, b.Generated, out var m))
        {
            switch (m.Kind)
            {
                case MemberKind.Methods:
                    PushMethods(L, m, leadingArg: 0);
                    CacheInClass(L, name);
                    return 1;
                case MemberKind.NestedType:
                    PushClassTable(L, (Type)m.Info!);
                    CacheInClass(L, name);
                    return 1;
                default:
                    if (!m.CanRead) throw new ScriptError($"'{m.DisplayName}' cannot be read");
                    // A property or field is cached as a reader, not as a value in the class
                    // table, because its value can change between reads.
                    CacheGetter(L, b.ClassGettersRef, name, m);
                    return m.Getter(_env, L);
            }
        }
        if (!blocked && b.Model.TryGetInstance(name, b.Generated, out var im))
        {
            if (im.Kind != MemberKind.Methods)
                throw new ScriptError($"'{im.DisplayName}' is an instance member: read it from an object, not from the class");
            // Class.Method(obj, a) is allowed: the object is passed explicitly as argument 1, just
            // as obj:Method(a) would pass it.
            PushMethods(L, im, leadingArg: 1);
            CacheInClass(L, name);
            return 1;
        }
        throw new ScriptError($"'{b.Model.Name}' has no static member '{name}'");
    }

    private int ResolveStaticSet(IntPtr L, TypeBinding b)
    {
        string name = KeyName(L, b);
        if (_env.Exports.IsBlocked(b.Model.Type, name) || !b.Model.TryGetStatic(name, b.Generated, out var m))
            throw new ScriptError($"'{b.Model.Name}' has no static member '{name}'");
        if (m.Kind is not (MemberKind.Property or MemberKind.Field) || !m.CanWrite)
            throw new ScriptError($"'{m.DisplayName}' is read-only");
        CacheSetter(L, b.ClassSettersRef, name, m);
        m.Setter(_env, L, 3);
        return 0;
    }

    /// <summary>
    /// Needs the class table at index 1 and the function or nested class on top, and leaves that
    /// value there as the result.
    /// </summary>
    private static void CacheInClass(IntPtr L, string name)
    {
        // stack: class, key, fn
        PushString(L, name);
        pushvalue(L, -2);
        // Raw, because an ordinary assignment of a new key would run `__newindex` and end up in
        // ResolveStaticSet.
        rawset(L, 1);
    }

    private void CacheGetter(IntPtr L, int tableRef, string name, MemberModel m) =>
        CacheRaw(L, tableRef, name, m.NativeGetter == IntPtr.Zero ? new GetterCallable(_env, m) : null, m.NativeGetter);

    /// <summary>
    /// The cached setter takes its value from index 2, while the resolvers read it from 3: once
    /// cached it is called with object and value, without the key.
    /// </summary>
    private void CacheSetter(IntPtr L, int tableRef, string name, MemberModel m) =>
        CacheRaw(L, tableRef, name, m.NativeSetter == IntPtr.Zero ? new DelegateCallable(_env, l => { m.Setter(_env, l, 2); return 0; }) : null, m.NativeSetter);

    /// <summary>
    /// Expects either fn or a non-zero native entry; fn wins when present. The stack height is the
    /// same before and after.
    /// </summary>
    private void CacheRaw(IntPtr L, int tableRef, string name, LuaCallable? fn, IntPtr native = default)
    {
        rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        PushString(L, name);
        IntPtr slot;
        if (fn != null) _env.PushFunction(L, fn, WrapKind.Raw);
        else if ((slot = _env.MemberSlot(native)) != IntPtr.Zero) pushlightuserdata(L, slot); // the shim's __index/__newindex call it straight
        else _env.PushNative(L, native, WrapKind.Raw);
        rawset(L, -3);
        settop(L, -2);
    }

    /// <summary>
    /// Leaves one function on the stack. leadingArg is 1 when the object comes before the
    /// parameters, 0 when all arguments belong to the signature.
    /// </summary>
    private void PushMethods(IntPtr L, MemberModel m, int leadingArg)
    {
        if (m.Overloads.Length == 1 && m.MaxResults <= 1 && m.Overloads[0].Max + leadingArg < Bootstrap.MaxFixedArity)
        {
            // One signature: a fixed-arity wrapper one wider than the parameters, so extra arguments are still seen.
            var ov = m.Overloads[0];
            // Relies on the fixed kinds being consecutive. An instance method with two parameters
            // gives Fixed1 + 3, a wrapper for four arguments: the object, both parameters and one
            // spare that exposes a surplus argument.
            var kind = WrapKind.Fixed1 + ov.Max + leadingArg;
            if (ov.Native != IntPtr.Zero) _env.PushNative(L, ov.Native, kind);
            else _env.PushFunction(L, new SingleOverloadCallable(_env, m, leadingArg), kind);
            return;
        }
        var groupKind = m.MaxResults == 0 ? WrapKind.None : m.MaxResults == 1 ? WrapKind.One : WrapKind.Many;
        // For obj:M(a, b) the height is 3 and leadingArg 1, so the arguments start at 2 and number
        // 2.
        _env.PushFunction(L, new DelegateCallable(_env, l => InvokeGroup(l, m, 1 + leadingArg, gettop(l) - leadingArg)), groupKind);
    }

    /// <summary>A method with one signature behind a fixed-arity wrapper: trailing nils beyond the required parameters are padding.</summary>
    private sealed class SingleOverloadCallable : LuaCallable
    {
        private readonly MemberModel _member;
        private readonly Invoker _invoke;
        private readonly int _leading, _min, _max;

        public SingleOverloadCallable(LuaEnv env, MemberModel member, int leading) : base(env)
        {
            _member = member; _leading = leading;
            var overload = member.Overloads[0];
            _invoke = overload.Invoker; _min = overload.Min; _max = overload.Max;
        }

        public override int Call(IntPtr L)
        {
            // The wrapper pads to its width. With one required and one optional parameter,
            // obj:M(5) arrives as obj, 5, nil, nil and is trimmed to n = 1. A missing required
            // argument is not trimmed: it reaches the invoker as nil. M(5, 6, 7) keeps n = 3 and
            // fails the check below.
            int top = gettop(L);
            while (top > _leading + _min && type(L, top) == TNIL) top--;
            int n = top - _leading;
            if (n > _max) throw new ScriptError($"wrong number of arguments to '{_member.DisplayName}' ({Expected(_member.Overloads[0])} expected, got {n})");
            return _invoke(Env, L, 1 + _leading, n);
        }
    }

    /// <summary>A cached property or field reader.</summary>
    private sealed class GetterCallable : LuaCallable
    {
        private readonly Getter _get;

        public GetterCallable(LuaEnv env, MemberModel member) : base(env) { _get = member.Getter; }

        public override int Call(IntPtr L) => _get(Env, L);
    }

    /// <summary>Picks the overload for the Lua arguments (by count, then by how well the types fit) and calls it.</summary>
    internal int InvokeGroup(IntPtr L, MemberModel m, int argBase, int n)
    {
        var ovs = m.Overloads;
        Overload? best = null;
        // With a single candidate only the count is checked; types are not scored, so a bad
        // argument is left to the invoker to report.
        if (ovs.Length == 1)
        {
            best = ovs[0];
            if (n < best.Min || n > best.Max)
                throw new ScriptError($"wrong number of arguments to '{m.DisplayName}' ({Expected(best)} expected, got {n})");
        }
        else
        {
            // Starts below zero so that a call without arguments, which scores 0, can still select
            // an overload.
            int bestScore = -1;
            foreach (var ov in ovs)
            {
                if (n < ov.Min || n > ov.Max) continue;
                int score = 0;
                for (int i = 0; i < n && score >= 0; i++)
                {
                    int s = LuaMarshal.Score(_env, L, argBase + i, ov.LuaTypes[i]);
                    // One argument that does not fit rules out the whole overload: scores of 2 and
                    // 3 make 5, but 3 and 0 make -1, which ends the loop and cannot win.
                    score = s == 0 ? -1 : score + s;
                }
                // Strictly greater, so on a tie the overload listed first is kept.
                if (score > bestScore) { bestScore = score; best = ov; }
            }
            if (best == null)
            {
                var got = string.Join(", ", Enumerable.Range(0, n).Select(i => LuaMarshal.Describe(_env, L, argBase + i)));
                throw new ScriptError($"no overload of '{m.DisplayName}' takes ({got}); candidates: {string.Join("; ", ovs.Select(o => o.Signature))}");
            }
        }
        // Results counts the return value plus the by-ref parameters. Lua guarantees a call only a
        // limited number of free slots, so a larger result set asks for room first.
        if (best.Results > 10) checkstack(L, best.Results);
        return best.Invoker(_env, L, argBase, n);
    }

    private static string Expected(Overload o) => o.Min == o.Max ? o.Min.ToString() : $"{o.Min} to {o.Max}";

    // ---------- namespaces ----------

    public void PushNamespace(IntPtr L, string prefix)
    {
        checkstack(L, 6);
        newtable(L);
        // The table carries no prefix a script could see; ResolveNamespace finds it again by
        // address.
        _namespaces[(long)topointer(L, -1)] = prefix;
        newtable(L);
        // Both places are empty, so a name not yet stored in the table itself goes to the
        // namespace resolver.
        rawgeti(L, LUA_REGISTRYINDEX, _emptyRef);
        rawgeti(L, LUA_REGISTRYINDEX, _emptyRef);
        _env.PushFunction(L, _env.NamespaceCallable, WrapKind.Raw);
        _env.MakeIndex(L);
        SetField(L, -2, "__index");
        setmetatable(L, -2);
    }

    internal int ResolveNamespace(IntPtr L)
    {
        // An unusable key or a table that is not a known namespace reads as nil, not as an error.
        if (type(L, 2) != TSTRING || !_namespaces.TryGetValue((long)topointer(L, 1), out var prefix)) { pushnil(L); return 1; }
        string key = Native.LuaNative.ToString(L, 2)!;
        // The root has an empty prefix, so "A" stays "A"; under "A.B" the key "C" becomes "A.B.C".
        string full = prefix.Length == 0 ? key : prefix + "." + key;
        _index ??= new TypeIndex(_env.Exports);
        switch (_index.Find(full, out var t))
        {
            case TypeIndex.Kind.Type: PushClassTable(L, t!); break;
            case TypeIndex.Kind.Namespace: PushNamespace(L, full); break;
            // A miss is not stored, so the same name is looked up again on its next use.
            default: pushnil(L); return 1;
        }
        // Stores the new table under its key in the namespace, leaving one copy on top as the
        // result; later reads find it without this resolver.
        pushvalue(L, 2);
        pushvalue(L, -2);
        rawset(L, 1);
        return 1;
    }

    private static int NewRef(IntPtr L) { newtable(L); return luaL_ref(L, LUA_REGISTRYINDEX); }

    private static void SetField(IntPtr L, int table, string name)
    {
        // Made absolute before the name is pushed, which would shift a relative index. At height
        // 5, table -2 becomes 4, the slot just below the value.
        int t = table < 0 ? gettop(L) + table + 1 : table; // value is on top
        PushString(L, name);
        // Swaps value and name into the key, value order rawset wants; rawset then pops both.
        rotate(L, -2, 1);
        rawset(L, t);
    }
}

/// <summary>
/// Public top-level types of the exported assemblies by full name, and every namespace prefix.
/// Types on the export lists answer at once; the assemblies are read on the first other name.
/// </summary>
internal sealed class TypeIndex
{
    private readonly Dictionary<string, Type> _listed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _listedNamespaces = new(StringComparer.Ordinal);
    private readonly IReadOnlyList<Assembly> _assemblies;
    private Dictionary<string, AssemblyIndex.Entry>? _types;
    private HashSet<string>? _namespaces;

    public TypeIndex(LuaExports exports)
    {
        // The assemblies are only remembered for Scan, while the three type lists are read now,
        // once.
        _assemblies = exports.Assemblies;
        List(exports.MarkedTypes);
        List(exports.DirectUseTypes);
        List(exports.CallbackTypes);
    }

    private void List(IReadOnlyCollection<Type> types)
    {
        foreach (var t in types)
        {
            // Public and not nested, from the attributes alone: IsNested asks for the declaring type (a first-use cost).
            if ((t.Attributes & TypeAttributes.VisibilityMask) != TypeAttributes.Public || t.FullName == null || t.ContainsGenericParameters) continue;
            // When two listed types share a full name, the first one listed stays.
            _listed.TryAdd(t.FullName, t);
            // From the full name: Type.Namespace costs milliseconds the first time in a process.
            int dot = PlainSearch.LastIndexOf(t.FullName, '.');
            // "A.B.Thing" contributes "A.B" and "A"; a type outside any namespace has no dot and
            // adds nothing.
            if (dot > 0) AssemblyIndex.AddPrefixes(_listedNamespaces, t.FullName[..dot]);
        }
    }

    public enum Kind { None, Type, Namespace }

    /// <summary>What a full name stands for; a type is loaded only when a script names it.</summary>
    public Kind Find(string fullName, out Type? type)
    {
        if (_listed.TryGetValue(fullName, out type)) return Kind.Type;
        // Answered before the scan, so a script that stays within listed types and their
        // namespaces never causes the assemblies to be read.
        if (_listedNamespaces.Contains(fullName)) return Kind.Namespace;
        Scan();
        // Resolve can return null, for instance when a forwarded type is not found; the name may
        // still be a namespace.
        type = _types!.TryGetValue(fullName, out var entry) ? entry.Resolve() : null;
        return type != null ? Kind.Type : _namespaces!.Contains(fullName) ? Kind.Namespace : Kind.None;
    }

    private void Scan()
    {
        // A non-null _types marks the scan as done.
        if (_types != null) return;
        _types = new Dictionary<string, AssemblyIndex.Entry>(StringComparer.Ordinal);
        _namespaces = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in _assemblies)
        {
            var index = AssemblyIndex.Of(a);
            // The first assembly in the list wins when several have a type of the same full name.
            foreach (var t in index.Types) _types.TryAdd(t.FullName, t);
            _namespaces.UnionWith(index.Namespaces);
        }
    }
}

/// <summary>
/// The names in one assembly, read from its metadata: asking reflection for every exported type
/// would load each of them and the assemblies they derive from, milliseconds on a cold start.
/// </summary>
internal sealed class AssemblyIndex
{
    /// <summary>A type by name; resolved through its metadata token (parsing the name costs milliseconds the first time).</summary>
    public sealed class Entry
    {
        public readonly string FullName;
        private readonly Assembly _assembly;
        private readonly int _token; // 0 for a type forwarded to another assembly

        public Entry(string fullName, Assembly assembly, int token) { FullName = fullName; _assembly = assembly; _token = token; }

        /// <summary>
        /// A token is only meaningful inside its own module, so it is resolved there. Token 0 goes
        /// by name, which also follows a forward to the other assembly and gives null if nothing is
        /// found.
        /// </summary>
        public Type? Resolve() => _token != 0 ? _assembly.ManifestModule.ResolveType(_token) : _assembly.GetType(FullName, throwOnError: false);
    }

    public readonly List<Entry> Types = new();
    private readonly Assembly _assembly;

    private AssemblyIndex(Assembly a) { _assembly = a; }
    public readonly HashSet<string> Namespaces = new(StringComparer.Ordinal);

    private static readonly ConcurrentDictionary<Assembly, AssemblyIndex> PerAssembly = new();

    /// <summary>
    /// Read runs before GetOrAdd decides, so two threads may both read an assembly, but all callers
    /// get the one index that was stored.
    /// </summary>
    public static AssemblyIndex Of(Assembly a) => PerAssembly.TryGetValue(a, out var found) ? found : PerAssembly.GetOrAdd(a, Read(a));

    private static unsafe AssemblyIndex Read(Assembly a)
    {
        var index = new AssemblyIndex(a);
        // Without raw metadata the names come from reflection, which loads the types; they get
        // token 0 and are resolved by name later.
        if (!a.TryGetRawMetadata(out byte* blob, out int length))
        {
            foreach (var t in a.GetExportedTypes())
                if (!t.IsNested && !t.ContainsGenericParameters && t.FullName != null) index.Add(t.Namespace ?? "", t.Name, 0);
            return index;
        }
        var reader = new MetadataReader(blob, length);
        foreach (var h in reader.TypeDefinitions)
        {
            var td = reader.GetTypeDefinition(h);
            // Nested public types have a different visibility value, so this comparison leaves
            // them out along with the non-public ones.
            if ((td.Attributes & TypeAttributes.VisibilityMask) == TypeAttributes.Public && td.GetGenericParameters().Count == 0)
                index.Add(reader.GetString(td.Namespace), reader.GetString(td.Name), MetadataTokens.GetToken(h));
        }
        foreach (var h in reader.ExportedTypes)
        {
            var et = reader.GetExportedType(h);
            // An entry whose implementation is another exported type is nested in it, and nested
            // types are reached through their class table instead.
            if (et.IsForwarder && et.Implementation.Kind != HandleKind.ExportedType)
                index.Add(reader.GetString(et.Namespace), reader.GetString(et.Name), 0);
        }
        return index;
    }

    private void Add(string ns, string name, int token)
    {
        if (name.Contains('`')) return; // generic definitions are not reachable by name
        Types.Add(new Entry(ns.Length == 0 ? name : ns + "." + name, _assembly, token));
        AddPrefixes(Namespaces, ns);
    }

    /// <summary>Adds a namespace and every prefix of it ("A.B.C", "A.B", "A").</summary>
    public static void AddPrefixes(HashSet<string> into, string? ns)
    {
        for (string? n = ns; !string.IsNullOrEmpty(n);)
        {
            // A namespace already present had its prefixes added by this same loop, so the rest
            // can be skipped. This holds only while the sets are filled through this method or
            // from sets that were.
            if (!into.Add(n)) break;
            int dot = PlainSearch.LastIndexOf(n, '.');
            n = dot < 0 ? null : n[..dot];
        }
    }
}
