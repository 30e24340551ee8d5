using System.Diagnostics;
using System.Globalization;
using Zel.Lua.Binding;
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua;

/// <summary>
/// Ends a runaway script: a count hook looks, every <see cref="InstructionsPerCheck"/> Lua instructions,
/// at how long the outermost call from the host has been running and, past the limit, raises a Lua error
/// there, and from then on at every instruction until the call ends, so a script's own pcall cannot keep
/// the call alive. The call path
/// itself only counts calls; the clock is read by the hook, which notes when it first sees a new call.
/// Coroutines get the hook when they are created.
/// </summary>
internal sealed unsafe class CallWatchdog
{
    /// <summary>A few milliseconds of Lua work between checks: rare enough to cost nothing, often enough to end a loop on time.</summary>
    public const int InstructionsPerCheck = 1_000_000;

    private static ReadOnlySpan<byte> Code => """
local check, sethook, gethook, getinfo, msgh, create, resume, close, error, N = ...
local hook
hook = function()
  local over = check()
  if not over then
    local _, _, count = gethook()
    if count ~= N then sethook(hook, "", N) end
    return
  end
  -- The error path's own handler must run to report it.
  if getinfo(2, "f").func == msgh then return end
  -- From now on every instruction fails until the call has ended, so a pcall around the loop cannot hold it.
  sethook(hook, "", 1)
  error(over, 2)
end
local armed = false
local function arm(on)
  armed = on
  if on then sethook(hook, "", N) else sethook() end
end
local co = coroutine
co.create = function(f)
  local thread = create(f)
  if armed then sethook(thread, hook, "", N) end
  return thread
end
local function pass(thread, ok, ...)
  if ok then return ... end
  close(thread)
  error((...), 2)
end
co.wrap = function(f)
  local thread = co.create(f)
  return function(...) return pass(thread, resume(thread, ...)) end
end
return arm
"""u8;

    private readonly LuaEnv _env;
    private readonly int _arm;
    private TimeSpan _limit;
    private long _limitTicks;
    private int _calls, _seenCalls;
    private long _callSeenAt;

    public CallWatchdog(LuaEnv env, IntPtr L)
    {
        _env = env;
        int top = gettop(L);
        if (LoadBuffer(L, Code, "=[zel.watchdog]") != LUA_OK)
            throw new InvalidOperationException("watchdog: " + Native.LuaNative.ToString(L, -1));
        env.PushFunction(L, new DelegateCallable(env, Check), WrapKind.One);
        PushField(L, "debug", "sethook");
        PushField(L, "debug", "gethook");
        PushField(L, "debug", "getinfo");
        env.PushMessageHandler(L);
        PushField(L, "coroutine", "create");
        PushField(L, "coroutine", "resume");
        PushField(L, "coroutine", "close");
        PushField(L, "_G", "error");
        pushinteger(L, InstructionsPerCheck);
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
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            _limit = value;
            _limitTicks = (long)(value.TotalSeconds * Stopwatch.Frequency);
            Arm();
        }
    }

    /// <summary>Puts the hook (back) in place on the main thread, e.g. after the profiler used the hook slot.</summary>
    public void Arm()
    {
        IntPtr L = _env.MainStateForCall();
        int top = gettop(L);
        rawgeti(L, LUA_REGISTRYINDEX, _arm);
        pushboolean(L, _limitTicks > 0 ? 1 : 0);
        int status = pcall(L, 1, 0, 0);
        string? error = status == LUA_OK ? null : Native.LuaNative.ToString(L, -1);
        settop(L, top);
        if (error != null) throw new InvalidOperationException("watchdog: " + error);
    }

    /// <summary>An outermost call from the host begins.</summary>
    public void CallStarted() => _calls++;

    private int Check(IntPtr L)
    {
        long now = Stopwatch.GetTimestamp();
        if (_seenCalls != _calls)
        {
            _seenCalls = _calls;
            _callSeenAt = now;
        }
        if (_limitTicks <= 0 || now - _callSeenAt <= _limitTicks)
        {
            pushnil(L);
            return 1;
        }
        PushString(L, "the call into Lua ran for more than " + _limit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        return 1;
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
