/*
 * Times Lua functions from debug hook events and sums the results in one row per source and line.
 * Start installs the static Hook, which looks up the profiler in Active by main state and hands
 * the event to OnEvent. A call event pushes a start time, and the matching return adds the elapsed
 * ticks to the row. Stop keeps the rows and only Reset drops them, so results can be read after
 * stopping.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua.Modules;

/// <summary>Inclusive time and call count per Lua function, measured through the call/return debug hook.</summary>
internal sealed unsafe class Profiler
{
    // Layout of lua_Debug in Lua 5.4 (lua.h), up to the fields read here.
    [StructLayout(LayoutKind.Sequential)]
    private struct LuaDebug
    {
        public int Event;
        public byte* Name, NameWhat, What, Source;
        public nuint SrcLen;
        public int CurrentLine, LineDefined, LastLineDefined;
        public byte Nups, NParams, IsVarArg, IsTailCall;
        public ushort FTransfer, NTransfer;
        public fixed byte ShortSrc[60];
        /// <summary>
        /// Set by Lua before the hook runs; getinfo reads it to find the frame, so the fields
        /// before it must match the native layout.
        /// </summary>
        public IntPtr Ci;
    }

    public sealed class Row { public string Name = ""; public long Calls; public long Ticks; public double TotalMs => Ticks * 1000.0 / Stopwatch.Frequency; }

    private static readonly Dictionary<IntPtr, Profiler> Active = new();
    private readonly LuaEnv _env;
    private readonly Dictionary<(IntPtr, int), Row> _rows = new();
    /// <summary>
    /// One stack per coroutine, because calls in different coroutines interleave and their returns
    /// would otherwise pop each other's entries.
    /// </summary>
    private readonly Dictionary<IntPtr, Stack<(Row row, long start)>> _stacks = new();
    private IntPtr _hookedState;

    public Profiler(LuaEnv env) { _env = env; }

    public void Start(IntPtr L)
    {
        // A restart drops the open calls of the earlier run but keeps its rows, so counts add up.
        Stop();
        _hookedState = _env.State;
        lock (Active) Active[_hookedState] = this;
        sethook(_env.State, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, LuaDebug*, void>)&Hook, LUA_MASKCALL | LUA_MASKRET, 0);
        if (L != _env.State) sethook(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, LuaDebug*, void>)&Hook, LUA_MASKCALL | LUA_MASKRET, 0);
    }

    public void Stop()
    {
        // Without a running profile the state's hook is left alone, as it may not be the
        // profiler's.
        if (_hookedState == IntPtr.Zero) return;
        sethook(_env.State, IntPtr.Zero, 0, 0);
        lock (Active) Active.Remove(_hookedState);
        _hookedState = IntPtr.Zero;
        _stacks.Clear();
        _env.Watchdog.HookCleared();
    }

    public void Reset() { _rows.Clear(); _stacks.Clear(); }

    public List<Row> Rows() => _rows.Values.OrderByDescending(r => r.Ticks).ToList();

    public string Report()
    {
        var sb = new StringBuilder();
        sb.AppendLine(string.Format("{0,-60} {1,10} {2,12} {3,12}", "function", "calls", "total ms", "avg us"));
        foreach (var r in Rows())
            sb.AppendLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0,-60} {1,10} {2,12:F3} {3,12:F2}",
                r.Name, r.Calls, r.TotalMs, r.Calls == 0 ? 0 : r.TotalMs * 1000 / r.Calls));
        return sb.ToString();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Hook(IntPtr L, LuaDebug* ar)
    {
        try
        {
            // Coroutines inherit the hook; their profiler is the one of their main state.
            IntPtr main = LuaEnv.MainStateOf(L);
            Profiler? p;
            lock (Active) Active.TryGetValue(main, out p);
            p?.OnEvent(L, ar);
        }
        catch
        {
            // A profiler fault must never unwind into Lua.
        }
    }

    private void OnEvent(IntPtr L, LuaDebug* ar)
    {
        long now = Stopwatch.GetTimestamp();
        if (!_stacks.TryGetValue(L, out var stack)) _stacks[L] = stack = new Stack<(Row, long)>();
        int ev = ar->Event;
        if (ev == LUA_HOOKRET)
        {
            // An empty stack means the function was entered before Start or Reset, so its return
            // has no start time and is ignored.
            if (stack.Count > 0) { var (row, start) = stack.Pop(); row.Ticks += now - start; }
            return;
        }
        byte* opts = stackalloc byte[] { (byte)'n', (byte)'S', 0 };
        getinfo(L, opts, (IntPtr)ar);
        var key = ((IntPtr)ar->Source, ar->LineDefined);
        if (!_rows.TryGetValue(key, out var r))
        {
            string name = ar->Name != null ? Marshal.PtrToStringUTF8((IntPtr)ar->Name)! : "?";
            string src = Marshal.PtrToStringUTF8((IntPtr)ar->ShortSrc)!;
            _rows[key] = r = new Row { Name = ar->LineDefined > 0 ? $"{name} ({src}:{ar->LineDefined})" : $"{name} [{src}]" };
        }
        // A tail call replaces the caller's frame and only one return follows for both, so the
        // caller is closed here. If f ends in return g(), f stops counting when g starts.
        if (ev == LUA_HOOKTAILCALL && stack.Count > 0) { var (prev, start) = stack.Pop(); prev.Ticks += now - start; }
        r.Calls++;
        stack.Push((r, now));
    }
}
