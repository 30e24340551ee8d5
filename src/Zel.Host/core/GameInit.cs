using Zel.Engine;

namespace zel.proj;

/// <summary>The one-time start-up that the first scene entry runs.</summary>
public static class GameInit
{
    /// <summary>The one-time start-up has run in this process; quitting sets it back.</summary>
    public static bool isInitFlag;

    /// <summary>Runs the start-up once per process: flags, frame rate, single touch, then Lua.
    /// Answers false, doing nothing, when it has already run.</summary>
    public static bool init()
    {
        if (isInitFlag) return false;
        isInitFlag = true;
        GameConfig.init();
        if (Engine.Current is { } engine)
        {
            engine.TargetFrameRate = 60;
            engine.Input.MultiTouchEnabled = false;
        }
        Game.luaGameStart(true, null);
        return true;
    }
}
