/*
 * Exposes runtime diagnostics to Lua scripts as two module tables. Each opener creates one
 * instance around the LuaEnv, hands its methods to ModuleTable.Push and returns 1 so that Lua
 * takes the table. The functions hold no figures of their own: they read the environment's object,
 * callback and profiler state at the moment of the call, and their return value tells Lua how many
 * pushed values are results.
 */
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua.Modules;

/// <summary>"perf.memory" and "perf.profiler".</summary>
internal sealed unsafe class PerfModules
{
    private readonly LuaEnv _env;

    private PerfModules(LuaEnv env) => _env = env;

    /// <summary>heap_kb() → Lua heap in KB; handles() → {type name = live handle count}; handle_count() → total live handles; callback_count() → cached Lua-function callbacks.</summary>
    public static int OpenMemory(LuaEnv env, IntPtr L)
    {
        var m = new PerfModules(env);
        ModuleTable.Push(env, L,
            ("heap_kb", HeapKb),
            ("handle_count", m.HandleCount),
            ("callback_count", m.CallbackCount),
            ("handles", m.Handles));
        return 1;
    }

    /// <summary>start(), stop(), reset(), report() → text (one line per function: calls, total ms, average µs), results() → {name = {calls=, total_ms=}}.</summary>
    public static int OpenProfiler(LuaEnv env, IntPtr L)
    {
        var m = new PerfModules(env);
        ModuleTable.Push(env, L,
            ("start", m.Start),
            ("stop", m.Stop),
            ("reset", m.Reset),
            ("report", m.Report),
            ("results", m.Results));
        return 1;
    }

    private static int HeapKb(IntPtr L)
    {
        // LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB the remaining bytes, so 2 KB and 512
        // bytes come out as 2.5.
        pushnumber(L, gc(L, LUA_GCCOUNT, 0) + gc(L, LUA_GCCOUNTB, 0) / 1024.0);
        return 1;
    }

    private int HandleCount(IntPtr L)
    {
        pushinteger(L, _env.Objects.Count);
        return 1;
    }

    private int CallbackCount(IntPtr L)
    {
        pushinteger(L, _env.Callbacks.Count);
        return 1;
    }

    private int Handles(IntPtr L)
    {
        var counts = _env.Objects.CountByType();
        createtable(L, 0, counts.Count);
        // Key and value lie above the table, hence index -3; rawset pops both and leaves the table
        // on top for the next pair.
        foreach (var (name, count) in counts) { PushString(L, name); pushinteger(L, count); rawset(L, -3); }
        return 1;
    }

    private int Start(IntPtr L)
    {
        _env.Profiler.Start(L);
        return 0;
    }

    private int Stop(IntPtr L)
    {
        _env.Profiler.Stop();
        return 0;
    }

    private int Reset(IntPtr L)
    {
        _env.Profiler.Reset();
        return 0;
    }

    private int Report(IntPtr L)
    {
        PushString(L, _env.Profiler.Report());
        return 1;
    }

    private int Results(IntPtr L)
    {
        var rows = _env.Profiler.Rows();
        // Builds one inner table per row while its name waits underneath as the key.
        createtable(L, 0, rows.Count);
        foreach (var r in rows)
        {
            PushString(L, r.Name);
            createtable(L, 0, 2);
            PushString(L, "calls"); pushinteger(L, r.Calls); rawset(L, -3);
            PushString(L, "total_ms"); pushnumber(L, r.TotalMs); rawset(L, -3);
            // Here the inner table is the value and the row name the key, so this stores the
            // finished row in the outer table.
            rawset(L, -3);
        }
        return 1;
    }
}
