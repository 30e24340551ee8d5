using zel.proj;
using Zel.Engine;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli;

/// <summary>
/// Watches the scenes a run goes through until one with the scripts' scene root (<see cref="SceneMono"/>) is active.
/// A scene that becomes active with neither that root nor the splash (<see cref="SplashSceneMono"/>, which leads on to
/// the first game scene) can never start the scripts: the run says so in one line at once (a window stays open) and
/// ends with "the game did not start", as for scripts that never start; its frames still run, as they do then.
/// </summary>
internal sealed class SceneRootWatch : EngineSystem
{
    private Scene? _seen;
    private bool _done;

    /// <summary>Why the scripts cannot start, or null.</summary>
    public string? Failure { get; private set; }

    public override void OnInput(GameEngine engine)
    {
        if (_done || ReferenceEquals(engine.ActiveScene, _seen)) return;
        var scene = _seen = engine.ActiveScene;
        if (Carries<SceneMono>(scene))
        {
            _done = true;
            return;
        }
        if (Carries<SplashSceneMono>(scene)) return;
        _done = true;
        Failure = $"the scene '{scene.Name}' has no scene root: give its root object the component SceneMono, which starts the scripts";
        ConsoleLog.Error(Failure);
    }

    private static bool Carries<T>(Scene scene) where T : Behaviour
    {
        foreach (var root in scene.Roots)
            if (root.GetComponentInChildren<T>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }
}
