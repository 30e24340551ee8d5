/*
 * Tests the `rapidjson` Lua module the way a script uses it. The constructor opens an environment
 * and loads the module, and each test runs chunks there and compares the values they return. Bad
 * input, values that cannot be encoded and file errors come back as nil plus a message, not as a
 * raised error, so the failure tests read r[0] and r[1].
 */
namespace Zel.Lua.Tests;

public class RapidJsonTests : IDisposable
{
    private readonly LuaEnv _env = TestEnv.Create(fast: true);
    private readonly string _dir = Directory.CreateTempSubdirectory("zel-json").FullName;

    /// <summary>
    /// Assigned without `local`, so `rj` is a global that later chunks in the same environment can
    /// see.
    /// </summary>
    public RapidJsonTests() { _env.DoString("rj = require('rapidjson')"); }

    public void Dispose() { _env.Dispose(); Directory.Delete(_dir, true); }

    /// <summary>
    /// Backslashes must be doubled first; done later, the step would also double those added for
    /// quotes and newlines. The text a'b becomes 'a\'b'.
    /// </summary>
    private static string Quote(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'").Replace("\n", "\\n") + "'";

    [Fact]
    public void ConformanceSuite()
    {
        var dir = FindSuite();
        var files = Directory.GetFiles(dir, "*.json").OrderBy(f => f).ToList();
        // These two checks keep the test from passing on a folder that lacks either kind of case.
        Assert.Contains(files, f => Path.GetFileName(f).StartsWith("y_"));
        Assert.Contains(files, f => Path.GetFileName(f).StartsWith("n_"));
        var failures = new List<string>();
        foreach (var file in files)
        {
            string name = Path.GetFileName(file);
            // Success is judged by the missing error, since a valid document may itself decode to
            // a false value.
            var r = _env.DoString($"local v, err = rj.load({Quote(file)}); return err == nil, err");
            bool ok = (bool)r[0]!;
            if (name.StartsWith("y_") && !ok) failures.Add($"{name}: {r[1]}");
            // An n_ file must be rejected with a message that contains "position"; failing either
            // adds it to the list. A file with neither prefix only has to run without throwing.
            if (name.StartsWith("n_") && (ok || !((string)r[1]!).Contains("position"))) failures.Add($"{name}: accepted");
        }
        Assert.Empty(failures);
    }

    // The cases are copied next to the test assembly by the project file.
    private static string FindSuite() => Path.Combine(AppContext.BaseDirectory, "testdata", "json-parsing");

    [Fact]
    public void DecodesTypesExactly()
    {
        // The id is 2^53 + 1, which a double cannot hold, so a detour through floating point would
        // change it. The null stays in the array as rj.null, which keeps its length at 3.
        var r = _env.DoString("""
            local v = rj.decode('{"id": 9007199254740993, "f": 1.5, "e": 1e2, "s": "h\\u00e9llo \\ud83d\\ude00", "b": [true, false, null], "o": {}}')
            return v.id, math.type(v.id), v.f, math.type(v.e), v.s, v.b[1], v.b[2], v.b[3] == rj.null, #v.b, rj.isobject(v.o), rj.isarray(v.b)
            """);
        Assert.Equal(new object?[] { 9007199254740993L, "integer", 1.5, "float", "héllo 😀", true, false, true, 3L, true, true }, r);
    }

    // Integers that fit 64 bits stay integers however many digits they take; beyond that they are floats.
    [Theory]
    [InlineData("999999999999999999", 999999999999999999L)]
    [InlineData("1000000000000000000", 1000000000000000000L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("9223372036854775808", 9223372036854775808.0)]
    [InlineData("-9223372036854775809", -9223372036854775809.0)]
    [InlineData("123456789012345678901", 123456789012345678901.0)]
    public void LongIntegersStayIntegersWhileTheyFit(string json, object expected)
    {
        var r = _env.DoString($"local v = rj.decode('[{json}]')[1]; return v, math.type(v)");
        Assert.Equal(expected, r[0]);
        // The C# type of the expected value decides the Lua subtype: long.MaxValue must be an
        // integer, one more a float.
        Assert.Equal(expected is long ? "integer" : "float", r[1]);
    }

    /// <summary>
    /// Positions count from 0: in {"a": 1,} the closing brace is at 8, and input that stops early
    /// reports its length, 5 for "[1, 2". Lines and columns count from 1.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1,}", "position 8")]
    [InlineData("[1, 2", "position 5")]
    [InlineData("{\"a\" 1}", "expected ':' after key at position 5")]
    [InlineData("\"abc", "unterminated string")]
    [InlineData("[01]", "position 2")]
    [InlineData("", "empty document")]
    [InlineData("[1]\n  x", "line 2, column 3")]
    public void MalformedInputAnswersNilAndAMessageWithItsPosition(string json, string expected)
    {
        var r = _env.DoString($"return rj.decode({Quote(json)})");
        Assert.Null(r[0]);
        Assert.Contains(expected, (string)r[1]!);
    }

    [Fact]
    public void DeepNestingFailsCleanly()
    {
        var r = _env.DoString("return rj.decode(string.rep('[', 100000) .. string.rep(']', 100000))");
        Assert.Null(r[0]);
        Assert.Contains("nesting deeper than 1000 levels", (string)r[1]!);
        // A table that contains itself has no end, so the depth limit is what stops the encoder.
        r = _env.DoString("local t = {}; t.self = t; return rj.encode(t)");
        Assert.Null(r[0]);
        Assert.Contains("nesting", (string)r[1]!);
        Assert.Equal(true, _env.Eval("type(rj.decode(string.rep('[', 500) .. string.rep(']', 500))) == 'table'"));
    }

    [Fact]
    public void EncodesWithOptions()
    {
        // Lua leaves the order of table keys open, so texts with several keys can be compared only
        // with sort_keys.
        Assert.Equal("{\"a\":1,\"b\":[1,2.5,\"x\"],\"c\":null,\"d\":{}}",
            _env.Eval("rj.encode({ d = {}, b = {1, 2.5, 'x'}, a = 1, c = rj.null }, { sort_keys = true })"));
        Assert.Equal("[]", _env.Eval("rj.encode({}, { empty_table_as_array = true })"));
        Assert.Equal("{}", _env.Eval("rj.encode({})"));
        // An empty table carries no hint of its kind and encodes as {}; rj.array() marks it as a
        // list.
        Assert.Equal("[]", _env.Eval("rj.encode(rj.array())"));
        Assert.Equal("{\"1\":\"a\",\"2\":\"b\"}", _env.Eval("rj.encode(rj.object({'a', 'b'}), { sort_keys = true })"));
        Assert.Equal("{\n    \"a\": [\n        1,\n        2\n    ]\n}", _env.Eval("rj.encode({ a = {1, 2} }, { pretty = true })"));
        Assert.Equal("\"q\\\"\\\\\\n\\u0001é\"", _env.Eval("rj.encode('q\"\\\\\\n\\1é')"));
        // 3.0 must keep its fraction so that it reads back as a float; the Replace accepts either
        // case of the exponent letter.
        Assert.Equal("[3.0,-0.5,1e+300]", ((string)_env.Eval("rj.encode({3.0, -0.5, 1e300})")!).Replace("E", "e"));
        var r = _env.DoString("return rj.encode({ f = print })");
        Assert.Null(r[0]);
        Assert.Contains("cannot encode a function", (string)r[1]!);
        // 0/0 is NaN, for which JSON has no notation.
        Assert.Null(_env.DoString("return rj.encode(0/0)")[0]);
    }

    [Fact]
    public void RoundTripsKeepKindsAndValues()
    {
        // The empty list and the empty map are the hard part: both are empty tables in Lua, yet
        // each must come back as its own kind.
        var r = _env.DoString("""
            local text = '{"list":[],"map":{},"n":[1,-2,3.25],"deep":{"x":[{"y":"z"}]}}'
            local again = rj.encode(rj.decode(text), { sort_keys = true })
            return again
            """);
        Assert.Equal("{\"deep\":{\"x\":[{\"y\":\"z\"}]},\"list\":[],\"map\":{},\"n\":[1,-2,3.25]}", r[0]);
    }

    [Fact]
    public void LoadAndDumpFiles()
    {
        string path = Path.Combine(_dir, "save.json");
        Assert.Equal(true, _env.Eval($"rj.dump({{ level = 3, name = 'Ünïcode' }}, {Quote(path)}, {{ sort_keys = true }})"));
        Assert.Equal("{\"level\":3,\"name\":\"Ünïcode\"}", File.ReadAllText(path));
        Assert.Equal("Ünïcode", _env.Eval($"rj.load({Quote(path)}).name"));
        var r = _env.DoString($"return rj.load({Quote(Path.Combine(_dir, "missing.json"))})");
        Assert.Null(r[0]);
        Assert.Contains("cannot read", (string)r[1]!);
        // The parent folder "no" is never created, so opening the file for writing has to fail.
        r = _env.DoString($"return rj.dump({{}}, {Quote(Path.Combine(_dir, "no", "dir.json"))})");
        Assert.Null(r[0]);
        Assert.Contains("cannot write", (string)r[1]!);
    }
}
