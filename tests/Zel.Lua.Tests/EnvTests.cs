using System.Text;

namespace Zel.Lua.Tests;

public class EnvTests
{
    [Fact]
    public void LoadersAreAskedAfterBuiltInModulesAndBeforeStandardSearchers()
    {
        using var env = TestEnv.Create(fast: true);
        var asked = new List<string>();
        env.AddLoader(name =>
        {
            asked.Add(name);
            if (name.Contains(LuaEnv.UtilityModuleName)) return null;
            return name == "game" ? Encoding.UTF8.GetBytes("local m = {}; m.loaded = (m.loaded or 0) + 1; return m") : null;
        });
        Assert.Equal(1L, env.Eval("require('game').loaded"));
        Assert.Equal(true, env.Eval("require('game') == require('game')"));
        Assert.Equal(true, env.Eval("type(require('rapidjson').encode) == 'function'"));
        Assert.Equal(true, env.Eval("type(require('zel.util').isnull) == 'function'"));
        Assert.Equal(new[] { "game" }, asked);
        var e = Assert.Throws<LuaException>(() => env.DoString("require('missing.mod')"));
        Assert.Contains("no module 'missing.mod' from the host loader", e.Message);
        Assert.Equal("missing.mod", asked[^1]);
    }

    [Fact]
    public void LoaderSyntaxErrorsFailTheRequire()
    {
        using var env = TestEnv.Create(fast: true);
        env.AddLoader(name => Encoding.UTF8.GetBytes("return {"));
        var e = Assert.Throws<LuaException>(() => env.DoString("require('broken')"));
        Assert.Contains("broken:1:", e.Message);
    }

    [Fact]
    public void RegisteredModulesOpenOnRequire()
    {
        using var env = new LuaEnv();
        env.RegisterModule("answer", L =>
        {
            var lua = KeraLua.Lua.FromIntPtr(L);
            lua.PushInteger(42);
            return 1;
        });
        Assert.Equal(42L, env.Eval("require('answer')"));
    }

    [Fact]
    public void DisposeCollectsThenCloses()
    {
        var env = TestEnv.Create(fast: true);
        env.DoString("keep = F.Thing('kept')");
        env.Dispose();
        env.Dispose();
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
    }

    [Fact]
    public void ProfilerReportsTimePerFunction()
    {
        using var env = TestEnv.Create(fast: true);
        var report = (string)env.DoString("""
            local p = require('perf.profiler')
            local function work(n) local s = 0; for i = 1, n do s = s + i end; return s end
            p.start()
            for i = 1, 5 do work(1000) end
            p.stop()
            local r = p.results()
            local calls
            for name, row in pairs(r) do if name:find('^work') then calls = row.calls end end
            assert(calls == 5, 'calls ' .. tostring(calls))
            return p.report()
            """)[0]!;
        Assert.Contains("work", report);
        Assert.Contains("calls", report);
    }

    [Fact]
    public void MemoryModuleCountsHandlesByType()
    {
        using var env = TestEnv.Create(fast: true);
        var r = env.DoString("a = F.Thing('a'); b = F.Thing('b'); local m = require('perf.memory'); return m.handles()['Zel.Lua.Tests.Fixtures.Thing'], m.heap_kb() > 0");
        Assert.Equal(new object?[] { 2L, true }, r);
    }
}
