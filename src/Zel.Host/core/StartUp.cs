using System.Globalization;
using Zel.Engine;
using Zel.Engine.UI;

namespace zel.proj;

/// <summary>The one-time start-up that the first scene entry runs and the preparations of each scene entry (what
/// <see cref="GameInit"/> gives the scripts).</summary>
internal sealed class StartUp(HostOptions options, HostFlags flags, HostLog log, HostFiles files, ResourceManager resources,
    UpdateCheck update, ScriptHost scripts, StartUpPacing pacing)
{
    private const string ClearCacheKeyPrefix = "INSTALL_CLEAR_CACHE";
    private const string LoginBackName = "ui_loginBg";
    private const string CanvasName = "Canvas";

    /// <summary>The one-time start-up has run; quitting sets it back.</summary>
    public bool Done { get; set; }

    /// <summary>Readies the persistent directory before the first scene loads, so before anything opens a bundle (the
    /// launcher calls it once the game's folders are known): the temporary files killed writers left are swept (those
    /// of processes still running stay), and the downloaded set is made one whole, usable set
    /// (<see cref="UpdateCheck.SettleDownloads"/>).</summary>
    public void PreparePersistentFolder()
    {
        files.RemoveLeftovers();
        update.SettleDownloads();
    }

    /// <summary>Runs the start-up once: flags, frame rate, single touch, the bundle manifest, then Lua (through the
    /// update flow when update checking is on: it starts Lua once it has read the local version file). Answers
    /// false, doing nothing, when it has already run.</summary>
    public bool Run()
    {
        if (Done) return false;
        Done = true;
        UseBuildFlags();
        if (Engine.Current is { } engine)
        {
            pacing.SetFrameRate(engine, 60);
            engine.Input.MultiTouchEnabled = false;
        }
        resources.loadManifest();
        StartupMarks.Mark("manifest read");
        if (options.CheckUpdate) update.init();
        else scripts.Start(true, null);
        return true;
    }

    /// <summary>Sets the desktop build's flags, switches the console log to match <c>logShow</c> and keeps the
    /// screen awake.</summary>
    public void UseBuildFlags()
    {
        flags.UseDesktopBuild(options.LogShow);
        ConsoleLog.Enabled = flags.LogShow;
        if (Engine.Current is { } engine) engine.Backend.NeverSleep = true;
    }

    /// <summary>Makes the scaler of the scene's "Canvas" match the width on a screen narrower than its reference
    /// resolution and the height otherwise (equal ratios included).</summary>
    public void FitScene(Transform root)
    {
        var scaler = root.Find(CanvasName)?.SceneObject.GetComponent<CanvasScaler>();
        if (scaler is null)
        {
            log.Log("GameInit fitScene: the scene root \"" + root.SceneObject.Name + "\" has no child \"Canvas\" with a canvas scaler; its scaling is left as it is");
            return;
        }
        var reference = scaler.ReferenceResolution;
        if (Device.ScreenHeight <= 0 || reference.Y <= 0) return;
        var screenRatio = (float)Device.ScreenWidth / Device.ScreenHeight;
        scaler.MatchWidthOrHeight = screenRatio < reference.X / reference.Y ? 0f : 1f;
    }

    /// <summary>Puts the login background "Canvas/ui_loginBg" in place, from the resource of that name when the
    /// scene does not carry it.</summary>
    public void LoadLoginBackground(Transform root)
    {
        if (root.Find(CanvasName + "/" + LoginBackName) != null) return;
        var canvas = root.Find(CanvasName);
        if (canvas is null)
        {
            log.Log("GameInit loadLoginback: the scene root \"" + root.SceneObject.Name + "\" has no child \"Canvas\" to put the login background under");
            return;
        }
        SceneObject? back;
        try
        {
            back = resources.getGameObject(LoginBackName, false);
        }
        catch (Exception e) when (e is ResourceException or BundleException)
        {
            log.Log("GameInit loadLoginback: no login background: " + e.Message);
            return;
        }
        if (back is null) return;
        LayoutPlacement.PutUnder(back.Transform, canvas);
        back.Name = LoginBackName;
    }

    /// <summary>Deletes the cached downloads once per host code version; a failed clearing is tried again at the
    /// next scene entry.</summary>
    public void ClearOldData()
    {
        var key = ClearCacheKeyPrefix + GameConfig.CS_CODE_VERSION.ToString(CultureInfo.InvariantCulture);
        if (Prefs.GetString(key) != "") return;
        if (files.ClearCacheFiles()) Prefs.SetString(key, "YES");
    }
}
