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
/// Which Lua thread runs is known because coroutine.resume (and so wrap) and close run in the host
/// (<see cref="Resume"/>, <see cref="Close"/>), and because a call from the host into Lua on another
/// thread than the running one says so. A thread is on that list only while the host resumes it, held by
/// its resumer's stack, and the list changes away from a thread only under <see cref="_gate"/>, which the
/// watchdog thread holds while it sets the trap: the state it hooks is never one Lua has freed.
/// </remarks>
internal sealed unsafe class CallWatchdog
{
    private static ReadOnlySpan<byte> Code => """
local check, resume, close, sethook, getinfo, msgh, create, error = ...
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
-- arm(true, ...): every instruction of the given threads, and of coroutines made from now on, fails;
-- arm(false, main) ends that for the main thread.
local function arm(on, ...)
  armed = on
  for i = 1, select("#", ...) do
    local thread = select(i, ...)
    if on then sethook(thread, hook, "", 1) else sethook(thread) end
  end
end
local co = coroutine
co.create = function(f)
  local thread = create(f)
  if armed then sethook(thread, hook, "", 1) end
  return thread
end
co.resume = resume
co.close = close
-- As Lua's own wrap: the coroutine is closed and its error raised again as it is.
local function pass(thread, ok, ...)
  if ok then return ... end
  close(thread)
  error((...), 0)
end
co.wrap = function(f)
  local thread = co.create(f)
  return function(...) return pass(thread, resume(thread, ...)) end
end
return arm
"""u8;

    private static readonly IntPtr TrapPointer = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&Trap;

    private readonly LuaEnv _env;
    private readonly IntPtr _main;
    private readonly int _arm, _close;
    private readonly object _gate = new();
    // The coroutines the host is resuming, innermost last; the running one is the last (or the main thread, or a callback's).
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
        PushField(L, "coroutine", "close");
        _close = luaL_ref(L, LUA_REGISTRYINDEX);
        if (LoadBuffer(L, Code, "=[zel.watchdog]") != LUA_OK)
            throw new InvalidOperationException("watchdog: " + Native.LuaNative.ToString(L, -1));
        env.PushFunction(L, new DelegateCallable(env, Check), WrapKind.One);
        env.PushFunction(L, new DelegateCallable(env, Resume), WrapKind.Many);
        env.PushFunction(L, new DelegateCallable(env, Close), WrapKind.Many);
        PushField(L, "debug", "sethook");
        PushField(L, "debug", "getinfo");
        env.PushMessageHandler(L);
        PushField(L, "coroutine", "create");
        PushField(L, "_G", "error");
        if (pcall(L, 8, 1, 0) != LUA_OK)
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
            if (value > TimeSpan.Zero && !_polledByHand) WatchdogThread.Watch(this);
            else WatchdogThread.Unwatch(this);
        }
    }

    private bool _polledByHand;

    /// <summary>For tests: the watchdog thread leaves this environment alone, and the test calls <see cref="Poll"/>
    /// itself with a clock of its own.</summary>
    internal bool PolledByHand
    {
        get => _polledByHand;
        set
        {
            _polledByHand = value;
            Limit = _limit;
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

    /// <summary>The outermost call has ended: a hook set for it comes off the main thread.</summary>
    public void CallEnded()
    {
        Volatile.Write(ref _inCall, false);
        if (!_armed) return;
        _armed = false;
        int top = gettop(_main);
        rawgeti(_main, LUA_REGISTRYINDEX, _arm);
        pushboolean(_main, 0);
        rawgeti(_main, LUA_REGISTRYINDEX, LUA_RIDX_MAINTHREAD);
        pcall(_main, 2, 0, 0);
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
    public void Closing()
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
        checkstack(L, _threadCount + 4);
        rawgeti(L, LUA_REGISTRYINDEX, _arm);
        pushboolean(L, 1);
        rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_MAINTHREAD);
        pushthread(L);
        // The coroutines that resumed this one wait inside Resume, each with room on its stack for one value.
        for (int i = 0; i < _threadCount; i++)
        {
            if (_threads[i] == L) continue;
            pushthread(_threads[i]);
            xmove(_threads[i], L, 1);
        }
        if (pcall(L, gettop(L) - top - 1, 0, 0) != LUA_OK) _armed = false;
        settop(L, top);
    }

    private int Check(IntPtr L)
    {
        if (Over) PushString(L, "the call into Lua ran for more than " + _limit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        else pushnil(L);
        return 1;
    }

    // coroutine.resume(thread, ...), as Lua's own does it, with the thread on the list while it runs.
    private int Resume(IntPtr L)
    {
        IntPtr thread = tothread(L, 1);
        if (thread == IntPtr.Zero) throw new ScriptError("bad argument #1 to 'resume' (coroutine expected)");
        int nargs = gettop(L) - 1;
        if (checkstack(thread, nargs) == 0) return Failed(L, "too many arguments to resume");
        xmove(L, thread, nargs);
        int status, nresults;
        IntPtr outer = Running(thread);
        try { status = resume(thread, L, nargs, &nresults); }
        finally { Ran(outer); }
        // Values move first, the flag goes under them: the thread may be this one (resuming itself fails).
        if (status != LUA_OK && status != LUA_YIELD)
        {
            xmove(thread, L, 1); // the error value
            pushboolean(L, 0);
            rotate(L, -2, 1);
            return 2;
        }
        if (checkstack(L, nresults + 1) == 0)
        {
            settop(thread, -nresults - 1);
            return Failed(L, "too many results to resume");
        }
        xmove(thread, L, nresults);
        pushboolean(L, 1);
        rotate(L, -(nresults + 1), 1);
        return nresults + 1;
    }

    private static int Failed(IntPtr L, string message)
    {
        pushboolean(L, 0);
        PushString(L, message);
        return 2;
    }

    // coroutine.close(thread): Lua's own, with the thread on the list while its pending to-be-closed variables run.
    private int Close(IntPtr L)
    {
        IntPtr thread = tothread(L, 1);
        if (thread == IntPtr.Zero) throw new ScriptError("bad argument #1 to 'close' (coroutine expected)");
        int top = gettop(L);
        rawgeti(L, LUA_REGISTRYINDEX, _close);
        pushvalue(L, 1);
        int status;
        IntPtr outer = Running(thread);
        try { status = pcall(L, 1, LUA_MULTRET, 0); }
        finally { Ran(outer); }
        // Lua's close raises only for a thread that cannot be closed (running or normal), with a message.
        if (status != LUA_OK) throw new ScriptError(Native.LuaNative.ToString(L, -1) ?? "cannot close the coroutine");
        return gettop(L) - top;
    }

    // The thread starts running (it stays alive: its resumer holds it); answers the one that ran before.
    private IntPtr Running(IntPtr thread)
    {
        int n = _threadCount;
        if (n == _threads.Length) Array.Resize(ref _threads, n * 2);
        _threads[n] = thread;
        _threadCount = n + 1;
        IntPtr outer = _running;
        Volatile.Write(ref _running, thread);
        return outer;
    }

    // It has stopped (yielded, returned or failed): the one before runs again.
    private void Ran(IntPtr outer)
    {
        lock (_gate)
        {
            _threadCount--;
            _running = outer;
        }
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
