using Zel.Engine;

namespace zel.proj;

/// <summary>The scripts' face of the one-time start-up and of each scene entry's preparations; forwards to the
/// running host's <see cref="StartUp"/>.</summary>
public static class GameInit
{
    private static StartUp StartUp => HostRuntime.Current.StartUp;

    /// <summary>The one-time start-up has run in this process; quitting sets it back.</summary>
    public static bool isInitFlag
    {
        get => StartUp.Done;
        set => StartUp.Done = value;
    }

    /// <summary>Runs the start-up once per process; answers false, doing nothing, when it has already run.</summary>
    public static bool init() => StartUp.Run();

    /// <summary>Makes the scene's "Canvas" scaler match the width on a narrower screen than its reference, else the height.</summary>
    public static void fitScene(Transform root) => StartUp.FitScene(root);

    /// <summary>Puts the login background "Canvas/ui_loginBg" in place when the scene does not carry it.</summary>
    public static void loadLoginback(Transform root) => StartUp.LoadLoginBackground(root);

    /// <summary>Deletes the cached downloads once per host code version.</summary>
    public static void clearOldData() => StartUp.ClearOldData();
}
