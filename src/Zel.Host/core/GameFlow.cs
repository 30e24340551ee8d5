using System.Collections;
using System.Text.Json;
using Zel.Engine;

namespace zel.proj;

/// <summary>
/// What <see cref="Game"/> does for the scripts and the scene roots: scene entry (the first one runs the start-up and
/// with it Lua, later ones tell the running scripts), the frame calls forwarded to the entry functions, the quit,
/// background scene loads and the server configuration from the scripts.
/// </summary>
internal sealed class GameFlow(CurrentScene scene, ScriptHost scripts, StartUp startUp, ServerConfig config, ResourceManager resources,
    AudioManager audio, UpdateCheck update, SDKUtil nativeBridge, LogView logView, HostLog log)
{
    private bool _firstUpdateMarked;
    private string? _sceneToLoad;

    /// <summary>Called by a scene's root when it starts: the first entry runs the start-up (and with it Lua), later
    /// entries tell the running scripts.</summary>
    public void EnterScene(string sceneName, Transform rootTransform, Behaviour root)
    {
        StartupMarks.Mark($"scene '{sceneName}' entered");
        scene.Enter(sceneName, rootTransform, root);
        SdkObjects.place();
        startUp.FitScene(rootTransform);
        ClearResources();
        if (!startUp.Run())
        {
            scripts.DropEntriesOfEndedEnvironment();
            if (scripts.Env != null) scripts.EnterSceneFunction?.Invoke();
            else scripts.Start(true, null);
        }
        if (sceneName == GameConfig.FIRST_SCENE_NAME) startUp.LoadLoginBackground(rootTransform);
    }

    public void Update()
    {
        scripts.DropEntriesOfEndedEnvironment();
        scripts.Update();
        var update = scripts.UpdateFunction;
        update?.Invoke();
        if (StartupMarks.Enabled && update != null && !_firstUpdateMarked)
        {
            _firstUpdateMarked = true;
            StartupMarks.Mark("first gameUpdate returned");
        }
    }

    public void LateUpdate()
    {
        scripts.DropEntriesOfEndedEnvironment();
        scripts.LateUpdateFunction?.Invoke();
    }

    public void FixedUpdate()
    {
        scripts.DropEntriesOfEndedEnvironment();
        scripts.FixedUpdateFunction?.Invoke();
    }

    public void Pause(bool pause)
    {
        scripts.DropEntriesOfEndedEnvironment();
        scripts.PauseFunction?.Invoke(pause);
    }

    /// <summary>The quit path: the update flow made runnable again, flags reset, "gameExit", then the environment
    /// disposed and the last update's files waited for on their way to the disk. The environment is disposed even
    /// when "gameExit" fails, whose error still propagates.</summary>
    public void Quit()
    {
        update.finishFlag = false;
        nativeBridge.exit();
        logView.Enabled = true;
        startUp.Done = false;
        scene.Name = null;
        try
        {
            scripts.DropEntriesOfEndedEnvironment();
            scripts.ExitFunction?.Invoke();
        }
        finally
        {
            scripts.ClearEntryFunctions();
            scripts.Exit();
            ClearResources();
            // A clean exit leaves the last update's files on the disk, so the next start has nothing to check.
            update.waitUntilSettled();
        }
    }

    /// <summary>Asks the engine to quit; its quit calls then reach <see cref="Quit"/>.</summary>
    public void QuitApp()
    {
        Engine.Current?.Quit();
        startUp.Done = false;
    }

    /// <summary>Loads the scene <paramref name="name"/> in the background; it replaces the current scene once ready.</summary>
    public void LoadScene(string name)
    {
        _sceneToLoad = name;
        scene.RunTask(LoadInBackground(), "Game.loadScene");
    }

    /// <summary>The background load's progress from 0 to 1; 1 when no load is under way.</summary>
    public float LoadProgress => scene.Loading?.Progress ?? 1f;

    /// <summary>Replaces the configuration table with the members of a JSON object of strings; on bad text logs why
    /// and keeps the old table.</summary>
    public void SetConfigTable(string text)
    {
        try
        {
            config.Table = new Dictionary<string, string>(JsonStrings.ParseObject(text));
            log.Log("setSConfigDic success");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or ArgumentNullException)
        {
            log.Log("setSConfigDic failed:" + e.Message);
        }
    }

    private IEnumerator LoadInBackground()
    {
        var load = Scenes.LoadInBackground(_sceneToLoad!);
        scene.Loading = load;
        yield return load;
        // Reached only when the load failed: a loaded scene replaces this task's scene and ends it first.
        if (load.Error != null && scene.Loading == load)
        {
            scene.Loading = null;
            log.Log("loadScene failed: " + load.Error);
        }
    }

    /// <summary>The resource clearing of every scene entry and of the quit: bundles (constant ones kept), sounds,
    /// then the cached downloads of an older host version once.</summary>
    private void ClearResources()
    {
        resources.clear();
        audio.clear();
        startUp.ClearOldData();
    }
}
