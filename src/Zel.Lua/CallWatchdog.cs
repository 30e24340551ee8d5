using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zel.Lua.Binding;
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua;

/// <summary>
/// Ends a runaway script. While calls are short no hook is set, so Lua runs at full speed: the call path
/// only counts outermost calls from the host, and <see cref="WatchdogThread"/> looks at that count a few
/// times per limit. Once one call has been seen running for longer than the limit, that thread sets a
/// count hook (the trap) on the Lua thread that is running; Lua notices it at its next instruction, loops
/// included, the way Lua's own interpreter stops a script from a signal handler. The trap, now on the Lua
/// thread itself, sets the Lua hook that raises the error on every thread of the call (from then on at
/// every instruction until the call ends, so a script's own pcall cannot keep the call alive). A hook
/// that fires after its call has ended takes itself off.
/// </summary>
/// <remarks>
/// Which Lua thread runs is known because coroutine.resume, wrap and close say so (<see cref="Enter"/>,
/// <see cref="Leave"/>), and so does a call from the host into Lua on another thread than the running one.
/// The threads on that list are anchored in a Lua table while they are on it, and the list changes away
/// from a thread only under <see cref="_gate"/>, which the watchdog thread holds while it sets the trap:
/// the state it hooks is never one Lua has freed.
/// </remarks>
internal sealed unsafe class CallWatchdog
{
    private static ReadOnlySpan<byte> Code => """
local check, enter, leave, sethook, getinfo, msgh, create, resume, close, error = ...
local hook
hook = function()
  local over = check()
  if not over then
    -- Set for a call that has ended: this thread runs free again.
    sethook()
    return
  end
  -- The error path's own handler must run to report it.
  if getinfo(2, "f").func == msgh then return end
  error(over, 2)
end
local armed = false
-- arm(true, anchors, ...): every instruction of these threads (the anchored ones and the rest given),
-- and of coroutines made from now on, fails; arm(false, nil, main) ends that for the main thread.
local function arm(on, anchors, ...)
  armed = on
  local function set(thread) if on then sethook(thread, hook, "", 1) else sethook(thread) end end
  if anchors then for i = 1, #anchors do set(anchors[i]) end end
  for i = 1, select("#", ...) do set((select(i, ...))) end
end
local co = coroutine
co.create = function(f)
  local thread = create(f)
  if armed then sethook(thread, hook, "", 1) end
  return thread
end
co.resume = function(thread, ...)
  local n = enter(thread)
  return leave(n, resume(thread, ...))
end
co.close = function(thread)
  local n = enter(thread)
  return leave(n, close(thread))
end
local function pass(thread, n, ok, ...)
  leave(n)
  if ok then return ... end
  co.close(thread)
  error((...), 2)
end
co.wrap = function(f)
  local thread = co.create(f)
  return function(...)
    local n = enter(thread)
    return pass(thread, n, resume(thread, ...))
  end
end
return arm
"""u8;

    private static readonly IntPtr TrapPointer = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&Trap;

    private readonly LuaEnv _env;
    private readonly IntPtr _main;
    private readonly int _arm, _anchors;
    private readonly object _gate = new();
    // The Lua threads resumed inside the running call, innermost last; the running one is the last (or the main thread).
    private IntPtr[] _threads = new IntPtr[4];
    private int _threadCount;
    private IntPtr _running;
    private bool _closed;
    private TimeSpan _limit;
    private long _limitTicks;
    // Written on the Lua thread, read by the watchdog thread.
    private int _calls;
    private bool _inCall;
    // Written by the watchdog thread: the call it found running past the limit.
    private int _overCall = -1;
    // Set on the Lua thread once the Lua hook is in place for the call that ran over.
    private bool _armed;
    // The watchdog thread's own view: the call it last saw and since when.
    private int _seenCalls = -1;
    private long _seenAt;

    public CallWatchdog(LuaEnv env, IntPtr L)
    {
        _env = env;
        _main = L;
        _running = L;
        int top = gettop(L);
        newtable(L);
        _anchors = luaL_ref(L, LUA_REGISTRYINDEX);
        if (LoadBuffer(L, Code, "=[zel.watchdog]") != LUA_OK)
            throw new InvalidOperationException("watchdog: " + Native.LuaNative.ToString(L, -1));
        env.PushFunction(L, new DelegateCallable(env, Check), WrapKind.One);
        // No error wrapper around these two: they only move pointers and table slots, and run on every resume.
        env.PushFunction(L, new DelegateCallable(env, Enter), WrapKind.Raw);
        env.PushFunction(L, new DelegateCallable(env, Leave), WrapKind.Raw);
        PushField(L, "debug", "sethook");
        PushField(L, "debug", "getinfo");
        env.PushMessageHandler(L);
        PushField(L, "coroutine", "create");
        PushField(L, "coroutine", "resume");
        PushField(L, "coroutine", "close");
        PushField(L, "_G", "error");
        if (pcall(L, 10, 1, 0) != LUA_OK)
            throw new InvalidOperationException("watchdog: " + Native.LuaNative.ToString(L, -1));
        _arm = luaL_ref(L, LUA_REGISTRYINDEX);
        settop(L, top);
        Limit = DefaultLimit;
    }

    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(10);

    /// <summary>Longest run of one call from the host; zero turns the watchdog off.</summary>
    public TimeSpan Limit
    {
        get => _limit;
        set
        {
            if (value < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(value), value, "the call time limit cannot be negative");
            _limit = value;
            Volatile.Write(ref _limitTicks, (long)(value.TotalSeconds * Stopwatch.Frequency));
            if (value > TimeSpan.Zero) WatchdogThread.Watch(this);
            else WatchdogThread.Unwatch(this);
        }
    }

    /// <summary>How often the watchdog thread looks: a tenth of the limit, between 2 and 100 ms.</summary>
    internal long PollTicks => Math.Clamp(Volatile.Read(ref _limitTicks) / 10, Stopwatch.Frequency / 500, Stopwatch.Frequency / 10);

    /// <summary>The main thread's hook was taken off by someone else (the profiler): a call that ran over is trapped again.</summary>
    public void HookCleared() => Volatile.Write(ref _armed, false);

    /// <summary>An outermost call from the host begins.</summary>
    public void CallStarted()
    {
        Volatile.Write(ref _calls, _calls + 1);
        Volatile.Write(ref _inCall, true);
    }

    /// <summary>The outermost call has ended: its threads leave the list, and a hook set for it comes off the main thread.</summary>
    public void CallEnded()
    {
        Volatile.Write(ref _inCall, false);
        if (_threadCount > 0) Truncate(_main, 0);
        if (!_armed) return;
        _armed = false;
        int top = gettop(_main);
        rawgeti(_main, LUA_REGISTRYINDEX, _arm);
        pushboolean(_main, 0);
        pushnil(_main);
        rawgeti(_main, LUA_REGISTRYINDEX, LUA_RIDX_MAINTHREAD);
        pcall(_main, 3, 0, 0);
        settop(_main, top);
    }

    /// <summary>A call from the host runs Lua on <paramref name="L"/>; answers the thread that ran before it, for <see cref="SwitchBack"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IntPtr Switch(IntPtr L)
    {
        IntPtr outer = _running;
        if (outer != L) Volatile.Write(ref _running, L);
        return outer;
    }

    /// <summary>That call has returned: <paramref name="outer"/> runs again.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SwitchBack(IntPtr outer, IntPtr L)
    {
        if (outer != L) lock (_gate) _running = outer;
    }

    /// <summary>The environment closes: the watchdog thread leaves its state alone from now on.</summary>
    public void Close()
    {
        lock (_gate) _closed = true;
        WatchdogThread.Unwatch(this);
    }

    /// <summary>On the watchdog thread: sets the trap once the running call has been seen for longer than the limit.</summary>
    internal void Poll(long now)
    {
        int calls = Volatile.Read(ref _calls);
        if (!Volatile.Read(ref _inCall) || calls != _seenCalls)
        {
            _seenCalls = calls;
            _seenAt = now;
            return;
        }
        long limit = Volatile.Read(ref _limitTicks);
        if (limit > 0 && now - _seenAt > limit && !Volatile.Read(ref _armed)) SetTrap(calls);
    }

    /// <summary>Sets the trap for call number <paramref name="calls"/> on the running Lua thread, unless that call has ended.</summary>
    internal void SetTrap(int calls)
    {
        lock (_gate)
            if (!_closed && Volatile.Read(ref _inCall) && Volatile.Read(ref _calls) == calls) SetTrapUnchecked(calls);
    }

    /// <summary>
    /// The trap for call <paramref name="calls"/>, set whether or not that call still runs: the call may end
    /// right after <see cref="SetTrap"/> looked, and the trap then fires in a later call and takes itself off.
    /// </summary>
    internal void SetTrapUnchecked(int calls)
    {
        lock (_gate)
        {
            if (_closed) return;
            Volatile.Write(ref _overCall, calls);
            sethook(_running, TrapPointer, LUA_MASKCOUNT, 1);
        }
    }

    /// <summary>The number of the running (or last) outermost call.</summary>
    internal int Calls => Volatile.Read(ref _calls);

    private bool Over => Volatile.Read(ref _inCall) && Volatile.Read(ref _calls) == Volatile.Read(ref _overCall) && Volatile.Read(ref _limitTicks) > 0;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Trap(IntPtr L, IntPtr ar)
    {
        try { LuaEnv.FromState(L).Watchdog.Trapped(L); }
        catch
        {
            // Never unwind into Lua; without its environment the trap has nothing left to stop.
            sethook(L, IntPtr.Zero, 0, 0);
        }
    }

    // On the Lua thread, inside Lua's hook: the Lua hook that raises the error goes onto every thread of the call.
    private void Trapped(IntPtr L)
    {
        if (!Over)
        {
            sethook(L, IntPtr.Zero, 0, 0);
            return;
        }
        _armed = true;
        int top = gettop(L);
        rawgeti(L, LUA_REGISTRYINDEX, _arm);
        pushboolean(L, 1);
        rawgeti(L, LUA_REGISTRYINDEX, _anchors);
        rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_MAINTHREAD);
        pushthread(L);
        if (pcall(L, 4, 0, 0) != LUA_OK) _armed = false;
        settop(L, top);
    }

    private int Check(IntPtr L)
    {
        if (Over) PushString(L, "the call into Lua ran for more than " + _limit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        else pushnil(L);
        return 1;
    }

    // enter(thread): the thread about to run; answers the list's length before it, for leave.
    private int Enter(IntPtr L)
    {
        int n = _threadCount;
        IntPtr thread = tothread(L, 1);
        if (thread != IntPtr.Zero)
        {
            rawgeti(L, LUA_REGISTRYINDEX, _anchors);
            pushvalue(L, 1);
            rawseti(L, -2, n + 1);
            settop(L, -2);
            if (n == _threads.Length) Array.Resize(ref _threads, n * 2);
            _threads[n] = thread;
            _threadCount = n + 1;
            Volatile.Write(ref _running, thread);
        }
        pushinteger(L, n);
        return 1;
    }

    // leave(n, ...): the list back to length n (also undoing an enter whose leave an error skipped); answers the rest.
    private int Leave(IntPtr L)
    {
        Truncate(L, (int)tointegerx(L, 1, null));
        return gettop(L) - 1;
    }

    private void Truncate(IntPtr L, int n)
    {
        int count = _threadCount;
        if (n < 0 || n >= count) return;
        lock (_gate)
        {
            _threadCount = n;
            _running = n == 0 ? _main : _threads[n - 1];
        }
        rawgeti(L, LUA_REGISTRYINDEX, _anchors);
        for (int i = count; i > n; i--)
        {
            pushnil(L);
            rawseti(L, -2, i);
        }
        settop(L, -2);
    }

    private static void PushField(IntPtr L, string table, string name)
    {
        rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        if (table != "_G")
        {
            PushString(L, table);
            rawget(L, -2);
            rotate(L, -2, 1);
            settop(L, -2);
        }
        PushString(L, name);
        rawget(L, -2);
        rotate(L, -2, 1);
        settop(L, -2);
    }
}
