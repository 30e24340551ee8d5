/*
 * Checks the lifetime of `HostRuntime` and the path of its options into the services. The
 * game-facing classes are static and work on the running host, so each engine must be disposed
 * before another is built. The tests therefore look at those statics during a run, between runs
 * and in the next run.
 */
using zel.proj;
using Zel.Engine;

namespace HostTests;

/// <summary>The runtime: built from its options, one at a time, and nothing of one run reaches the next.</summary>
public sealed class HostRuntimeTests
{
    [Fact]
    public void One_runtime_runs_at_a_time_and_its_end_leaves_the_next_one_a_clean_host()
    {
        using (var first = new HeadlessEngine())
        {
            // These two calls leave a kept log line and a config entry behind, giving the checks
            // on the next run something that could leak.
            GameLog.setLogNoOutput("from the first run");
            Game.setSConfigDic("""{"a__version_show": "9.9.9"}""");
            // The refused second runtime must not disturb the first, which stays registered with
            // its engine.
            var second = Assert.Throws<InvalidOperationException>(() => new HostRuntime(first.Engine, new HostOptions()));
            Assert.Contains("Another host runtime is running", second.Message);
            Assert.Same(first.Host, first.Engine.GetSystem<HostRuntime>());
        }
        // Between runs the statics fail with a clear message instead of reaching the disposed
        // host.
        var ended = Assert.Throws<InvalidOperationException>(() => GameLog.setLog("after the end"));
        Assert.Equal("HostLog is not available: no host runtime is running", ended.Message);
        Assert.Null(LuaLoader.luaenv);

        using var next = new HeadlessEngine();
        Assert.Equal(0, next.Host.Log.KeptLength);
        Assert.Empty(Game.serverConfigDic);
        Assert.True(GameConfig.isEditor);
    }

    [Fact]
    public void The_options_reach_the_services_that_use_them()
    {
        using var engine = new HeadlessEngine(options: new HostOptions
        {
            GameServer = "127.0.0.1:3010",
            HandshakeTimeout = TimeSpan.FromSeconds(2),
            CheckUpdate = true,
        });
        // The server address appears twice, as a dictionary entry and as JSON text, and both must
        // agree.
        Assert.Equal(new Dictionary<string, string> { ["a__game_server"] = "127.0.0.1:3010" }, Game.serverConfigDic);
        Assert.Equal("""{"a__game_server":"127.0.0.1:3010"}""", Game.serverConfigJson);
        Assert.Equal(TimeSpan.FromSeconds(2), engine.Host.GameServer.Connection.HandshakeTimeout);
        Assert.True(GameConfig.NEED_CHECK_UPDATE);
    }

    [Fact]
    public void The_text_of_the_options_never_shows_the_script_key()
    {
        const string key = "Secret*Key*01234";
        var text = new HostOptions { ScriptBundle = ScriptBundleSettings.Enciphered(key) }.ToString();
        // The text still tells that the bundle is enciphered, so leaving out the key does not hide
        // the mode.
        Assert.Contains("enciphered", text);
        Assert.DoesNotContain(key, text);
    }
}
