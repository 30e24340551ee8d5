/*
 * Exercises LuaLoader from start-up to exit: how a require name finds its source, how sources are
 * cached and deciphered, and how the JSON helpers read and write. Tests give a HostScene a set of
 * modules, which it starts as a script bundle, and then inspect Lua globals, the log and files on
 * disk. The environment and the cipher flag are static, so a scene is disposed before another is
 * opened, and some tests check that nothing stays behind.
 */
using zel.proj;

namespace HostTests;

public sealed class LuaLoaderTests
{
    /// <summary>
    /// The three spellings end in the same last segment and so reach the one bundle module `c`.
    /// Clearing package.loaded in load makes require ask the loader again instead of returning
    /// Lua's own cached result.
    /// </summary>
    [Fact]
    public void Each_spelling_of_a_module_is_read_once_and_cached_under_its_own_name()
    {
        using var scene = new HostScene(Scripts.Game("""
            reads = 0
            function load(name) package.loaded[name] = nil; return require(name) end
            """, ("c", "reads = reads + 1; return reads")));
        var run = LuaLoader.luaenv!;
        run.DoString("load('a.b.c'); load('a/b/c'); load('c')");
        Assert.Equal(3L, scene.Eval("reads"));
        // a second require of each name answers the cached source, so the module runs but is not re-read
        HostScene.WriteScripts(scene.Persistent, Scripts.Game("", ("c", "reads = 100")));
        run.DoString("load('a.b.c'); load('a/b/c'); load('c')");
        // Three more runs of the cached source take the counter from 3 to 6. A fresh read of the
        // rewritten module would have set it to 100.
        Assert.Equal(6L, scene.Eval("reads"));
    }

    [Fact]
    public void The_start_up_warm_up_runs_its_own_environment_on_a_worker_and_leaves_none_behind()
    {
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            // An exception that escapes a thread's own method ends the process, so it is kept here
            // and asserted on the test's thread after Join.
            try { LuaWarmUp.Run(); }
            catch (Exception e) { failure = e; }
        });
        worker.Start();
        worker.Join();
        Assert.Null(failure);
        Assert.Null(LuaLoader.luaenv);
    }

    /// <summary>
    /// Both names end in a segment the bundle also holds, and the bundle's versions return strings.
    /// The type 'table' therefore shows that the binding layer's modules were used.
    /// </summary>
    [Fact]
    public void The_binding_layers_own_modules_never_come_from_the_bundle()
    {
        using var scene = new HostScene(Scripts.Game("trace = ''", ("util", "return 'from the bundle'"), ("memory", "return 'from the bundle'")));
        Assert.Equal("table", scene.Eval("type(require('zel.util'))"));
        Assert.Equal("table", scene.Eval("type(require('perf.memory'))"));
    }

    [Fact]
    public void A_missing_module_fails_the_require_that_asked_for_it()
    {
        using var scene = new HostScene(Scripts.Game("ok, err = pcall(require, 'ui.nothere')"));
        Assert.Equal(false, scene.Eval("ok"));
        Assert.StartsWith("module 'ui.nothere' not found: ", (string)scene.Eval("err")!);
    }

    // Each unit is exclusive-ored with the key's unit at its position, the key repeating; a unit equal to its key
    // unit stays as it is.
    [Theory]
    [InlineData("", "")]
    [InlineData("abcb", "ab\u0002b")]
    [InlineData("hello", "\t\u0007\r\u000e\u000e")]
    [InlineData("é游", "\u0088\u6e5a")]
    public void The_cipher_gives_its_known_answer_and_undoes_itself(string text, string enciphered)
    {
        // In "abcb" the third unit meets the key's `a` again: 0x63 ^ 0x61 = 0x02. The other three
        // equal their key units and stay readable.
        Assert.Equal(enciphered, LuaLoader.encrypt("ab", text));
        Assert.Equal(text, LuaLoader.encrypt("ab", enciphered));
    }

    /// <summary>
    /// Runs the same modules twice, first with the key they were enciphered under and then with
    /// another, so the key alone decides the outcome.
    /// </summary>
    [Fact]
    public void An_enciphered_bundle_runs_under_digest_names_with_the_right_key_only()
    {
        const string key = "Test*Key*0123456";
        // The two derivations take different names: the bundle entry is the digest of the last
        // segment, 'Login View', while the cipher key is built from the full required name,
        // 'ui.Login View'. Mixing them up makes the module impossible to find or to read.
        var modules = new Dictionary<string, string>
        {
            [Zel.Scripts.ScriptCipher.Md5Hex("game")] = Zel.Scripts.ScriptCipher.Encrypt(CipherKey("game"), "require 'ui.Login View'\ntrace = 'ran ' .. login"),
            [Zel.Scripts.ScriptCipher.Md5Hex("Login View")] = Zel.Scripts.ScriptCipher.Encrypt(CipherKey("ui.Login View"), "login = 'yes'"),
        };
        using (var scene = new HostScene(modules, Enciphered(key)))
            Assert.Equal("ran yes", scene.Trace);

        // With the wrong key the environment still comes up, but the game module does not load:
        // there is no update function, and the failure is logged from SceneMono.Start.
        using (var wrong = new HostScene(modules, Enciphered("Wrong*Key*012345")))
        {
            Assert.NotNull(LuaLoader.luaenv);
            Assert.Null(wrong.Host.Scripts.UpdateFunction);
            Assert.Contains(wrong.Log.Lines, l => l.Contains("SceneMono.Start") && l.Contains("game"));
        }
        // One run's settings do not outlive it.
        using (new HeadlessEngine()) Assert.False(LuaLoader.ENCRYPT_FLAG);

        static string CipherKey(string module) => Zel.Scripts.ScriptCipher.ModuleKey(key, module);
        static HostOptions Enciphered(string key) => new() { LogShow = true, ScriptBundle = ScriptBundleSettings.Enciphered(key) };
    }

    /// <summary>
    /// The environment is held in a local because exit clears the static reference; the local shows
    /// that the object itself was disposed. The second exit call runs with no environment at all.
    /// </summary>
    [Fact]
    public void Exit_without_an_environment_still_closes_the_bundle_and_empties_the_cache()
    {
        using var scene = new HostScene(Scripts.Game("require 'part'", ("part", "part = 1")));
        var env = LuaLoader.luaenv!;
        LuaLoader.exit();
        Assert.Null(LuaLoader.luaenv);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        LuaLoader.exit();
        // `part` was loaded at start-up, so a surviving cache could still answer for it; the
        // exception shows that both the cache and the bundle are gone.
        Assert.Throws<InvalidOperationException>(() => LuaLoader.getJsonString("part"));
    }

    [Fact]
    public void The_scripts_reach_their_json_files_by_reflection()
    {
        using var scene = new HostScene(Scripts.Game("trace = ''", ("levels", "{\"count\":3}")));
        // Saving does not create folders. 'cfg.user' maps to cfg/user.json and succeeds because
        // cfg is made here, while 'nofolder.user' returns false and logs the error.
        Directory.CreateDirectory(Path.Combine(scene.Persistent, "cfg"));
        Directory.CreateDirectory(Path.Combine(scene.DataPath, "_ScriptLua"));
        var run = LuaLoader.luaenv!;
        run.DoString("""
            local L = host.zel.proj.LuaLoader
            saved = L.saveUserDefine('cfg.user', '{"v":1}')
            missing = L.saveUserDefine('nofolder.user', '{}')
            back = L.getUserDefine('cfg.user')
            none = L.getUserDefine('cfg.other')
            script = L.saveJsonString('levels', '{"count":4}')
            levels = L.getJsonString('levels')
            """);
        Assert.Equal(true, scene.Eval("saved"));
        Assert.Equal(false, scene.Eval("missing"));
        Assert.Equal("{\"v\":1}", scene.Eval("back"));
        Assert.Equal("", scene.Eval("none"));
        Assert.Equal(true, scene.Eval("script"));
        // Still 3 after 4 was saved: saveJsonString writes a file under _ScriptLua, while
        // getJsonString answers from the bundle.
        Assert.Equal("{\"count\":3}", scene.Eval("levels"));
        Assert.True(File.Exists(Path.Combine(scene.Persistent, "cfg", "user.json")));
        Assert.Equal("{\"count\":4}", File.ReadAllText(Path.Combine(scene.DataPath, "_ScriptLua", "levels.json")));
        Assert.Contains(scene.Log.Lines, l => l.StartsWith("FileUtil saveFile Error:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_script_bundle_leaves_the_entry_references_empty_and_the_frames_running()
    {
        // Starting is put off so that the bundle file can be deleted before the scene looks for
        // it.
        using var scene = new HostScene(new Dictionary<string, string>(), start: false);
        File.Delete(Path.Combine(scene.Streaming, "script.data"));
        scene.StartScene("Main");
        scene.Engine.Frames(3);
        Assert.NotNull(LuaLoader.luaenv);
        Assert.Null(scene.Host.Scripts.UpdateFunction);
        Assert.Contains(scene.Log.Lines, l => l.StartsWith("[[[-----Load script ab time:", StringComparison.Ordinal));
        Assert.Contains(scene.Log.Lines, l => l.Contains("module 'game' not found", StringComparison.Ordinal));
        // The count stands one above the three frames stepped here, so the failed start held no
        // frame back.
        Assert.Equal(4, scene.Engine.Engine.Time.FrameCount);
    }
}
