/*
 * Exercises a Lua environment from creation to disposal: how require finds modules, which chunks
 * may be loaded, how text crosses the boundary and when the interpreter closes. Each test builds
 * its own environment and drives it through DoString, Eval or a delegate taken from a Lua global.
 * Modules come from byte-returning loaders added with AddLoader or from native openers added with
 * RegisterModule. Disposal requested while Lua is running takes effect once the outermost call has
 * returned.
 */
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
            // Returning null tells the search that this loader has no such module, so it moves on.
            if (name.Contains(LuaEnv.UtilityModuleName)) return null;
            return name == "game" ? Encoding.UTF8.GetBytes("local m = {}; m.loaded = (m.loaded or 0) + 1; return m") : null;
        });
        Assert.Equal(1L, env.Eval("require('game').loaded"));
        // A second require returns the cached table, so the loader is not asked for 'game' again
        // and the list below holds it once.
        Assert.Equal(true, env.Eval("require('game') == require('game')"));
        Assert.Equal(true, env.Eval("type(require('rapidjson').encode) == 'function'"));
        Assert.Equal(true, env.Eval("type(require('zel.util').isnull) == 'function'"));
        // Neither 'rapidjson' nor 'zel.util' appears here, which shows that both were found before
        // the host loader had its turn.
        Assert.Equal(new[] { "game" }, asked);
        var e = Assert.Throws<LuaException>(() => env.DoString("require('missing.mod')"));
        Assert.Contains("no module 'missing.mod' from the host loader", e.Message);
        // The missing name was recorded, so the loader was consulted before require gave up.
        Assert.Equal("missing.mod", asked[^1]);
    }

    [Fact]
    public void LoaderSyntaxErrorsFailTheRequire()
    {
        using var env = TestEnv.Create(fast: true);
        // The table constructor is left open, so the source cannot compile. The module name serves
        // as the chunk name in the error position, "broken:1:".
        env.AddLoader(name => Encoding.UTF8.GetBytes("return {"));
        var e = Assert.Throws<LuaException>(() => env.DoString("require('broken')"));
        Assert.Contains("broken:1:", e.Message);
    }

    [Fact]
    public void RegisteredModulesOpenOnRequire()
    {
        using var env = new LuaEnv();
        // An opener follows the lua_CFunction convention: it gets the raw state pointer, pushes
        // its results and returns how many it pushed. The one value pushed becomes the result of
        // require.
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
        // There is no using here because disposal is what is tested. The global keeps a host
        // object referenced from Lua until the close, and the second Dispose must do nothing.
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
        // The profiler's row names only begin with the function name, hence the '^work' match. If
        // no row matches, calls stays nil and the assert fails inside Lua with 'calls nil'.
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
        // Both things are held by globals, so neither can be collected before the handles are
        // counted.
        var r = env.DoString("a = F.Thing('a'); b = F.Thing('b'); local m = require('perf.memory'); return m.handles()['Zel.Lua.Tests.Fixtures.Thing'], m.heap_kb() > 0");
        Assert.Equal(new object?[] { 2L, true }, r);
    }

    [Fact]
    public void AFailingLoaderIsALuaErrorNamingTheModule()
    {
        using var env = TestEnv.Create(fast: true);
        var hooked = new List<string>();
        // The hook sees only errors that leave Lua. The failure caught by pcall is not reported,
        // so the list ends up with the 'ui.y' message alone.
        env.ErrorHook = hooked.Add;
        env.AddLoader(name => throw new FileNotFoundException($"'{name}' is not in the bundle"));
        Assert.Equal(new object?[] { false, "string", "module 'ui.x' not found: 'ui.x' is not in the bundle" },
            env.DoString("local ok, err = pcall(require, 'ui.x'); return ok, type(err), err"));
        var e = Assert.Throws<LuaException>(() => env.DoString("require 'ui.y'"));
        Assert.Contains("module 'ui.y' not found", e.Message);
        Assert.Equal(new[] { e.Message }, hooked);
    }

    /// <summary>
    /// PATH is replaced by the quoted name of a file holding bytecode. The mode 'bt' is refused
    /// even for the text 'return 1', because the mode itself asks for binary chunks to be allowed.
    /// </summary>
    public static TheoryData<string, string> BinaryChunkLoads => new()
    {
        // Lua that tries to run bytecode, what the refusal says
        { "return load(string.dump(function() return 1 end))", "attempt to load a binary chunk" },
        { "load(string.dump(function() end), 'x', 'b')", "binary chunks are not accepted" },
        { "load('return 1', 'x', 'bt')", "binary chunks are not accepted" },
        { "loadfile(PATH, 'b')", "binary chunks are not accepted" },
        { "return loadfile(PATH)", "attempt to load a binary chunk" },
        { "dofile(PATH)", "attempt to load a binary chunk" },
    };

    [Theory]
    [MemberData(nameof(BinaryChunkLoads))]
    public void BytecodeIsNeverLoaded(string chunk, string refusal)
    {
        using var env = TestEnv.Create(fast: true);
        var path = Path.GetTempFileName();
        try
        {
            // The bytecode is dumped by the environment under test, so a refusal cannot be put
            // down to a format from another Lua version.
            env.DoString("local f = io.open(..., 'wb'); f:write(string.dump(function() return 42 end)); f:close()".Replace("...", Quote(path)));
            string text;
            // A refusal arrives in one of two ways: load and loadfile may return nil and a
            // message, while dofile or a rejected mode raises an error. Both end up in text for
            // the same check.
            try
            {
                var results = env.DoString(chunk.Replace("PATH", Quote(path)));
                Assert.Null(results[0]);
                text = (string)results[1]!;
            }
            catch (LuaException e) { text = e.Message; }
            Assert.Contains(refusal, text);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void TextChunksStillLoadWithTheirEnvironment()
    {
        using var env = TestEnv.Create(fast: true);
        // An environment passed as nil differs from one left out. The first load sees x = 5 in its
        // own table, the second falls back to the globals with x = 7, and the third must run with
        // _ENV set to nil.
        Assert.Equal(new object?[] { 5L, 7L, true },
            env.DoString("x = 7; return load('return x', 'c', 't', { x = 5 })(), load('return x')(), load('return _ENV', 'c', 't', nil)() == nil"));
    }

    /// <summary>
    /// The names select branches of the switch below; 'failing chunk' is handled by its default
    /// branch.
    /// </summary>
    public static TheoryData<string> ClosingCalls => new() { "chunk", "callback", "failing chunk" };

    [Theory]
    [MemberData(nameof(ClosingCalls))]
    public void DisposeAskedForByRunningLuaWaitsForTheOutermostCall(string how)
    {
        var env = TestEnv.Create(fast: true);
        // This opener calls Dispose while Lua frames are still on the stack, then pushes true as
        // the module's value. Closing the state at that point would pull it from under the running
        // script.
        env.RegisterModule("closer", L => { env.Dispose(); KeraLua.Lua.FromIntPtr(L).PushBoolean(true); return 1; });
        // After the dispose was asked for, the script goes on allocating and collecting in a live interpreter.
        const string body = "require 'closer'; local t = {}; for i = 1, 2000 do t[i] = tostring(i) end; collectgarbage()";
        switch (how)
        {
            case "chunk":
                Assert.Equal(new object?[] { 2000L }, env.DoString(body + "; return #t"));
                break;
            case "callback":
                env.DoString("function f() " + body + " end");
                // Here the outermost call is the delegate invocation from the host, not a
                // DoString, so the postponed close must also happen on that way out.
                env.GetGlobal<Action>("f")!();
                break;
            default:
                Assert.Contains("after close", Assert.Throws<LuaException>(() => env.DoString(body + "; error('after close')")).Message);
                break;
        }
        // Once the outermost call has returned or thrown, the environment is closed, and a further
        // Dispose is accepted.
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        env.Dispose();
    }

    /// <summary>
    /// Makes a single-quoted Lua literal. Backslashes are doubled first; in the other order, the
    /// ones added before quotes would be doubled too. It leaves line breaks alone, so the input
    /// must not contain any.
    /// </summary>
    private static string Quote(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    /// <summary>
    /// The lengths 256 and 257 sit on either side of the short-text bound. The non-ASCII rows have
    /// more UTF-8 bytes than UTF-16 units, so a buffer or length computed from the wrong unit shows
    /// up.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "short ASCII", "key" },
        { "empty", "" },
        { "accented", "h\u00e9llo" },
        { "CJK", "\u6f22\u5b57\u30c6\u30b9\u30c8" },
        { "an emoji (two UTF-16 units)", "\U0001F600!" },
        { "ASCII then one non-ASCII at the end", new string('a', 200) + "\u00e9" },
        { "ASCII at the short-text bound", new string('b', 256) },
        { "ASCII past the short-text bound", new string('c', 257) },
        { "long non-ASCII", string.Concat(Enumerable.Repeat("\u00fc", 300)) },
        { "an embedded NUL", "a\0b" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void TextCrossesBothWaysAsUtf8(string what, string text)
    {
        using var env = TestEnv.Create(fast: true);
        env.DoString("function join(s) last = F.Calc.Join(s); return last end");
        // Host -> Lua -> host through a marked member; Lua holds the UTF-8 bytes.
        Assert.Equal(text + "-", env.GetGlobal<Func<string, string>>("join")!(text));
        Assert.Equal((long)System.Text.Encoding.UTF8.GetByteCount(text) + 1, env.DoString("return #last")[0]);
        // A chunk's text and its name reach Lua the same way (Lua shortens names in messages, so a short one).
        Assert.Equal(text, env.DoString("return " + Quote(text))[0]);
        // The leading "=" makes Lua print the name as given, without wrapping it in [string
        // "..."]. Cutting at the NUL turns "a\0b" into "a", which is all that a C string would
        // carry.
        string name = (text.Length <= 10 ? text : text[..10]).Split('\0')[0]; // a chunk name is a C string
        var e = Assert.Throws<LuaException>(() => env.DoString("error('x')", "=" + name));
        Assert.True(e.Message.StartsWith(name + ":1:"), $"{what}: {e.Message}");
    }
}
