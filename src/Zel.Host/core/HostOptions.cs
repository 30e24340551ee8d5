using Zel.Lua;
using Zel.Services;

namespace zel.proj;

/// <summary>
/// What a host runtime is built from: the launcher's choices for one run. Every value has the default a plain start
/// wants, so a test names only what it changes.
/// </summary>
internal sealed record HostOptions
{
    /// <summary>Log lines reach the console and the on-screen view (the launcher's <c>--log</c>); becomes
    /// <c>GameConfig.logShow</c> at the first scene entry.</summary>
    public bool LogShow { get; init; }

    /// <summary>A development run (<c>zel run</c>), not a player build: mistakes a player could do nothing about, such as
    /// a sound the game asks for that its bundles lack, get a warning line for the game maker. The player build turns
    /// it off.</summary>
    public bool DevelopmentRun { get; init; } = true;

    /// <summary>Seconds each splash image shows in place of the splash scene's own value; null keeps the scene's.</summary>
    public float? SplashTime { get; init; }

    /// <summary>The frames between the splash's end and Lua's start run quickly (<see cref="StartUpPacing"/>); the
    /// launcher turns it on for windowed runs, so headless runs counted in frames keep their pacing.</summary>
    public bool QuickStartFrames { get; init; }

    /// <summary>The game's "checkUpdate" setting: the start-up runs the update flow before Lua.</summary>
    public bool CheckUpdate { get; init; }

    /// <summary>The base URL of an update server the launcher runs for this game, or null; it replaces the version
    /// files' "a__update_url", as the server's port is chosen at run time.</summary>
    public string? UpdateServer { get; init; }

    /// <summary>The game server the launcher names (HOST:PORT), or null; kept in the scripts' configuration
    /// (<see cref="ServerConfig.GameServerEntry"/>) whatever a version file says.</summary>
    public string? GameServer { get; init; }

    /// <summary>The application's identifier at the attribution service: game.json's "appId", or one made from its
    /// company and name.</summary>
    public string AppId { get; init; } = "com.zel.game";

    /// <summary>Longest run of one call into the scripts before it fails as a runaway (zero: no limit).</summary>
    public TimeSpan LuaCallTimeLimit { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest wait for a game server's handshake answer before the attempt ends with a "Disconnect" (zero: no limit).</summary>
    public TimeSpan HandshakeTimeout { get; init; } = Connection.DefaultHandshakeTimeout;

    /// <summary>How the script bundle is stored; the build's settings unless the game brings its own key.</summary>
    public ScriptBundleSettings ScriptBundle { get; init; } = ScriptBundleSettings.FromBuild();

    /// <summary>The desktop stand-ins of the phone's services to install, or null for none (the services the
    /// scripts call then answer nothing).</summary>
    public ServiceOptions? Services { get; init; }

    /// <summary>The milliseconds since boot the elapsed-time plug-in answers (<c>DeviceClock</c>); null: the machine's.</summary>
    public Func<long>? ElapsedRealtime { get; init; }

    /// <summary>The game's entries of the native configuration, laid over the desktop bridge's own.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? NativeConfig { get; init; }

    /// <summary>Called with every new Lua environment of the scripts before the entry chunk runs: what a tool adds to
    /// it (the test runner's module, a recording's seeds). Null adds nothing.</summary>
    public Action<LuaEnv>? ScriptEnvironmentMade { get; init; }
}
