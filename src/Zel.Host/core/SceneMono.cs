using System.Collections;
using Zel.Engine;

namespace zel.proj;

/// <summary>The root component of every game scene: it forwards the engine's calls to <see cref="Game"/>,
/// fits the scene again when the screen changes size, and runs the scene's resumable tasks.</summary>
public sealed class SceneMono : Behaviour
{
    /// <summary>The name under which the scene reports itself; set in the scene's data.</summary>
    public string sceneName = "";

    protected override void Awake()
    {
        if (GTimer.instance == null) new SceneObject("GTimer").AddComponent<GTimer>();
    }

    protected override void Start() => Game.enterScene(sceneName, Transform, this);
    protected override void Update() => Game.Update();
    protected override void LateUpdate() => Game.LateUpdate();
    protected override void FixedUpdate() => Game.FixedUpdate();
    protected override void OnApplicationPause(bool paused) => Game.OnApplicationPause(paused);
    protected override void OnApplicationQuit() => Game.OnApplicationQuit();
    /// <summary>A resized window is fitted as a start at that size would be.</summary>
    protected override void OnScreenResized() => GameInit.fitScene(Transform);

    /// <summary>Starts <paramref name="routine"/> on this scene's root; it ends with the scene.</summary>
    public FrameTask runCoroutine(IEnumerator routine) => StartTask(routine);
}
