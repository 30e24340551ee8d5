using System.Collections;
using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The game scene the host is in: its root object's transform and component (every host task and web-request
/// callback belongs to that component and ends with its scene), its name, and the background load that will
/// replace it. Scene entry sets it; the scripts may overwrite the root transform and the name.
/// </summary>
internal sealed class CurrentScene
{
    private Behaviour? _root;

    /// <summary>The root transform of the current scene (<c>Game.rootTrans</c>).</summary>
    public Transform? RootTransform { get; set; }

    /// <summary>The name the current scene's root reports (<c>Game.sceneName</c>); null before the first entry and after quit.</summary>
    public string? Name { get; set; }

    /// <summary>The background load under way, from its start until the new scene is entered.</summary>
    public SceneLoad? Loading { get; set; }

    /// <summary>A new scene's root has started: it is the current one, and a load that led here is over.</summary>
    public void Enter(string name, Transform rootTransform, Behaviour root)
    {
        Loading = null;
        RootTransform = rootTransform;
        Name = name;
        _root = root;
    }

    /// <summary>The current scene's root component, which <paramref name="caller"/>'s tasks and callbacks belong to.</summary>
    public Behaviour Root(string caller)
    {
        var root = _root;
        if (root is null || root.IsDestroyed)
            throw new InvalidOperationException($"{caller} needs a current scene; no scene root has started yet");
        return root;
    }

    /// <summary>Runs <paramref name="routine"/> as a task of the current scene; it ends with the scene.</summary>
    public FrameTask RunTask(IEnumerator routine, string caller) => Root(caller).StartTask(routine);

    /// <summary>The root's scene object while it is alive, else null.</summary>
    public SceneObject? RootObject => RootTransform is { IsDestroyed: false } root ? root.SceneObject : null;
}
