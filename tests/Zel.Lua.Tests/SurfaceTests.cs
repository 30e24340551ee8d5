/*
 * Exercises what Lua scripts see of host classes: static members, overloads, object handles, value
 * types, collections, destroyed objects and type names. Most tests are theories run four times,
 * crossing generated or reflected bindings (fast) with the native call shim present or absent, so
 * both binding routes must give identical answers. TestEnv.Create builds a fresh environment and
 * defines the globals F, V3 and V2; scripts run by DoString leave further globals that later Eval
 * calls in the same test read, so statement order matters. Static state on Calc outlives an
 * environment, which is why a test assigns it before reading it.
 */
using Zel.Lua.Tests.Fixtures;

namespace Zel.Lua.Tests;

public class SurfaceTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void StaticMembersConstantsAndEnums(bool fast, bool shim = true)
    {
        using var env = TestEnv.Create(fast, shim);
        // Eval hands back a boxed object, so the expected literals must have the exact type: Lua
        // integers arrive as long (5L), floats as double (1.5).
        Assert.Equal(5L, env.Eval("F.Calc.Add(2, 3)"));
        Assert.Equal(42L, env.Eval("F.Calc.ANSWER"));
        Assert.Equal("calc", env.Eval("F.Calc.NAME"));
        Assert.Equal(1.5, env.Eval("F.Calc.SCALE"));
        env.DoString("F.Calc.Label = 'changed'");
        Assert.Equal("changed", Calc.Label);
        Assert.Equal("changed", env.Eval("F.Calc.Label"));
        // 9007199254740993 is 2^53 + 1, which a double cannot hold; the nearest doubles end in 992
        // and 994. It comes through unchanged only if 64-bit integers never pass through a float
        // on the way in or out.
        env.DoString("F.Calc.Big = 9007199254740993");
        Assert.Equal(9007199254740993L, Calc.Big);
        Assert.Equal(9007199254740993L, env.Eval("F.Calc.Echo64(9007199254740993)"));
        Assert.Equal(7L, env.Eval("F.Mood.Angry"));
        Assert.Equal(1L, env.Eval("F.Calc.Flip(F.Mood.Angry)"));
        // An enum parameter accepts the member's name as a string as well as its number, and an
        // enum result comes back as a plain integer.
        Assert.Equal(7L, env.Eval("F.Calc.Flip('Calm')"));
        Assert.Equal("Thing", env.Eval("F.Calc.TypeName(F.Thing)"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void OverloadsDefaultsOutAndRef(bool fast, bool shim = true)
    {
        using var env = TestEnv.Create(fast, shim);
        Assert.Equal("int", env.Eval("F.Calc.Kind(1)"));
        Assert.Equal("string", env.Eval("F.Calc.Kind('a')"));
        Assert.Equal("bool", env.Eval("F.Calc.Kind(true)"));
        Assert.Equal("thing", env.Eval("F.Calc.Kind(F.Thing())"));
        Assert.Equal("a-", env.Eval("F.Calc.Join('a')"));
        Assert.Equal("a+a+", env.Eval("F.Calc.Join('a', '+', 2)"));
        // An out parameter is not passed by the script; its value follows the return value as a
        // further result, hence true and then 12.
        var r = env.DoString("return F.Calc.TryParse('12')");
        Assert.Equal(new object?[] { true, 12L }, r);
        Assert.Equal(new object?[] { 14L }, env.DoString("return F.Calc.Twice(7)"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void InstancesConstructorsFieldsAndProperties(bool fast, bool shim = true)
    {
        using var env = TestEnv.Create(fast, shim);
        env.DoString("t = F.Thing('box', 3)");
        Assert.Equal("box:3", env.Eval("t:Describe()"));
        // The count starts at 3 from the constructor: Bump() makes it 4 and Bump(10) makes it 14.
        // Count then reads 28, twice that, so it must be computed from the current value and not
        // from the one at construction.
        Assert.Equal(4L, env.Eval("t:Bump()"));
        Assert.Equal(14L, env.Eval("t:Bump(10)"));
        Assert.Equal(28L, env.Eval("t.Count"));
        env.DoString("t.Value = 5; t.Name = 'crate'");
        Assert.Equal("crate:5", env.Eval("t:Describe()"));
        // An instance method is also reachable through the class table, with the object passed
        // explicitly as the first argument.
        Assert.Equal(true, env.Eval("F.Thing.Describe(t) == 'crate:5'"));
        Assert.Equal("Thing(crate)", env.Eval("tostring(t)"));
        Assert.Equal("thing", env.Eval("F.Thing().Name"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void HandlesAreUniquePerObjectAndReleasedByTheCollector(bool fast, bool shim = true)
    {
        using var env = TestEnv.Create(fast, shim);
        env.DoString("t = F.Thing('a')");
        // rawequal bypasses any __eq metamethod, so it shows that the same host object comes back
        // as the very same Lua value, not merely an equal one.
        Assert.Equal(true, env.Eval("rawequal(t, t:Self()) and t == t:Self()"));
        Assert.Equal(true, env.Eval("F.Key.Make('k') == F.Key.Make('k')"));
        Assert.Equal(false, env.Eval("F.Key.Make('k') == F.Key.Make('j')"));
        // An object with a finalizer can outlive the collection that finds it unreachable, so the
        // script collects twice before counting. The baseline is thereby free of leftovers from
        // the lines above.
        var mem = "collectgarbage(); collectgarbage(); local m = require('perf.memory'); return m.handle_count()";
        long before = (long)env.DoString(mem)[0]!;
        // None of the 50 objects is kept by the script, so the count must return exactly to the
        // baseline; one leaked handle would make it differ.
        env.DoString("for i = 1, 50 do F.Thing('tmp') end; collectgarbage(); collectgarbage()");
        Assert.Equal(before, (long)env.DoString(mem)[0]!);
        // The global t is the last script reference to its object, so clearing it must release one
        // handle and no more.
        env.DoString("t = nil; collectgarbage(); collectgarbage()");
        Assert.Equal(before - 1, (long)env.DoString(mem)[0]!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void ValueTypesCopyAndComputeWithOperators(bool fast, bool shim = true)
    {
        using var env = TestEnv.Create(fast, shim);
        env.DoString("v = V3(1, 2, 3); w = v + V3(1, 1, 1); s = v * 2; n = -v");
        // Fields answer to lower-case and upper-case names alike: w.y and w.Z read the same
        // vector.
        Assert.Equal(new object?[] { 2.0, 3.0, 4.0 }, env.DoString("return w.x, w.y, w.Z"));
        Assert.Equal(6.0, env.Eval("s.z"));
        Assert.Equal(-1.0, env.Eval("n.X"));
        Assert.Equal(true, env.Eval("V3(1,2,3) == V3(1,2,3) and V3(1,2,3) ~= V3(1,2,4)"));
        env.DoString("v.x = 10");
        Assert.Equal(10.0, env.Eval("v.x"));
        Assert.Equal(20.0, env.Eval("F.Geometry.Scale(V3(10, 0, 0), 2).x"));
        Assert.Equal(5.0, env.Eval("F.Geometry.Length(V2(3, 4))"));
        // A plain Lua table with matching field names stands in for a vector argument: the length
        // of (3, 4) is 5.
        Assert.Equal(5.0, env.Eval("F.Geometry.Length({x = 3, y = 4})"));
        Assert.Equal(1.0, env.Eval("F.Geometry.Up.y"));
        Assert.Equal(1.0, env.Eval("F.Geometry.Identity().W"));
        // The value crossing back to the host carries the earlier write to v.x, so the script's
        // copy is what gets converted.
        Assert.Equal(new System.Numerics.Vector3(10, 2, 3), env.Eval("v"));
        // m is 150 + 50 = 200 and m2 is 600 before Double runs. Double then changes m in place to
        // 400, and m2 must stay at 600.
        env.DoString("m = F.Money(150, 1) + F.Money(50, 1); m2 = m * 3; m:Double()");
        Assert.Equal(400L, env.Eval("m.Cents"));
        Assert.Equal(600L, env.Eval("m2.Cents"));
        Assert.Equal(-400L, env.Eval("(-m).Cents"));
        Assert.Equal(true, env.Eval("F.Money(1, 1) < F.Money(2, 1)"));
        Assert.Equal("0c", env.Eval("tostring(F.Money())"));
        // Value types are copied at the host boundary: changing a read copy leaves the host value alone.
        env.DoString("tr = F.SceneObject('o').Transform; tr.Position = V3(4, 5, 6); p = tr.Position; p.y = 99");
        Assert.Equal(5.0, env.Eval("tr.Position.y"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void BytesArraysListsAndMaps(bool fast, bool shim = true)
    {
        using var env = TestEnv.Create(fast, shim);
        Assert.Equal("cba", env.Eval("F.Calc.Bytes('abc')"));
        // The bytes 0, 1 and 255 must all arrive: a length of 3 shows that a zero does not end the
        // string and that bytes which are not valid UTF-8 are kept.
        Assert.Equal(3L, env.Eval("#F.Calc.Bytes('\\0\\1\\255')"));
        Assert.Equal(new object?[] { 3L, "b" }, env.DoString("local t = F.Calc.Split('a,b,c'); return #t, t[2]"));
        Assert.Equal(6L, env.Eval("F.Calc.Sum({1, 2, 3})"));
        Assert.Equal("B", env.Eval("F.Calc.Upper({'a', 'b'})[2]"));
        // Lua gives no order for the keys of a table, so a before b in the result cannot be left
        // to the table's iteration. The number 1 is turned into text on the way.
        Assert.Equal("a=1&b=x y", env.Eval("F.Calc.Form({b = 'x y', a = 1})"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void HostListsIndexFromOneLikeTheTablesArraysBecome(bool fast, bool shim = true)
    {
        using var env = TestEnv.Create(fast, shim);
        env.DoString("s = F.Shelf(); s:Put('a'); s:Put('b'); items = s.Items");
        Assert.Equal(new object?[] { 2L, "a", "b" }, env.DoString("return #items, items[1].Name, items[2].Name"));
        Assert.Equal(new object?[] { 2L, "a", "b" }, env.DoString("local all = s:All(); return #all, all[1].Name, all[2].Name"));
        // items was fetched before this Put, yet it must show the new element: it is a view of the
        // host's list, not a snapshot. Assigning items[1] likewise replaces the element in place,
        // giving c, b, d.
        env.DoString("items[1] = F.Thing('c'); s:Put('d')");
        Assert.Equal("1c2b3d", env.Eval("(function() local n = '' for i, t in pairs(items) do n = n .. i .. t.Name end return n end)()"));
        Assert.Equal(3L, env.Eval("items.Count"));

        string list = "System.Collections.Generic.List<Thing>";
        // The bounds are probed on both sides of 1 to 3, since a host list's own index 0 must not
        // leak through to scripts. An empty list has its own wording because there is no range to
        // name.
        foreach (var (code, message) in new[]
        {
            ("return items[0]", $"index 0 out of range: '{list}' has elements 1 to 3"),
            ("return items[4]", $"index 4 out of range: '{list}' has elements 1 to 3"),
            ("items[4] = F.Thing('e')", $"index 4 out of range: '{list}' has elements 1 to 3"),
            ("return items[1.5]", $"'{list}' is indexed by integers, got number"),
            ("items[1] = 'x'", $"bad argument #1 to '{list}[]' (Thing expected, got string)"),
            ("return F.Shelf().Items[1]", $"index 1 out of range: '{list}' is empty"),
        })
            Assert.Contains(message, Assert.Throws<LuaException>(() => env.DoString(code)).Message);
        // The refused assignments must have left the list untouched, so the first element is still
        // c.
        Assert.Equal("c", env.Eval("items[1].Name"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void DestroyedObjectsReadAsNilAndAreRefused(bool fast, bool shim = true)
    {
        using var env = TestEnv.Create(fast, shim);
        // The host decides what counts as dead through this predicate; here it is a flag on Thing
        // that the script itself sets below.
        env.IsDeadObject = o => o is Thing { Destroyed: true };
        var a = new Thing("a");
        env.DoString("t = F.Thing('t'); other = F.Thing('o'); t.Partner = other; util = require('zel.util')");
        env.DoString("other.Destroyed = true");
        // The partner is still assigned, but reading a member whose object is dead gives nil. The
        // global other keeps its old handle, which is why scripts need util.isnull to test it.
        Assert.Equal(true, env.Eval("t.Partner == nil"));
        Assert.Equal(true, env.Eval("util.isnull(other) and not util.isnull(t)"));
        var err = Assert.Throws<LuaException>(() => env.DoString("t:Touch(other)"));
        Assert.Contains("bad argument #1 to 'Zel.Lua.Tests.Fixtures.Thing.Touch' (Thing expected, got destroyed Thing)", err.Message);
        err = Assert.Throws<LuaException>(() => env.DoString("other:Describe()"));
        Assert.Contains("destroyed", err.Message);
        // A dead object is refused both as an argument and as the receiver. Hits still at 0 shows
        // that the refused Touch left t unchanged.
        Assert.Equal(0L, env.Eval("t.Hits"));
    }

    [Fact]
    public void TypesOutsideTheExportedAssembliesAreNotReachable()
    {
        using var env = TestEnv.Create(fast: false);
        // An unknown name under a namespace reads as nil instead of raising an error, at the root
        // and deeper down.
        Assert.Equal(true, env.Eval("host.Nope == nil and host.Zel.Lua.Tests.Fixtures.Nope == nil"));
        // StringBuilder is reachable because it lives in the same core assembly as Vector3, which
        // TestEnv exports. sub(7) drops the six characters that tostring puts before a type's
        // name.
        Assert.Equal("System.Text.StringBuilder", env.Eval("tostring(host.System.Text.StringBuilder):sub(7)"));
        Assert.Equal("ab", env.Eval("host.System.Text.StringBuilder('a'):Append('b'):ToString()"));
    }

    [Fact]
    public void BlackListedMembersAreHidden()
    {
        // The exports are built by hand because Block must be applied before the environment is
        // created. It takes the full type name followed by the member name.
        var exports = new LuaExports().AddAssembly(typeof(Calc).Assembly).Mark(typeof(Calc)).Block("Zel.Lua.Tests.Fixtures.Calc.Half");
        using var env = new LuaEnv(exports);
        Assert.Equal(5L, env.Eval("host.Zel.Lua.Tests.Fixtures.Calc.Add(2, 3)"));
        // A blocked member fails with the message of one that does not exist, while Add on the
        // same class keeps working.
        var e = Assert.Throws<LuaException>(() => env.DoString("return host.Zel.Lua.Tests.Fixtures.Calc.Half(2)"));
        Assert.Contains("has no static member 'Half'", e.Message);
    }

    // The names in messages and class tables: nested types with dots, generic instances by their arguments.
    [Theory]
    [InlineData(typeof(Thing), "Zel.Lua.Tests.Fixtures.Thing")]
    [InlineData(typeof(DelegateUtil.LFuncVoid), "Zel.Lua.Tests.Fixtures.DelegateUtil.LFuncVoid")]
    [InlineData(typeof(List<Thing>), "System.Collections.Generic.List<Thing>")]
    [InlineData(typeof(Dictionary<string, int>), "System.Collections.Generic.Dictionary<String, Int32>")]
    public void TypesAreNamedAsScriptsWriteThem(Type type, string expected)
    {
        // Type arguments lose their namespace and keep their runtime names, so int shows as Int32.
        Assert.Equal(expected, Zel.Lua.Binding.TypeModel.Of(type).Name);
    }
}
