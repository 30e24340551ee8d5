namespace Zel.Engine;

/// <summary>
/// A piece of behaviour or data attached to a scene object. The engine calls the lifecycle
/// methods: <see cref="Awake"/> when created, <see cref="OnEnable"/>/<see cref="OnDisable"/>
/// as it becomes active or inactive, <see cref="OnDestroy"/> when destroyed, and the application
/// events (pause and resume, quit, a new screen size). Per-frame calls belong to <see cref="Behaviour"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;

    internal bool Awoken;
    internal bool EnabledCalled;

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        Name = owner.Name;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>True when the component takes part in the frame: its object is active in the hierarchy
    /// and, for behaviours, it is enabled.</summary>
    public virtual bool IsActiveAndEnabled => !IsDestroyed && _sceneObject is { ActiveInHierarchy: true };

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>The screen changed size (the window was resized or went fullscreen); <see cref="Device"/> has the new size.</summary>
    protected internal virtual void OnScreenResized() { }

    private protected override void OnDestroyRequested()
    {
        if (this is Transform) { SceneObject.DestroyImmediateInternal(); return; }
        _sceneObject?.RemoveComponentInternal(this);
    }

    /// <summary>Final teardown: disable, OnDestroy, then mark destroyed. Called by the owner.</summary>
    internal void Teardown()
    {
        if (IsDestroyed) return;
        Engine.Current?.Lifecycle.Deactivate(this);
        if (Awoken)
        {
            try { OnDestroy(); }
            catch (Exception e) { Engine.ReportComponentError(this, nameof(OnDestroy), e); }
        }
        MarkDestroyed();
        // Its tasks end with it, now: what hangs on them (a download a task follows) hears of it with the destruction.
        (this as Behaviour)?.StopAllTasks();
    }
}
