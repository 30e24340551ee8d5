using zel.proj;

namespace Zel.Cli;

/// <summary>
/// Starts a game through the host: the desktop build's choices (log switch, script bundle cipher) go to
/// the host, then the first scene loads; its root component starts Lua and drives the scripts from then on.
/// </summary>
public sealed class HostStarter : IGameStarter
{
    public void Start(GameContext context)
    {
        var scripts = context.Settings.Scripts;
        DesktopFlags.logShow = context.LogShow;
        if (scripts.Encipher) DesktopFlags.useEncipheredScripts(scripts.ResolveKey(Build.GameSettings.FileName));
        new SceneStarter().Start(context);
    }
}
