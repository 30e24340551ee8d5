using System.Collections;
using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The facade that ties the engine's lifecycle to the game's scripts: scene entry, Lua start and restart, the eight
/// entry functions called at their moments, quit, the host-to-Lua messages and the tasks other host parts run on the
/// current scene's root. Forwards to the running host (<see cref="HostRuntime"/>).
/// </summary>
public static class Game
{
    private static HostRuntime Host => HostRuntime.Current;

    /// <summary>Root transform of the current scene.</summary>
    public static Transform? rootTrans
    {
        get => Host.Scene.RootTransform;
        set => Host.Scene.RootTransform = value;
    }

    /// <summary>Name of the current scene; null before the first scene entry and after quit.</summary>
    public static string? sceneName
    {
        get => Host.Scene.Name;
        set => Host.Scene.Name = value;
    }

    /// <summary>The server configuration as JSON text.</summary>
    public static string serverConfigJson
    {
        get => Host.Config.Json;
        set => Host.Config.Json = value;
    }

    /// <summary>The server configuration as a table.</summary>
    public static Dictionary<string, string> serverConfigDic
    {
        get => Host.Config.Table;
        set => Host.Config.Table = value;
    }

    /// <summary>Called by a scene's root when it starts: the first entry runs the start-up (and with it
    /// Lua), later entries tell the running scripts.</summary>
    public static void enterScene(string sceneName, Transform rootTrans, SceneMono scene) => Host.Game.EnterScene(sceneName, rootTrans, scene);

    /// <summary>Starts Lua afresh: a new environment, the entry chunk, the entry functions fetched, then
    /// "gameInit", "gameEnterScene" when asked, and <paramref name="call"/> last.</summary>
    public static void luaGameStart(bool needEnterScene, Action? call) => Host.Scripts.Start(needEnterScene, call);

    public static void Update() => Host.Game.Update();

    public static void LateUpdate() => Host.Game.LateUpdate();

    public static void FixedUpdate() => Host.Game.FixedUpdate();

    public static void OnApplicationPause(bool pause) => Host.Game.Pause(pause);

    /// <summary>The quit path: flags reset, "gameExit", then the environment disposed and the resources cleared.</summary>
    public static void OnApplicationQuit() => Host.Game.Quit();

    /// <summary>Asks the engine to quit; its quit calls then reach <see cref="OnApplicationQuit"/>.</summary>
    public static void quitApp() => Host.Game.QuitApp();

    /// <summary>Hands a message to the scripts' "gameCsMsg" at once; dropped when there is none.</summary>
    public static void sendMsgL(string msg_strParam) => Host.Scripts.SendMessage(msg_strParam);

    /// <summary>Runs <paramref name="routine"/> as a task of the current scene; it ends with the scene.</summary>
    public static void runCoroutine(IEnumerator routine) => Host.Scene.RunTask(routine, "Game.runCoroutine");

    /// <summary>Loads the scene <paramref name="lname"/> in the background; it replaces the current scene
    /// once ready.</summary>
    public static void loadScene(string lname) => Host.Game.LoadScene(lname);

    /// <summary>The background load's progress from 0 to 1; 1 when no load is under way.</summary>
    public static float getLoadScenePro() => Host.Game.LoadProgress;

    /// <summary>True from <see cref="loadScene"/> until the new scene is entered.</summary>
    public static bool isLoadingScene() => Host.Scene.Loading != null;

    /// <summary>Replaces <see cref="serverConfigDic"/> with the members of a JSON object of strings; on
    /// bad text logs why and keeps the old table.</summary>
    public static void setSConfigDic(string str) => Host.Game.SetConfigTable(str);

    /// <summary>Asks the update server whether resources or a new application are needed; the answer comes as
    /// "cs_login_*" messages.</summary>
    public static void checkVersionUpdate() => Host.Update.serverDownloadVersionInfo();

    /// <summary>Downloads the files the check found, after its "cs_login_need_update|yes|..." message.</summary>
    public static void startVersionUpdate() => Host.Update.downLoadRes();

    /// <summary>The current file's download progress, 0 to 1; 1 between files and outside a download.</summary>
    public static float getUpdateProgress() => Host.Update.getUpdateProgress();
}
