using Zel.Lua.Native;
using Zel.Lua.Tests.Fixtures;

namespace Zel.Lua.Tests;

/// <summary>The native call shim against the Lua wrappers it replaces: the same results and errors, and no call target a script can forge.</summary>
public class ShimTests
{
    [Fact]
    public void TheBuiltShimLoadsAndNewEnvironmentsUseIt()
    {
        // Built beside the assemblies wherever a C compiler was found (without one the wrappers are the only
        // path); a process run with ZEL_LUA_SHIM=0 (the whole suite on the wrappers' path) does not start it.
        bool built = File.Exists(Path.Combine(AppContext.BaseDirectory, "libzel_lua_shim.so")) ||
                     File.Exists(Path.Combine(AppContext.BaseDirectory, "libzel_lua_shim.dylib"));
        bool wanted = built && Environment.GetEnvironmentVariable("ZEL_LUA_SHIM") != "0";
        Assert.Equal(wanted, LuaCallShim.Loaded);
        using var shim = TestEnv.Create(fast: true);
        using var wrappers = TestEnv.Create(fast: true, shim: false);
        Assert.Equal(wanted, shim.UsesCallShim);
        Assert.False(wrappers.UsesCallShim);
    }

    [Fact]
    public void ADisposedEnvironmentGivesItsSlotsBack()
    {
        int before = LuaCallShim.SlotsInUse;
        for (int i = 0; i < 3; i++)
        {
            using var env = TestEnv.Create(fast: true);
            env.DoString("local t = F.Thing(); t.Value = F.Calc.Add(t.Value, 2); return t:Describe()");
            if (env.UsesCallShim) Assert.True(LuaCallShim.SlotsInUse > before);
        }
        Assert.Equal(before, LuaCallShim.SlotsInUse);
    }

    // Each chunk answers one string; both paths must answer the same, generated and reflection-bound alike.
    public static TheoryData<string> Chunks => new()
    {
        // results as the wrappers shape them: one for a single signature, none past it, every one for overloads
        "return select('#', F.Calc.Add(1, 2)) .. ',' .. select('#', F.Calc.Twice(3)) .. ',' .. select('#', F.Calc.Kind(1))",
        "local t = F.Thing('a'); return select('#', t:Touch(t)) .. ',' .. t.Hits",
        "return tostring(F.Calc.Add(1, 2, nil)) .. ',' .. select('#', F.Calc.TryParse('12'))",
        // a fixed-arity call passes its parameters and one more; later arguments are cut, as by the wrapper
        "return tostring(F.Calc.Add(1, 2, nil, 5))",
        "return F.Calc.Join('x') .. F.Calc.Join('x', '+', 2)",
        // string errors get the calling line; non-string errors travel unchanged
        "local ok, e = pcall(function()\n\n return F.Calc.Add(1, 'x') + 0 end); return e",
        "local ok, e = pcall(F.Calc.Add, 1, 'x'); return e",
        "local ok, e = pcall(function()\n local t = F.Thing()\n t.Count = 3 end); return e",
        "local ok, e = pcall(function()\n local t = F.Thing()\n return t.Nope end); return e",
        "local ok, e = pcall(function()\n return F.Calc.Nope end); return e",
        "local ok, e = pcall(function()\n F.Calc.Nope = 1 end); return e",
        "local ok, e = pcall(function()\n F.Calc.Label = {} end); return e",
        "local ok, e = pcall(function() F.Calc.Fail('boom') end); return e:GetType().Name .. ':' .. e.Message",
        "local ok, e = pcall(F.Thing.Bump, 5); return e",
        // properties, fields and methods through __index and __newindex, cached and first use
        "local t = F.Thing('n', 4); t.Value = t.Value + 1; t.Name = 'm'; return t.Count .. t.Name .. t:Describe() .. t.Count",
        "F.Calc.Label = 'L'; return F.Calc.Label .. F.Calc.Label .. F.Calc.ANSWER",
        "local t = F.Thing(); local mt = getmetatable(t); return tostring(mt.__index(t, 'Value')) .. tostring(select('#', mt.__newindex(t, 'Value', 3))) .. t.Value",
        // the metamethods called straight with too few or too many arguments
        "local t = F.Thing(); local mt = getmetatable(t); mt.__newindex(t, 'Value', 4, 5); return tostring(mt.__index(t, 'Value', 'x')) .. tostring(pcall(mt.__index, t))",
        "local t = F.Thing(); local mt = getmetatable(t); return tostring(pcall(mt.__newindex, t, 'Value')) .. tostring(pcall(mt.__newindex))",
        "local t = F.Thing(); t.Partner = t; return tostring(t.Partner == t) .. tostring(rawequal(t.Bump, t.Bump))",
        "local v = V3(1, 2, 3); return tostring(v.X + v.Y + v.Z) .. tostring(V3.Zero.X)",
        "return tostring(host.No) .. type(host.Zel.Lua)",
    };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void TheShimAnswersAsTheLuaWrappers(string chunk)
    {
        foreach (bool fast in new[] { true, false })
        {
            using var shim = TestEnv.Create(fast);
            using var wrappers = TestEnv.Create(fast, shim: false);
            Assert.Equal(wrappers.DoString(chunk), shim.DoString(chunk));
        }
    }

    [Fact]
    public void ErrorsFromTheShimNameTheCallingLine()
    {
        using var env = TestEnv.Create(fast: true);
        var e = Assert.Throws<LuaException>(() => env.DoString("local x = 1\nlocal y = F.Calc.Add(x, 'x')", "game"));
        Assert.StartsWith("[string \"game\"]:2: bad argument #2 to 'Zel.Lua.Tests.Fixtures.Calc.Add'", e.Message);
        var read = Assert.Throws<LuaException>(() => env.DoString("local t = F.Thing()\n\nreturn t.Nope", "game"));
        Assert.StartsWith("[string \"game\"]:3: 'Zel.Lua.Tests.Fixtures.Thing' has no member 'Nope'", read.Message);
        // A call in tail position names its own line, as Lua's C functions do (the Lua wrapper, a Lua function
        // whose tail call replaced the caller's frame, named the line that called the caller).
        var tail = Assert.Throws<LuaException>(() => env.DoString("local function f()\n return F.Calc.Add(1, 'x') end\n\nf()", "game"));
        Assert.StartsWith($"[string \"game\"]:{(env.UsesCallShim ? 2 : 4)}: bad argument #2", tail.Message);
    }

    // Upvalues of C closures are reachable through debug.setupvalue: a planted value must be refused, not called.
    [Theory]
    [InlineData("debug.setupvalue(F.Calc.Add, 2, 1 << 40); return F.Calc.Add(1, 2)")]
    [InlineData("debug.setupvalue(F.Calc.Add, 2, -1); return F.Calc.Add(1, 2)")]
    [InlineData("debug.setupvalue(F.Calc.Add, 2, 'x'); return F.Calc.Add(1, 2)")]
    [InlineData("debug.setupvalue(F.Calc.Add, 1, io.stdout); return F.Calc.Add(1, 2)")]
    // the slot or the handle of a closure with a handle of its own (an overloaded method) does not pass for this one's
    [InlineData("local _, slot = debug.getupvalue(F.Calc.Kind, 2); debug.setupvalue(F.Calc.Add, 2, slot); return F.Calc.Add(1, 2)")]
    [InlineData("local _, h = debug.getupvalue(F.Calc.Kind, 1); debug.setupvalue(F.Calc.Add, 1, h); return F.Calc.Add(1, 2)")]
    [InlineData("local t = F.Thing(); local _ = t.Value; local _, g = debug.getupvalue(getmetatable(t).__index, 3); g.Value = 1 << 40; return t.Value")]
    [InlineData("local t = F.Thing(); t.Value = 1; local _, s = debug.getupvalue(getmetatable(t).__newindex, 2); s.Value = 7.5; t.Value = 2")]
    // the tables the metamethods look names up in, replaced by other values
    [InlineData("local t = F.Thing(); debug.setupvalue(getmetatable(t).__index, 3, 42); return t.Value")]
    [InlineData("local t = F.Thing(); debug.setupvalue(getmetatable(t).__index, 2, 'x'); return t.Nope")]
    [InlineData("local t = F.Thing(); debug.setupvalue(getmetatable(t).__newindex, 2, io.stdout); t.Value = 1")]
    // a name __index has met and keeps: its first upvalue replaced afterwards is still checked
    [InlineData("local t = F.Thing(); local _ = t.Value + t.Value; local _, h = debug.getupvalue(F.Calc.Kind, 1); debug.setupvalue(getmetatable(t).__index, 1, h); return t.Value")]
    // the resolver behind __index (a managed function without a wrapper), its handle replaced
    [InlineData("local t = F.Thing(); local _, resolve = debug.getupvalue(getmetatable(t).__index, 4); debug.setupvalue(resolve, 1, io.stdout); return t.Describe")]
    public void AForgedUpvalueIsRefused(string chunk)
    {
        using var env = TestEnv.Create(fast: true);
        if (!env.UsesCallShim) return; // the wrappers' path has no slots to forge
        Calc.Calls = 0;
        var e = Assert.Throws<LuaException>(() => env.DoString(chunk));
        Assert.Contains("forged upvalue", e.Message);
        Assert.Equal(0, Calc.Calls);
    }

    [Theory]
    // the slot of a method planted as a getter: the method's own checks answer the misuse
    [InlineData("local t = F.Thing(); local _ = t.Value; local _, slot = debug.getupvalue(F.Calc.Add, 2)\n" +
                "local _, g = debug.getupvalue(getmetatable(t).__index, 3); g.Value = slot; return t.Value",
                "wrong number of arguments to 'Zel.Lua.Tests.Fixtures.Calc.Add'")]
    // the names another type's __index has met, planted in this one's: that type's getter refuses this object
    [InlineData("local t, k = F.Thing(), F.Key.Make('k'); local _ = t.Value + t.Value; local _, names = debug.getupvalue(getmetatable(t).__index, 5)\n" +
                "debug.setupvalue(getmetatable(k).__index, 5, names); return k.Value",
                "bad self for 'Zel.Lua.Tests.Fixtures.Thing.Value'")]
    public void AnotherRegisteredEntryOfTheSameEnvironmentStillChecksItsArguments(string chunk, string expected)
    {
        using var env = TestEnv.Create(fast: true);
        if (!env.UsesCallShim) return;
        var e = Assert.Throws<LuaException>(() => env.DoString(chunk));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AnyOtherValueInPlaceOfTheNamesMetIsPassedOver()
    {
        using var env = TestEnv.Create(fast: true);
        if (!env.UsesCallShim) return;
        var answers = env.DoString(
            "local t = F.Thing(); t.Value = 5; local first = t.Value\n" +
            "local index = getmetatable(t).__index\n" +
            "debug.setupvalue(index, 5, io.stdout); local second = t.Value\n" +
            "debug.setupvalue(index, 5, 42); return first, second, t.Value, t:Describe()");
        Assert.Equal(new object?[] { 5L, 5L, 5L }, answers[..3]);
        Assert.IsType<string>(answers[3]);
    }
}
