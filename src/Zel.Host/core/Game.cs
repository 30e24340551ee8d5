using System.Collections;
using System.Text.Json;
using Zel.Engine;
using Zel.Lua;
using static zel.proj.DelegateUtil;

namespace zel.proj;

/// <summary>
/// The facade that ties the engine's lifecycle to the game's scripts: scene entry, Lua start and restart,
/// the eight entry functions called at their moments, quit, the host-to-Lua messages and the tasks other
/// host parts run on the current scene's root.
/// </summary>
public static class Game
{
    public static Transform? rootTrans;
    public static string? sceneName;
    public static string serverConfigJson = "";
    public static Dictionary<string, string> serverConfigDic = new();

    private static bool _firstUpdateMarked;
    private static SceneMono? _sceneMono;
    private static string? _needLoadSceneName;
    private static SceneLoad? _sceneLoadAsync;
    // The environment the entry functions below were fetched from; null while they are cleared.
    private static LuaEnv? _entryEnv;

    internal static LFuncVoid? lGameInit;
    internal static LFuncVoid? lGameEnterScene;
    internal static LFuncVoid? lGameUpdate;
    internal static LFuncVoid? lGameLateUpdate;
    internal static LFuncVoid? lGameFixedUpdate;
    internal static LFuncVoid? lGameExit;
    internal static LFuncBool? lGamePause;
    internal static LFuncString? lGameMsg;

    /// <summary>Called by a scene's root when it starts: the first entry runs the start-up (and with it
    /// Lua), later entries tell the running scripts.</summary>
    public static void enterScene(string sceneName, Transform rootTrans, SceneMono scene)
    {
        StartupMarks.Mark($"scene '{sceneName}' entered");
        _sceneLoadAsync = null;
        Game.rootTrans = rootTrans;
        Game.sceneName = sceneName;
        _sceneMono = scene;
        SdkObjects.place();
        GameInit.fitScene(rootTrans);
        _clearRes();
        if (!GameInit.init())
        {
            _dropEntriesOfEndedEnvironment();
            if (LuaLoader.luaenv != null) lGameEnterScene?.Invoke();
            else luaGameStart(true, null);
        }
        if (sceneName == GameConfig.FIRST_SCENE_NAME) GameInit.loadLoginback(rootTrans);
    }

    /// <summary>Starts Lua afresh: a new environment, the entry chunk, the entry functions fetched, then
    /// "gameInit", "gameEnterScene" when asked, and <paramref name="call"/> last.</summary>
    public static void luaGameStart(bool needEnterScene, Action? call)
    {
        _clearEntryReferences();
        ScriptStart.Run(() => LuaLoader.initAsync(() =>
        {
            refreshEntryFunctions();
            lGameInit?.Invoke();
            StartupMarks.Mark("gameInit returned");
            if (needEnterScene) lGameEnterScene?.Invoke();
            StartupMarks.Mark("gameEnterScene returned");
            StartUpPacing.release();
            call?.Invoke();
        }));
    }

    /// <summary>Fetches the eight entry functions from the Lua globals again (a live reload redefined them); they
    /// take effect from their next call.</summary>
    internal static void refreshEntryFunctions()
    {
        _entryEnv = LuaLoader.luaenv;
        lGameInit = LuaLoader.getGlobal<LFuncVoid>("gameInit");
        lGameEnterScene = LuaLoader.getGlobal<LFuncVoid>("gameEnterScene");
        lGameUpdate = LuaLoader.getGlobal<LFuncVoid>("gameUpdate");
        lGameLateUpdate = LuaLoader.getGlobal<LFuncVoid>("gameLateUpdate");
        lGameFixedUpdate = LuaLoader.getGlobal<LFuncVoid>("gameFixedUpdate");
        lGamePause = LuaLoader.getGlobal<LFuncBool>("gamePause");
        lGameExit = LuaLoader.getGlobal<LFuncVoid>("gameExit");
        lGameMsg = LuaLoader.getGlobal<LFuncString>("gameCsMsg");
    }

    public static void Update()
    {
        _dropEntriesOfEndedEnvironment();
        LuaLoader.update();
        lGameUpdate?.Invoke();
        if (StartupMarks.Enabled && lGameUpdate != null && !_firstUpdateMarked)
        {
            _firstUpdateMarked = true;
            StartupMarks.Mark("first gameUpdate returned");
        }
    }

    public static void LateUpdate()
    {
        _dropEntriesOfEndedEnvironment();
        lGameLateUpdate?.Invoke();
    }

    public static void FixedUpdate()
    {
        _dropEntriesOfEndedEnvironment();
        lGameFixedUpdate?.Invoke();
    }

    public static void OnApplicationPause(bool pause)
    {
        _dropEntriesOfEndedEnvironment();
        lGamePause?.Invoke(pause);
    }

    /// <summary>The quit path: the update flow made runnable again, flags reset, "gameExit", then the environment disposed and the
    /// last update's files waited for on their way to the disk. The environment is disposed even when "gameExit" fails, whose
    /// error still propagates.</summary>
    public static void OnApplicationQuit()
    {
        UpdateCheck.instance.finishFlag = false;
        SDKUtil.instance.exit();
        GameLog.setViewShow(true);
        GameInit.isInitFlag = false;
        sceneName = null;
        try
        {
            _dropEntriesOfEndedEnvironment();
            lGameExit?.Invoke();
        }
        finally
        {
            _clearEntryReferences();
            LuaLoader.exit();
            _clearRes();
            // A clean exit leaves the last update's files on the disk, so the next start has nothing to check.
            UpdateCheck.instance.waitUntilSettled();
        }
    }

    /// <summary>The resource clearing of every scene entry and of the quit: bundles (constant ones kept),
    /// sounds, then the cached downloads of an older host version once.</summary>
    private static void _clearRes()
    {
        ResourceManager.instance.clear();
        AudioManager.instance.clear();
        GameInit.clearOldData();
    }

    /// <summary>Asks the engine to quit; its quit calls then reach <see cref="OnApplicationQuit"/>.</summary>
    public static void quitApp()
    {
        Engine.Current?.Quit();
        GameInit.isInitFlag = false;
    }

    /// <summary>Hands a message to the scripts' "gameCsMsg" at once; dropped when there is none.</summary>
    public static void sendMsgL(string msg_strParam)
    {
        _dropEntriesOfEndedEnvironment();
        lGameMsg?.Invoke(msg_strParam);
    }

    /// <summary>Runs <paramref name="routine"/> as a task of the current scene; it ends with the scene.</summary>
    public static void runCoroutine(IEnumerator routine) => currentSceneRoot("Game.runCoroutine").runCoroutine(routine);

    /// <summary>The current scene's root, which host parts' tasks and callbacks belong to (they end with it).</summary>
    internal static SceneMono currentSceneRoot(string caller)
    {
        var root = _sceneMono;
        if (root is null || root.IsDestroyed)
            throw new InvalidOperationException($"{caller} needs a current scene; no scene root has started yet");
        return root;
    }

    /// <summary>Loads the scene <paramref name="lname"/> in the background; it replaces the current scene
    /// once ready.</summary>
    public static void loadScene(string lname)
    {
        _needLoadSceneName = lname;
        runCoroutine(IELoadSceneAsync());
    }

    /// <summary>The background load's progress from 0 to 1; 1 when no load is under way.</summary>
    public static float getLoadScenePro() => _sceneLoadAsync?.Progress ?? 1f;

    /// <summary>True from <see cref="loadScene"/> until the new scene is entered.</summary>
    public static bool isLoadingScene() => _sceneLoadAsync != null;

    private static IEnumerator IELoadSceneAsync()
    {
        var load = Scenes.LoadInBackground(_needLoadSceneName!);
        _sceneLoadAsync = load;
        yield return load;
        // Reached only when the load failed: a loaded scene replaces this task's scene and ends it first.
        if (load.Error != null && _sceneLoadAsync == load)
        {
            _sceneLoadAsync = null;
            GameLog.setLog("loadScene failed: " + load.Error);
        }
    }

    /// <summary>Replaces <see cref="serverConfigDic"/> with the members of a JSON object of strings; on
    /// bad text logs why and keeps the old table.</summary>
    public static void setSConfigDic(string str)
    {
        try
        {
            serverConfigDic = new Dictionary<string, string>(JsonStrings.parseObject(str));
            GameLog.setLog("setSConfigDic success");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or ArgumentNullException)
        {
            GameLog.setLog("setSConfigDic failed:" + e.Message);
        }
    }

    /// <summary>Asks the update server whether resources or a new application are needed; the answer comes as
    /// "cs_login_*" messages.</summary>
    public static void checkVersionUpdate() => UpdateCheck.instance.serverDownloadVersionInfo();

    /// <summary>Downloads the files the check found, after its "cs_login_need_update|yes|..." message.</summary>
    public static void startVersionUpdate() => UpdateCheck.instance.downLoadRes();

    /// <summary>The current file's download progress, 0 to 1; 1 between files and outside a download.</summary>
    public static float getUpdateProgress() => UpdateCheck.instance.getUpdateProgress();

    // A script that ends or replaces the environment itself (LuaLoader.exit or initAsync reached through the binding)
    // leaves the entry functions pointing into a disposed one: they are dropped, with one line, rather than failing
    // at every call from then on.
    private static void _dropEntriesOfEndedEnvironment()
    {
        if (_entryEnv is null || ReferenceEquals(_entryEnv, LuaLoader.luaenv)) return;
        _clearEntryReferences();
        ConsoleLog.Error("Game: the scripts' Lua environment was ended or replaced without Game.luaGameStart (a script called LuaLoader.exit or initAsync); "
            + "the entry functions are no longer called. Restart the scripts with Game.luaGameStart, or quit with Game.quitApp");
    }

    private static void _clearEntryReferences()
    {
        _entryEnv = null;
        lGameInit = lGameEnterScene = lGameUpdate = lGameLateUpdate = lGameFixedUpdate = lGameExit = null;
        lGamePause = null;
        lGameMsg = null;
    }
}
