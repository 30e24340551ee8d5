namespace zel.proj;

/// <summary>Choices of the desktop build that the start-up applies; set by the launcher before the first
/// scene starts.</summary>
public static class DesktopFlags
{
    /// <summary>Log lines reach the console (the launcher's <c>--log</c> switch);
    /// <see cref="GameConfig.init"/> copies it to <see cref="GameConfig.logShow"/>.</summary>
    public static bool logShow;

    /// <summary>Longest run of one call into the scripts before it fails as a runaway (zero: no limit).</summary>
    public static TimeSpan luaCallTimeLimit = TimeSpan.FromSeconds(10);

    /// <summary>Longest wait for a game server's handshake answer before the attempt ends with a "Disconnect".</summary>
    public static TimeSpan handshakeTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Seconds each splash image shows in place of the splash scene's own value (the launcher's
    /// <c>--splash-time</c>); null keeps the scene's.</summary>
    public static float? splashTime;

    /// <summary>The game's script bundle was enciphered with <paramref name="privateKey"/> (a secret: it is
    /// kept for deciphering only, never logged).</summary>
    public static void useEncipheredScripts(string privateKey) => LuaLoader.useScriptBundleSettings(true, privateKey);
}
