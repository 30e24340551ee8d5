using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Zel.Lua.Binding;
using Zel.Lua.Callbacks;
using Zel.Lua.Modules;
using Zel.Lua.Native;
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua;

internal enum WrapKind { Raw, None, One, Many, Fixed1, Fixed2, Fixed3, Fixed4, Fixed5, Fixed6 }

/// <summary>
/// One Lua 5.4 environment with the standard libraries, the <c>host</c> root table of host
/// namespaces and the binding layer's own modules. Main thread only: every member must be called on
/// the thread that created it (references the host drops elsewhere are released by <see cref="Tick"/>).
/// </summary>
public sealed unsafe class LuaEnv : IDisposable
{
    /// <summary>The binding layer's utility module (script loaders should decline it).</summary>
    public const string UtilityModuleName = "zel.util";
    /// <summary>Lua heap size and live host handles by type.</summary>
    public const string PerfMemoryModuleName = "perf.memory";
    /// <summary>Time per Lua function through the debug hook.</summary>
    public const string PerfProfilerModuleName = "perf.profiler";
    /// <summary>Name under which the host registers <see cref="BuiltinModules.RapidJson"/>.</summary>
    public const string RapidJsonModuleName = "rapidjson";

    internal enum Helper { WrapN, Wrap0, Wrap1, Index, NewIndex, Msgh, IsEnum, EnumMove, EnumCurrent, EnumReset, Site }
    private static readonly string[] HelperNames = { "wrapn", "wrap0", "wrap1", "index", "newindex", "msgh", "isenum", "enum_move", "enum_current", "enum_reset", "site" };

    private readonly KeraLua.Lua _lua;
    private readonly IntPtr _state;
    private readonly int _thread;
    private readonly int[] _helpers = new int[HelperNames.Length];
    private readonly int[] _fixedWrappers = new int[Bootstrap.MaxFixedArity + 1];
    private readonly List<LuaCallable> _callables = new();
    // With the native call shim: the slots this environment's closures call through, and those of the generated entries by entry and kind.
    private readonly List<int>? _shimSlots;
    // Boxed slot numbers: Dictionary<long, int> is not in the framework's precompiled image (a JIT compilation in every
    // process), Dictionary<long, object> shares the precompiled code of the other long-keyed tables.
    private Dictionary<long, object>? _nativeSlots;
    // Made by the first release: most environments never drop a host callback, and the queue type costs its load in every process.
    private ConcurrentQueue<LuaRef>? _dropped;
    private GCHandle _self;
    private int _loaderCount;
    private bool _disposed;
    // Host-to-Lua calls under way (nested ones included); a Dispose asked for meanwhile waits for the outermost.
    private int _callDepth;
    private bool _disposePending;

    /// <summary>This environment's number among the live ones (<see cref="LiveEnvironments"/>), carried by its object handles.</summary>
    internal readonly int Number;
    internal readonly ObjectTable Objects;
    internal readonly TypeRegistry Bindings;
    internal readonly CallbackCache Callbacks;
    internal readonly LuaCallable GcCallable, EqCallable, ToStringCallable, NamespaceCallable;
    private Profiler? _profiler;
    private HostErrorSites? _hostErrorSites;
    /// <summary>Made on first use: most environments never profile.</summary>
    internal Profiler Profiler => _profiler ??= new Profiler(this);

    /// <summary>
    /// Creates the environment. <paramref name="exports"/> says which types are compiled and which assemblies are reachable.
    /// <paramref name="nativeCallShim"/> false keeps the Lua wrappers in front of host functions even where the native
    /// call shim loaded (they behave the same, one Lua call dearer; the shim is also off in a process run with ZEL_LUA_SHIM=0).
    /// </summary>
    public LuaEnv(LuaExports? exports = null, bool nativeCallShim = true)
    {
        if (nativeCallShim && LuaCallShim.Loaded) _shimSlots = new List<int>();
        Exports = exports ?? new LuaExports();
        foreach (var t in Exports.CallbackTypes)
            if (DelegateShapes.For(t) == null) throw new ArgumentException($"callback type {t.FullName} cannot be made from a Lua function: {DelegateShapes.Rule}");
        // A KeraLua state, so module openers can use KeraLua.Lua.FromIntPtr on it.
        _lua = new KeraLua.Lua(openLibs: true);
        _state = _lua.Handle;
        _thread = Environment.CurrentManagedThreadId;
        _self = GCHandle.Alloc(this, GCHandleType.Weak);
        Number = LiveEnvironments.Add(_self);
        pushlightuserdata(_state, GCHandle.ToIntPtr(_self));
        SetRegistry(_state, EnvKey);
        Objects = new ObjectTable(this, _state);
        Bindings = new TypeRegistry(this);
        Callbacks = new CallbackCache(this);
        Bindings.Init(_state);
        LoadBootstrap();
        GcCallable = new DelegateCallable(this, L => { Objects.Release(L, 1); return 0; });
        EqCallable = new DelegateCallable(this, L =>
        {
            object? a = LuaMarshal.ReadNatural(this, L, 1, null), b = LuaMarshal.ReadNatural(this, L, 2, null);
            pushboolean(L, a != null && a.Equals(b) ? 1 : 0);
            return 1;
        });
        ToStringCallable = new DelegateCallable(this, L =>
        {
            object? o = LuaMarshal.ReadNatural(this, L, 1, null);
            // An exception reads as its type and message where the script met it, without the .NET frames.
            PushString(L, o switch { null => "null", Exception e => HostErrorSites.Describe(e), _ => o.ToString() ?? o.GetType().Name });
            return 1;
        });
        NamespaceCallable = new DelegateCallable(this, L => Bindings.ResolveNamespace(L));
        Bindings.PushNamespace(_state, "");
        SetGlobal(_state, "host");
        TextOnlyChunks.Install(_state);
        Watchdog = new CallWatchdog(this, _state);
        Preload(UtilityModuleName, L => UtilModule.Open(this, L));
        Preload(PerfMemoryModuleName, L => PerfModules.OpenMemory(this, L));
        Preload(PerfProfilerModuleName, L => PerfModules.OpenProfiler(this, L));
    }

    /// <summary>The export lists this environment was made with.</summary>
    public LuaExports Exports { get; }

    /// <summary>Set by the host: answers true for an engine object that has been destroyed. Such objects reach Lua as nil and are refused as arguments.</summary>
    public Func<object, bool>? IsDeadObject { get; set; }

    /// <summary>Set by the host: receives the text of a Lua error (not a host exception) before <see cref="LuaException"/> is thrown with the same text.</summary>
    public Action<string>? ErrorHook { get; set; }

    /// <summary>
    /// Set by the host: receives the text of a host exception that a script's call raised ("game:43: ResourceException: …"
    /// and the Lua traceback) before <see cref="LuaException"/> carrying it is thrown. It is not a Lua error, so
    /// <see cref="ErrorHook"/> does not hear of it.
    /// </summary>
    public Action<string>? HostErrorHook { get; set; }

    /// <summary>
    /// Longest time one call from the host into Lua may run (default 10 s; zero turns the check off).
    /// Past it the script fails with a Lua error "… ran for more than N s" through the usual error path.
    /// </summary>
    public TimeSpan CallTimeLimit
    {
        get => Watchdog.Limit;
        set { CheckCall(); Watchdog.Limit = value; }
    }

    /// <summary>The native lua_State, for code that works with the raw Lua API.</summary>
    public IntPtr State => _state;

    // Registry slot holding this environment's (weak) handle: coroutines share the registry.
    private const string EnvKey = "zel.env";

    /// <summary>The main lua_State of any thread (coroutine) of a state.</summary>
    internal static IntPtr MainStateOf(IntPtr L)
    {
        rawgeti(L, LUA_REGISTRYINDEX, 1); // LUA_RIDX_MAINTHREAD
        IntPtr main = topointer(L, -1);
        settop(L, -2);
        return main;
    }

    /// <summary>The environment that owns a lua_State (or one of its coroutines).</summary>
    internal static LuaEnv FromState(IntPtr L)
    {
        PushString(L, EnvKey);
        rawget(L, LUA_REGISTRYINDEX);
        IntPtr handle = type(L, -1) == TLIGHTUSERDATA ? touserdata(L, -1) : IntPtr.Zero;
        settop(L, -2);
        return handle != IntPtr.Zero && GCHandle.FromIntPtr(handle).Target is LuaEnv env
            ? env
            : throw new InvalidOperationException("this lua_State does not belong to a Zel LuaEnv");
    }

    internal bool IsDead(object o) => IsDeadObject != null && IsDeadObject(o);

    /// <summary>Makes <c>require(name)</c> answer the module that <paramref name="opener"/> pushes (it must push one value and return 1, and throw rather than raise Lua errors).</summary>
    public void RegisterModule(string name, KeraLua.LuaFunction opener)
    {
        CheckCall();
        Preload(name, L => opener(L));
    }

    /// <summary>Adds a script loader, asked after the built-in modules and before the standard searchers: it answers the module's source bytes, or null to decline.</summary>
    public void AddLoader(Func<string, byte[]?> loader)
    {
        CheckCall();
        int top = gettop(_state);
        rawgeti(_state, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(_state, "package"); rawget(_state, -2);
        PushString(_state, "searchers"); rawget(_state, -2);
        int searchers = gettop(_state);
        int n = (int)rawlen(_state, searchers);
        int at = 2 + _loaderCount++;
        for (int i = n; i >= at; i--) { rawgeti(_state, searchers, i); rawseti(_state, searchers, i + 1); }
        PushFunction(_state, new DelegateCallable(this, L => Search(L, loader)), WrapKind.Many);
        rawseti(_state, searchers, at);
        settop(_state, top);
    }

    private int Search(IntPtr L, Func<string, byte[]?> loader)
    {
        string name = Native.LuaNative.ToString(L, 1) ?? "";
        byte[]? code;
        try { code = loader(name); }
        catch (Exception e) when (e is not ScriptError)
        {
            // A script sees a missing or unreadable module as a Lua error naming it, like Lua's own searchers.
            throw new ScriptError($"module '{name}' not found: {e.Message}");
        }
        if (code == null)
        {
            PushString(L, $"\n\tno module '{name}' from the host loader");
            return 1;
        }
        if (LoadBuffer(L, code, "@" + name) != LUA_OK) throw new ScriptError(Native.LuaNative.ToString(L, -1) ?? $"cannot load module '{name}'");
        PushString(L, name);
        return 2;
    }

    /// <summary>Runs a chunk in the global environment and answers its results (converted to host values).</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        IntPtr L = MainStateForCall();
        int top = gettop(L);
        checkstack(L, 4);
        PushMessageHandler(L);
        if (LoadBuffer(L, Utf8(chunk), chunkName) != LUA_OK) RaiseCallError(L, top);
        if (ProtectedCall(L, 0, LUA_MULTRET, top + 1) != LUA_OK) RaiseCallError(L, top);
        try
        {
            var results = new object?[gettop(L) - top - 1];
            for (int i = 0; i < results.Length; i++) results[i] = LuaMarshal.ReadNatural(this, L, top + 2 + i, null);
            return results;
        }
        finally { EndCall(L, top); }
    }

    /// <summary>The global <paramref name="name"/> as a callback of type <typeparamref name="TDelegate"/>; null when the global is nil.</summary>
    public TDelegate? GetGlobal<TDelegate>(string name) where TDelegate : Delegate
    {
        IntPtr L = MainStateForCall();
        int top = gettop(L);
        rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, name);
        rawget(L, -2);
        try
        {
            int t = type(L, -1);
            if (t == TNIL) return null;
            if (t != TFUNCTION) throw new InvalidOperationException($"Lua global '{name}' is a {TypeName(t)}, not a function");
            try { return (TDelegate)Callbacks.Get(L, -1, typeof(TDelegate), null); }
            catch (ScriptError e) { throw new ArgumentException(e.Message); }
        }
        finally { settop(L, top); }
    }

    /// <summary>Per-frame step: releases the Lua references whose host callbacks were dropped since the last call.</summary>
    public void Tick()
    {
        CheckCall();
        var dropped = Volatile.Read(ref _dropped);
        if (dropped == null) return;
        while (dropped.TryDequeue(out var r))
        {
            luaL_unref(_state, LUA_REGISTRYINDEX, r.Ref);
            r.OnReleased();
        }
    }

    /// <summary>
    /// Runs a full collection, then closes the interpreter (every handle's __gc runs). Asked for while
    /// Lua is running a call from the host (a script restarting or quitting through a host function),
    /// it happens once that outermost call has returned: the running code keeps a live interpreter.
    /// </summary>
    public void Dispose()
    {
        if (_disposed || _disposePending) return;
        CheckCall();
        if (_callDepth > 0)
        {
            _disposePending = true;
            return;
        }
        _profiler?.Stop();
        Watchdog.Closing();
        gc(_state, LUA_GCCOLLECT, 0);
        _lua.Dispose();
        _disposed = true;
        // The slots first: they name the handles, whose values may be given out again once freed.
        if (_shimSlots != null) LuaCallShim.Release(_shimSlots);
        LiveEnvironments.Remove(Number);
        _self.Free();
        foreach (var fn in _callables) GCHandle.FromIntPtr(fn.Handle).Free();
        _callables.Clear();
        _dropped?.Clear();
    }

    // ---------- internals shared by the binding ----------

    internal void QueueRelease(LuaRef owner)
    {
        if (!_disposed) LazyInitializer.EnsureInitialized(ref _dropped, () => new ConcurrentQueue<LuaRef>()).Enqueue(owner);
    }

    private void CheckCall()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("the Lua environment is used only on the thread that created it");
    }

    internal IntPtr MainStateForCall() { CheckCall(); return _state; }

    /// <summary>How long one call from the host may run before it fails (a runaway script).</summary>
    internal readonly CallWatchdog Watchdog;

    private long _scriptTicks;

    /// <summary>Counts the time of every call from the host into Lua in <see cref="ScriptTicks"/> (a profiler turns it
    /// on while it shows; off, a call reads no clock).</summary>
    public bool MeasuresScriptTime { get; set; }

    /// <summary>The wall-clock time of the host's outermost calls into Lua while <see cref="MeasuresScriptTime"/> was on,
    /// in <see cref="System.Diagnostics.Stopwatch"/> ticks: what the scripts cost, the host's work they call included and
    /// the collector's pauses during them left out (a profiler counts those as the collector's).</summary>
    public long ScriptTicks => _scriptTicks;

    /// <summary>lua_pcall for a call from the host: counts it, so that the watchdog and a pending dispose know when it ends.</summary>
    internal int ProtectedCall(IntPtr L, int nargs, int nresults, int msgh)
    {
        bool outermost = _callDepth++ == 0;
        long started = 0;
        TimeSpan pausedBefore = default;
        if (outermost)
        {
            Watchdog.CallStarted();
            if (MeasuresScriptTime)
            {
                started = System.Diagnostics.Stopwatch.GetTimestamp();
                pausedBefore = GC.GetTotalPauseDuration();
            }
        }
        // A call made while a coroutine runs (a callback from a host function) runs on another Lua thread.
        IntPtr outer = Watchdog.Switch(L);
        int status = pcall(L, nargs, nresults, msgh);
        Watchdog.SwitchBack(outer, L);
        _callDepth--;
        if (outermost)
        {
            Watchdog.CallEnded();
            if (started != 0)
            {
                long paused = (GC.GetTotalPauseDuration() - pausedBefore).Ticks * System.Diagnostics.Stopwatch.Frequency / TimeSpan.TicksPerSecond;
                _scriptTicks += System.Math.Max(0, System.Diagnostics.Stopwatch.GetTimestamp() - started - paused);
            }
        }
        return status;
    }

    /// <summary>Ends a call from the host: the stack back to <paramref name="top"/>, then a dispose that waited for it.</summary>
    internal void EndCall(IntPtr L, int top)
    {
        settop(L, top);
        DisposeIfPending();
    }

    private void DisposeIfPending()
    {
        if (!_disposePending || _callDepth > 0) return;
        _disposePending = false;
        Dispose();
    }

    internal void PushMessageHandler(IntPtr L) => rawgeti(L, LUA_REGISTRYINDEX, _helpers[(int)Helper.Msgh]);

    /// <summary>True when this environment's host functions run through the native call shim (else through the Lua wrappers).</summary>
    internal bool UsesCallShim => _shimSlots != null;

    internal unsafe void PushFunction(IntPtr L, LuaCallable fn, WrapKind kind)
    {
        if (fn.Handle == IntPtr.Zero)
        {
            fn.Handle = GCHandle.ToIntPtr(GCHandle.Alloc(fn));
            _callables.Add(fn);
        }
        // Through the shim even without a wrapper (resolvers, __gc, cached getters): the slot check keeps a handle planted
        // through debug.setupvalue from reaching the managed entry.
        if (_shimSlots != null)
        {
            if (fn.ShimKind != kind || fn.ShimSlot < 0)
            {
                fn.ShimSlot = RentSlot(LuaCallable.EntryPointer, fn.Handle, kind);
                fn.ShimKind = kind;
            }
            if (PushShimClosure(L, fn.Handle, fn.ShimSlot)) return;
        }
        PushClosure(L, LuaCallable.EntryPointer, fn.Handle, kind);
    }

    /// <summary>Pushes a generated unmanaged-callers-only entry, its one upvalue this environment (see <see cref="NativeEntry.Env"/>).</summary>
    internal void PushNative(IntPtr L, IntPtr entry, WrapKind kind)
    {
        if (kind != WrapKind.Raw && PushShimClosure(L, GCHandle.ToIntPtr(_self), NativeSlot(entry, kind))) return;
        PushClosure(L, entry, GCHandle.ToIntPtr(_self), kind);
    }

    /// <summary>
    /// With the shim, the slot's address that stands for a generated getter or setter in the getters and setters
    /// tables (the shim's __index and __newindex call it straight); zero without, or when the slot table is full.
    /// </summary>
    internal IntPtr MemberSlot(IntPtr entry) =>
        _shimSlots != null && NativeSlot(entry, WrapKind.Raw) is >= 0 and var slot ? LuaCallShim.Address(slot) : IntPtr.Zero;

    private int NativeSlot(IntPtr entry, WrapKind kind)
    {
        if (_shimSlots == null) return -1;
        _nativeSlots ??= new Dictionary<long, object>();
        long key = (long)entry * 16 + (int)kind;
        if (_nativeSlots.TryGetValue(key, out object? known)) return (int)known;
        int slot = RentSlot(entry, GCHandle.ToIntPtr(_self), kind, entryCountsArguments: true);
        _nativeSlots[key] = slot;
        return slot;
    }

    private int RentSlot(IntPtr entry, IntPtr owner, WrapKind kind, bool entryCountsArguments = false)
    {
        // The shape the Lua wrapper of the same kind gives the call: fixed[K] passes K arguments and one
        // result, wrap0 no result, wrap1 one; the others pass everything through, and without a wrapper
        // the marker goes back to the Lua caller (-2), which raises it. A generated entry counts its
        // arguments itself (NativeEntry.ExactCount, ArgumentCount), so the shim hands them over as given.
        int arguments = kind >= WrapKind.Fixed1 && !entryCountsArguments ? kind - WrapKind.Fixed1 + 1 : -1;
        int results = kind >= WrapKind.Fixed1 || kind == WrapKind.One ? 1 : kind == WrapKind.None ? 0 : kind == WrapKind.Raw ? -2 : -1;
        int slot = LuaCallShim.Rent(entry, owner, arguments, results);
        if (slot >= 0) _shimSlots!.Add(slot);
        return slot;
    }

    private static bool PushShimClosure(IntPtr L, IntPtr owner, int slot)
    {
        if (slot < 0) return false; // the slot table is full: this one keeps its Lua wrapper
        pushlightuserdata(L, owner);
        pushlightuserdata(L, LuaCallShim.Address(slot));
        pushcclosure(L, LuaCallShim.CallFunction, 2);
        return true;
    }

    /// <summary>Replaces (methods, getters, resolve) on top with an __index function over them.</summary>
    internal void MakeIndex(IntPtr L) => MakeAccessor(L, 3, LuaCallShim.IndexFunction, Helper.Index);

    /// <summary>Replaces (setters, resolve) on top with a __newindex function over them.</summary>
    internal void MakeNewIndex(IntPtr L) => MakeAccessor(L, 2, LuaCallShim.NewIndexFunction, Helper.NewIndex);

    private void MakeAccessor(IntPtr L, int count, IntPtr shimFunction, Helper wrapper)
    {
        if (_shimSlots == null)
        {
            CallFactory(L, wrapper, count);
            return;
        }
        // The shim's function: this environment's handle first (the getters' and setters' slots are checked against it);
        // an __index keeps the names it meets in a cache of its own, its last upvalue.
        IntPtr handle = GCHandle.ToIntPtr(_self);
        pushlightuserdata(L, handle);
        rotate(L, -(count + 1), 1);
        int upvalues = count + 1;
        if (shimFunction == LuaCallShim.IndexFunction)
        {
            LuaCallShim.InitCache(newuserdatauv(L, (nuint)LuaCallShim.IndexCacheSize, 0), handle);
            upvalues++;
        }
        pushcclosure(L, shimFunction, upvalues);
    }

    private void PushClosure(IntPtr L, IntPtr entry, IntPtr upvalue, WrapKind kind)
    {
        if (kind >= WrapKind.Fixed1)
            rawgeti(L, LUA_REGISTRYINDEX, _fixedWrappers[kind - WrapKind.Fixed1 + 1]);
        else if (kind != WrapKind.Raw)
            rawgeti(L, LUA_REGISTRYINDEX, _helpers[(int)(kind switch { WrapKind.None => Helper.Wrap0, WrapKind.One => Helper.Wrap1, _ => Helper.WrapN })]);
        pushlightuserdata(L, upvalue);
        pushcclosure(L, entry, 1);
        if (kind != WrapKind.Raw && pcall(L, 1, 1, 0) != LUA_OK)
            throw new InvalidOperationException("cannot wrap a host function: " + Native.LuaNative.ToString(L, -1));
    }

    /// <summary>Calls a bootstrap factory on the top <paramref name="nargs"/> values, leaving its result.</summary>
    private void CallFactory(IntPtr L, Helper helper, int nargs)
    {
        rawgeti(L, LUA_REGISTRYINDEX, _helpers[(int)helper]);
        rotate(L, -(nargs + 1), 1);
        if (pcall(L, nargs, 1, 0) != LUA_OK)
            throw new InvalidOperationException("binding setup failed: " + Native.LuaNative.ToString(L, -1));
    }

    /// <summary>Calls a bootstrap helper on the value at argIdx in protected mode; leaves its one result on top.</summary>
    internal void CallHelper(IntPtr L, int argIdx, Helper helper)
    {
        int top = gettop(L);
        checkstack(L, 4);
        PushMessageHandler(L);
        rawgeti(L, LUA_REGISTRYINDEX, _helpers[(int)helper]);
        pushvalue(L, argIdx);
        if (ProtectedCall(L, 1, 1, top + 1) != LUA_OK) RaiseCallError(L, top);
        copy(L, -1, top + 1);
        settop(L, top + 1);
    }

    /// <summary>Like <see cref="CallHelper"/> but answers false on any error (used inside calls from Lua).</summary>
    internal bool TryHelper(IntPtr L, int argIdx, Helper helper)
    {
        int top = gettop(L);
        rawgeti(L, LUA_REGISTRYINDEX, _helpers[(int)helper]);
        pushvalue(L, argIdx < 0 ? argIdx - 1 : argIdx);
        bool ok = pcall(L, 1, 1, 0) == LUA_OK && toboolean(L, -1) != 0;
        settop(L, top);
        return ok;
    }

    /// <summary>
    /// Turns the error value on top into the host-side failure. A host exception becomes a <see cref="LuaException"/>
    /// that carries it and names the script's place with the Lua traceback (told to <see cref="HostErrorHook"/>, not to the
    /// scripts' error hook: the host raised it); any other error goes to <see cref="ErrorHook"/> as text, then raises
    /// <see cref="LuaException"/> with it.
    /// </summary>
    internal void RaiseCallError(IntPtr L, int top)
    {
        Exception? hostError = null;
        string text;
        int t = type(L, -1);
        if (t == TUSERDATA && Objects.Get(L, -1) is { } o)
        {
            hostError = o as Exception;
            text = hostError == null ? o.ToString() ?? "Unknown Lua Error" : "";
        }
        else if (t == TSTRING) text = Native.LuaNative.ToString(L, -1)!;
        else text = t == TNIL ? "Unknown Lua Error" : TypeName(t);
        settop(L, top);
        try
        {
            // A callback's Lua error on its way out through the host function that called it: already text with its traceback.
            if (hostError is LuaException) ExceptionDispatchInfo.Throw(hostError);
            if (hostError != null)
            {
                text = HostErrorSites.Report(hostError);
                HostErrorHook?.Invoke(text);
                throw new LuaException(text, hostError);
            }
            ErrorHook?.Invoke(text);
            throw new LuaException(text);
        }
        finally { DisposeIfPending(); }
    }

    /// <summary>Made on the first host exception that meets a script: most environments never see one.</summary>
    internal HostErrorSites HostErrorSites => _hostErrorSites ??= new HostErrorSites();

    /// <summary>Notes where the script called the host function that is failing with <paramref name="e"/>; runs inside that call, on its Lua thread.</summary>
    internal void NoteHostErrorSite(IntPtr L, Exception e)
    {
        int top = gettop(L);
        if (checkstack(L, 4) == 0) return;
        rawgeti(L, LUA_REGISTRYINDEX, _helpers[(int)Helper.Site]);
        if (pcall(L, 0, 2, 0) == LUA_OK && type(L, -2) == TSTRING && type(L, -1) == TSTRING)
            HostErrorSites.Note(e, Native.LuaNative.ToString(L, -2)!, Native.LuaNative.ToString(L, -1)!);
        settop(L, top);
    }

    private void LoadBootstrap()
    {
        if (LoadBuffer(_state, Bootstrap.Code, "=[zel]") != LUA_OK)
            throw new InvalidOperationException("bootstrap: " + Native.LuaNative.ToString(_state, -1));
        pushlightuserdata(_state, LuaCallable.ErrorMarker);
        foreach (var g in new[] { "error", "type", "tostring", "pcall" }) GetGlobal(_state, g);
        GetGlobal(_state, "debug");
        PushString(_state, "traceback");
        rawget(_state, -2);
        PushString(_state, "getinfo");
        rawget(_state, -3);
        rotate(_state, -3, -1);
        settop(_state, -2);
        if (pcall(_state, 7, 1, 0) != LUA_OK) throw new InvalidOperationException("bootstrap: " + Native.LuaNative.ToString(_state, -1));
        for (int i = 0; i < HelperNames.Length; i++)
        {
            PushString(_state, HelperNames[i]);
            rawget(_state, -2);
            _helpers[i] = luaL_ref(_state, LUA_REGISTRYINDEX);
        }
        PushString(_state, "fixed");
        rawget(_state, -2);
        for (int k = 1; k <= Bootstrap.MaxFixedArity; k++)
        {
            rawgeti(_state, -1, k);
            _fixedWrappers[k] = luaL_ref(_state, LUA_REGISTRYINDEX);
        }
        settop(_state, -3);
    }

    private void Preload(string name, Func<IntPtr, int> opener)
    {
        int top = gettop(_state);
        rawgeti(_state, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(_state, "package"); rawget(_state, -2);
        PushString(_state, "preload"); rawget(_state, -2);
        PushString(_state, name);
        PushFunction(_state, new DelegateCallable(this, opener), WrapKind.Many);
        rawset(_state, -3);
        settop(_state, top);
    }

    private static void GetGlobal(IntPtr L, string name)
    {
        rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, name);
        rawget(L, -2);
        rotate(L, -2, 1);
        settop(L, -2);
    }

    /// <summary>registry[name] = the value on top (popped).</summary>
    private static void SetRegistry(IntPtr L, string name)
    {
        PushString(L, name);
        rotate(L, -2, 1);
        rawset(L, LUA_REGISTRYINDEX);
    }

    private static void SetGlobal(IntPtr L, string name)
    {
        rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, name);
        rotate(L, -3, -1);
        rawset(L, -3);
        settop(L, -2);
    }
}
