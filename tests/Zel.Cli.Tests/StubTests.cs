/*
 * Checks the Lua stubs from several sides: that they parse, that they name the exported members,
 * and that the names used by scripts resolve in them. The host stubs come from StubWriter, fed
 * with the real exports or with StubFixture alone, and are searched as text, by class block or
 * through StubIndex. The module stubs are compared with what a live LuaEnv returns from require.
 * The last test runs the zel command itself and looks at the files it leaves.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using KeraLua;
using Zel.Lua;
using Zel.Lua.Modules;

namespace Zel.Cli.Tests;

public class StubTests
{
    [Fact]
    public void The_host_stubs_parse_as_Lua_and_name_every_public_member_of_every_marked_class()
    {
        var exports = EditorStubs.HostExports();
        var files = new StubWriter(exports).Write();
        foreach (var (name, text) in files) AssertParses(name, text);

        // Enum blocks are left out of this map, and a class declared twice fails here because
        // ToDictionary throws on a repeated key.
        var classes = ClassBlocks(files["host.lua"]);
        // Without a marked type the loop below would pass having checked nothing.
        Assert.NotEmpty(exports.MarkedTypes);
        foreach (var type in exports.MarkedTypes)
        {
            var className = LuaTypeNames.ClassName(type);
            Assert.True(classes.TryGetValue(className, out var block), $"no class {className}");
            // A member may stand as a field or as a function of the class. The space or
            // parenthesis after the name keeps a longer name from matching: "AddAll(" does not
            // count as Add.
            foreach (var member in PublicMemberNames(type))
                Assert.True(Regex.IsMatch(block, $@"(---@field {member} |host\.{Regex.Escape(className)}[.:]{member}\()"),
                    $"{className}.{member} is missing from the stubs");
        }
        foreach (var callback in exports.CallbackTypes)
            Assert.Contains($"---@alias {LuaTypeNames.ClassName(callback)} fun(", files["host.lua"]);
        Assert.Contains("---@class zel.proj.LuaLoader", files["host.lua"]);   // reached by reflection, declared all the same
    }

    [Fact]
    public void Every_host_name_the_sample_s_scripts_use_is_in_the_stubs_and_no_class_carries_the_object_members()
    {
        var hostLua = new StubWriter(EditorStubs.HostExports()).Write()["host.lua"];
        var stubs = new StubIndex(hostLua);
        var scripts = Path.Combine(SampleFolder(), "scripts");
        // Each finding is prefixed with its script's relative path and all are gathered first, so
        // one failure shows the whole list.
        var missing = Directory.GetFiles(scripts, "*.lua", SearchOption.AllDirectories)
            .SelectMany(f => ScriptHostNames.Missing(File.ReadAllText(f), stubs).Select(m => Path.GetRelativePath(scripts, f) + " " + m))
            .ToList();
        Assert.True(missing.Count == 0, "missing from the stubs:\n" + string.Join("\n", missing));
        // Looks for the name after a dot or colon and before a parenthesis, as in ":ToString(", so
        // a longer name that merely ends the same way does not fail the test.
        foreach (var name in new[] { "GetType", "Equals", "GetHashCode", "ReferenceEquals", "ToString" })
            Assert.DoesNotMatch($@"[.:]{name}\(", hostLua);
    }

    /// <summary>
    /// The first three scripts each hold one misspelling, reached through a local, a field's type
    /// or a chain of members; the first is reported by its full path although the script wrote only
    /// UI.Buton. The last two expect no finding: one name is right, the others stand in a comment
    /// and in strings.
    /// </summary>
    [Theory]
    [InlineData("local UI = host.Zel.Engine.UI\nlocal b = UI.Buton", "Zel.Engine.UI.Buton")]
    [InlineData("local rm = host.zel.proj.ResourceManager.instance\nrm:getGameObjekt('a/b')", "has no member getGameObjekt")]
    [InlineData("host.Zel.Engine.Engine.Current.Input:IsKeyDwn(1)", "Zel.Engine.InputState has no member IsKeyDwn")]
    [InlineData("host.zel.proj.Game.serverConfigJson()", null)]
    [InlineData("-- host.Zel.Engine.Nothing\nlocal s = 'host.Zel.Nothing' .. [[host.Zel.Nope]]", null)]
    public void The_cross_check_finds_a_misspelt_host_name_through_locals_fields_and_calls(string script, string? problem)
    {
        var missing = ScriptHostNames.Missing(script, new StubIndex(new StubWriter(EditorStubs.HostExports()).Write()["host.lua"]));
        // Single also demands that one misspelling gives exactly one finding, not a second one for
        // the call that follows it.
        if (problem is null) Assert.Empty(missing);
        else Assert.Contains(problem, Assert.Single(missing));
    }

    [Fact]
    public void Overloads_optional_and_out_parameters_enums_nested_types_and_lists_are_annotated_as_Lua_passes_them()
    {
        // Only the outer class is marked; the checks on Mode and Part below show that its nested
        // types are written along with it.
        var text = new StubWriter(new LuaExports().Mark(typeof(StubFixture))).Write()["host.lua"];
        AssertParses("host.lua", text);
        // Searching this block alone keeps a line from another class, such as Part, from
        // satisfying an expectation.
        var fixture = ClassBlocks(text)["Zel.Cli.Tests.StubFixture"];
        foreach (var line in new[]
                 {
                     // overloads: the first as the function, the others as its overloads; trailing optional parameters
                     "---@param a integer\n---@param b integer\n---@return integer\n---@overload fun(a: number, b: number, scale?: number): number\nfunction host.Zel.Cli.Tests.StubFixture.Add(a, b) end",
                     // out values follow the result and are not arguments; ref values are both
                     "---@param key string\n---@param limit? integer\n---@return boolean\n---@return Zel.Cli.Tests.StubFixture.Part part\nfunction host.Zel.Cli.Tests.StubFixture:TryFind(key, limit) end",
                     "---@param count integer\n---@return integer count\nfunction host.Zel.Cli.Tests.StubFixture:Bump(count) end",
                     "---@field Parts Zel.Cli.Tests.StubFixture.Part[] (read-only)",
                     "---@field Names string[]",
                     "---@field Settings table<string, string>",
                     "---@field Current Zel.Cli.Tests.StubFixture.Mode",
                     "---@field Limit integer (constant)",
                     "---@param done fun(arg1: string, arg2: integer)",
                     "---@param end_ number",
                     "function host.Zel.Cli.Tests.StubFixture:Stop(end_) end",
                     "---@operator add(integer): Zel.Cli.Tests.StubFixture",
                 })
            Assert.Contains(line, fixture);
        // Looked up in the whole text because ClassBlocks keeps no enums. The values 1 and 4 are
        // the declared ones, so numbering by position would fail here.
        Assert.Contains("---@enum Zel.Cli.Tests.StubFixture.Mode\nhost.Zel.Cli.Tests.StubFixture.Mode = {\n    Slow = 1,\n    Fast = 4,\n}", text);
        Assert.Contains("---@field Label string", ClassBlocks(text)["Zel.Cli.Tests.StubFixture.Part"]);
        Assert.DoesNotContain("Hidden", text);
    }

    [Fact]
    public void The_built_in_module_stubs_list_exactly_the_functions_of_the_real_modules()
    {
        using var env = new LuaEnv(new LuaExports());
        // Must come before the loop, which requires each module by its name in this environment.
        env.RegisterModule(LuaEnv.RapidJsonModuleName, BuiltinModules.RapidJson);
        foreach (var module in ModuleStubs.All) AssertListsFunctions(env, module);
        // zel.test as zel test lists a file's tests (its require then answers stand-ins for anything else).
        using var testing = new LuaEnv(new LuaExports());
        // No driver is needed, as the check reads only the names of the functions and calls none.
        TestModule.Install(testing, driver: null);
        AssertListsFunctions(testing, ModuleStubs.Test);
    }

    private static void AssertListsFunctions(LuaEnv env, ModuleStubs.Module module)
    {
        // Asks the real module for its function names. They are sorted because pairs gives no
        // fixed order, and the doubled braces are the ones C# fills in, leaving the single ones to
        // Lua.
        var names = (string)env.DoString($$"""
            local names = {}
            for k, v in pairs(require '{{module.Name}}') do if type(v) == 'function' then names[#names + 1] = k end end
            table.sort(names)
            return table.concat(names, ',')
            """)[0]!;
        // Comparing the joined lists catches a function missing from the stubs as well as one the
        // module does not have; the loop after it checks that the stub text shows each name too.
        Assert.Equal(string.Join(",", module.Functions.Order(StringComparer.Ordinal)), names);
        foreach (var function in module.Functions) Assert.Contains($".{function}(", module.Text);
    }

    [Fact]
    public void Zel_stubs_writes_the_files_and_a_new_game_comes_with_them_and_its_editor_settings()
    {
        using var dir = new TempFolder();
        var run = ZelProcess.Run("stubs", Path.Combine(dir.Path, "out"));
        Assert.True(run.ExitCode == 0, run.Stderr);
        foreach (var file in new[] { "host.lua", "rapidjson.lua", "zel/util.lua", "zel/test.lua", "perf/memory.lua", "perf/profiler.lua" })
            Assert.True(File.Exists(Path.Combine(dir.Path, "out", file)), file);

        Assert.Equal(0, ZelProcess.Run("new", Path.Combine(dir.Path, "Game")).ExitCode);
        Assert.Contains(".zel/stubs", File.ReadAllText(Path.Combine(dir.Path, "Game", ".luarc.json")));
        // Both commands must write the same host.lua, so a new game starts with what zel stubs
        // would give it.
        Assert.Equal(File.ReadAllText(Path.Combine(dir.Path, "out", "host.lua")), File.ReadAllText(Path.Combine(dir.Path, "Game", ".zel", "stubs", "host.lua")));
    }

    private static string SampleFolder()
    {
        // Climbs from the folder of the test binaries to the first parent that holds the sample,
        // so the tests must run from somewhere below the folder that contains samples.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "samples", "skidlane", "game.json"))) return Path.Combine(dir.FullName, "samples", "skidlane");
        throw new InvalidOperationException("samples/skidlane not found above the test folder");
    }

    private static void AssertParses(string name, string text)
    {
        // LoadString compiles the text without running it. On failure it leaves the message on top
        // of the stack, where index -1 reads it.
        using var lua = new KeraLua.Lua();
        var status = lua.LoadString(text, name);
        Assert.True(status == LuaStatus.OK, $"{name} does not parse: {lua.ToString(-1)}");
    }

    // The text from each "---@class NAME" to the next, by class name.
    private static Dictionary<string, string> ClassBlocks(string text) =>
        Regex.Split(text, @"(?=^---@(?:class|enum) )", RegexOptions.Multiline)
            .Where(b => b.StartsWith("---@class ", StringComparison.Ordinal))
            .ToDictionary(b => b["---@class ".Length..].Split('\n', ':', ' ')[0]);

    /// <summary>
    /// Inherited members are left out, as each type answers only for what it declares. Property
    /// accessors and operators are dropped as special names, with properties themselves coming in
    /// as PropertyInfo, and Distinct folds overloads: the two Add methods of StubFixture would give
    /// one name.
    /// </summary>
    private static IEnumerable<string> PublicMemberNames(Type type) =>
        type.GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m is FieldInfo or PropertyInfo || m is MethodInfo { IsSpecialName: false, IsGenericMethodDefinition: false })
            .Where(m => !(m is MethodInfo && type.IsAbstract && type.IsSealed && !((MethodInfo)m).IsStatic))
            .Select(m => m.Name)
            .Distinct();
}
