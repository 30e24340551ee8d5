using Zel.Lua;

namespace Zel.Cli;

/// <summary>
/// A game's tests: the files <c>tests/**/*_test.lua</c> of its source folder, in path order, and the tests each
/// declares, listed by running the file in a bare Lua environment with the test module alone (the game's modules
/// and <c>host</c> stand in there, so a file may require what its tests use at its top).
/// </summary>
internal static class TestCatalog
{
    public const string Folder = "tests";
    public const string FilePattern = "*_test.lua";

    /// <summary>The test files, as paths under the game's folder with '/' ("tests/round_test.lua").</summary>
    public static IReadOnlyList<string> Files(string gameFolder)
    {
        var folder = Path.Combine(gameFolder, Folder);
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, FilePattern, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(gameFolder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>The tests of one file; a file that does not run (a syntax error, the game used at its top) throws
    /// <see cref="LuaException"/> with the Lua error.</summary>
    public static IReadOnlyList<GameTest> List(string gameFolder, string file)
    {
        using var env = new LuaEnv();
        var module = TestModule.Install(env, driver: null);
        env.DoString(File.ReadAllText(Path.Combine(gameFolder, file)), "@" + file);
        return module.Declared().Select(t => new GameTest(file, t.Name, t.Scene, t.Timeout)).ToList();
    }
}
