using System.Globalization;
using Zel.Lua;

namespace Zel.Cli;

/// <summary>
/// The Lua module <c>zel.test</c> put into an environment (<c>zel_test.lua</c>, embedded): with a driver, into the
/// game's own environment for a running test (the game's prints then go to the driver); without one, into a bare
/// environment that only lists a file's tests. The runner reaches the module through the three functions it keeps.
/// </summary>
public sealed class TestModule
{
    public const string ModuleName = "zel.test";
    private const string ChunkName = "@zel/test.lua";

    private static readonly Lazy<string> Source = new(() =>
    {
        using var stream = typeof(TestModule).Assembly.GetManifestResourceStream("zel_test.lua")
            ?? throw new InvalidOperationException("zel_test.lua is missing from the program");
        return new StreamReader(stream).ReadToEnd();
    });

    private readonly Func<string> _list;
    private readonly Func<string, string> _begin;
    private readonly Func<string> _resume;
    private readonly Func<string, string> _stopped;

    private TestModule(Func<string> list, Func<string, string> begin, Func<string> resume, Func<string, string> stopped) =>
        (_list, _begin, _resume, _stopped) = (list, begin, resume, stopped);

    public static TestModule Install(LuaEnv env, TestDriver? driver)
    {
        env.DoString(Source.Value, ChunkName);
        var install = env.GetGlobal<Action<TestDriver?>>("__zel_test_install")
            ?? throw new InvalidOperationException("zel_test.lua defines no installer");
        install(driver);
        var module = new TestModule(Global<Func<string>>(env, "__zel_test_list"), Global<Func<string, string>>(env, "__zel_test_begin"),
            Global<Func<string>>(env, "__zel_test_resume"), Global<Func<string, string>>(env, "__zel_test_stopped"));
        env.DoString("__zel_test_list, __zel_test_begin, __zel_test_resume, __zel_test_stopped = nil", "=zel.test");
        return module;
    }

    /// <summary>A Lua error's text without the traceback lines that are the module's own or the interpreter's (the host's
    /// hook that stops a call past its time limit among them), which say nothing to a game maker (the module does the
    /// same for a running test).</summary>
    public static string Readable(string error) =>
        string.Join('\n', error.Split('\n').Where(line =>
        {
            var trimmed = line.Trim();
            return !trimmed.Contains("zel/test.lua", StringComparison.Ordinal) && !trimmed.StartsWith("[C]:", StringComparison.Ordinal)
                && trimmed != "(...tail calls...)" && !trimmed.EndsWith(" in hook '?'", StringComparison.Ordinal);
        }));

    private static T Global<T>(LuaEnv env, string name) where T : Delegate =>
        env.GetGlobal<T>(name) ?? throw new InvalidOperationException($"zel_test.lua did not set {name}");

    /// <summary>The tests the file declared, in order: name, scene ("" for the game's first) and timeout.</summary>
    internal IReadOnlyList<(string Name, string? Scene, double Timeout)> Declared()
    {
        var text = _list();
        if (text.Length == 0) return [];
        return text.Split('\n').Select(line =>
        {
            var parts = line.Split('\t');
            return (parts[0], parts[1].Length == 0 ? null : parts[1], double.Parse(parts[2], CultureInfo.InvariantCulture));
        }).ToList();
    }

    /// <summary>Makes the test of that name the one to resume; false when the file declares none of that name.</summary>
    internal bool Begin(string name) => _begin(name) == name;

    /// <summary>Runs the test on until it waits or ends: ("frames", N), ("seconds", S), ("done", "") or ("fail", message
    /// and traceback). A test that runs past the host's time limit for one call fails at the line where it ran.</summary>
    internal (string Kind, string Argument) Resume()
    {
        string answer;
        // Past the limit the module's own code fails too, after the test, and its error (at the module's line) is the
        // one that comes out; the test's coroutine still tells where it ran (zel_test.lua's `stopped`).
        try { answer = _resume(); }
        catch (LuaException e) when (RunawayLua.Limit(e.Message) is not null) { answer = "fail\t" + e.Message; }
        var tab = answer.IndexOf('\t');
        var (kind, argument) = tab < 0 ? (answer, "") : (answer[..tab], answer[(tab + 1)..]);
        return kind == "fail" && RunawayLua.Limit(argument) is { } limit ? (kind, _stopped(RunawayLua.InTest(limit))) : (kind, argument);
    }
}
