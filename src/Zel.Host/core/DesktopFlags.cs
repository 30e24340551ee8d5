using Zel.Engine;

namespace zel.proj;

/// <summary>Choices of the desktop build that the start-up applies; set by the launcher before the first
/// scene starts.</summary>
public static class DesktopFlags
{
    /// <summary>Log lines reach the console (the launcher's <c>--log</c> switch);
    /// <see cref="GameConfig.init"/> copies it to <see cref="GameConfig.logShow"/>.</summary>
    public static bool logShow;

    /// <summary>A development run (<c>zel run</c>), not a player build: mistakes a player could do nothing about, such as
    /// a sound the game asks for that its bundles lack, get a warning line for the game maker. The player build sets
    /// it false.</summary>
    public static bool developmentRun = true;

    /// <summary>The game's "checkUpdate" setting: start-up runs the update flow (see <see cref="GameConfig.NEED_CHECK_UPDATE"/>).</summary>
    public static bool checkUpdate;

    /// <summary>The configuration entry that tells the scripts where the game server is (HOST:PORT).</summary>
    public const string GAME_SERVER_ENTRY = "a__game_server";

    /// <summary>The game server the launcher names (HOST:PORT), or null; kept in the scripts' configuration
    /// whatever a version file says.</summary>
    public static string? gameServer;

    /// <summary>The base URL of an update server the launcher runs for this game, or null; it replaces the version
    /// files' "a__update_url", as the server's port is chosen at run time.</summary>
    public static string? updateServer;

    /// <summary>Longest run of one call into the scripts before it fails as a runaway (zero: no limit).</summary>
    public static TimeSpan luaCallTimeLimit = TimeSpan.FromSeconds(10);

    /// <summary>Longest wait for a game server's handshake answer before the attempt ends with a "Disconnect".</summary>
    public static TimeSpan handshakeTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The frames between the splash's end and Lua's start run quickly (see <see cref="StartUpPacing"/>);
    /// the launcher turns it on for windowed runs, so headless runs counted in frames keep their pacing.</summary>
    public static bool quickStartFrames;

    /// <summary>Seconds each splash image shows in place of the splash scene's own value (the launcher's
    /// <c>--splash-time</c>); null keeps the scene's.</summary>
    public static float? splashTime;

    /// <summary>The game's script bundle was enciphered with <paramref name="privateKey"/> (a secret: it is
    /// kept for deciphering only, never logged).</summary>
    public static void useEncipheredScripts(string privateKey) => LuaLoader.useScriptBundleSettings(true, privateKey);
}
