using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua.Modules;

/// <summary>"perf.memory" and "perf.profiler".</summary>
internal static unsafe class PerfModules
{
    /// <summary>heap_kb() → Lua heap in KB; handles() → {type name = live handle count}; handle_count() → total live handles; callback_count() → cached Lua-function callbacks.</summary>
    public static int OpenMemory(LuaEnv env, IntPtr L)
    {
        ModuleTable.Push(env, L,
            ("heap_kb", l => { pushnumber(l, gc(l, LUA_GCCOUNT, 0) + gc(l, LUA_GCCOUNTB, 0) / 1024.0); return 1; }),
            ("handle_count", l => { pushinteger(l, env.Objects.Count); return 1; }),
            ("callback_count", l => { pushinteger(l, env.Callbacks.Count); return 1; }),
            ("handles", l =>
            {
                var counts = env.Objects.CountByType();
                createtable(l, 0, counts.Count);
                foreach (var (name, count) in counts) { PushString(l, name); pushinteger(l, count); rawset(l, -3); }
                return 1;
            }));
        return 1;
    }

    /// <summary>start(), stop(), reset(), report() → text (one line per function: calls, total ms, average µs), results() → {name = {calls=, total_ms=}}.</summary>
    public static int OpenProfiler(LuaEnv env, IntPtr L)
    {
        ModuleTable.Push(env, L,
            ("start", l => { env.Profiler.Start(l); return 0; }),
            ("stop", l => { env.Profiler.Stop(); return 0; }),
            ("reset", l => { env.Profiler.Reset(); return 0; }),
            ("report", l => { PushString(l, env.Profiler.Report()); return 1; }),
            ("results", l =>
            {
                var rows = env.Profiler.Rows();
                createtable(l, 0, rows.Count);
                foreach (var r in rows)
                {
                    PushString(l, r.Name);
                    createtable(l, 0, 2);
                    PushString(l, "calls"); pushinteger(l, r.Calls); rawset(l, -3);
                    PushString(l, "total_ms"); pushnumber(l, r.TotalMs); rawset(l, -3);
                    rawset(l, -3);
                }
                return 1;
            }));
        return 1;
    }
}
