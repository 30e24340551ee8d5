namespace Zel.Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a layer, a transform and a list of components.
/// New objects join the engine's active scene as roots.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "SceneObject")
        : this(name, typeof(Transform)) { }

    /// <summary>Creates an object whose transform is of the given type (e.g. a rectangle transform).</summary>
    public SceneObject(string name, Type transformType)
    {
        Name = name;
        if (!typeof(Transform).IsAssignableFrom(transformType))
            throw new ArgumentException($"{transformType.Name} is not a transform type", nameof(transformType));
        // Most objects have the plain transform: made directly, with no reflection per object.
        Transform = transformType == typeof(Transform) ? new Transform() : (Transform)Activator.CreateInstance(transformType)!;
        Transform.Attach(this);
        _components.Add(Transform);
        AttachToSceneRoots(Engine.Current?.ActiveScene);
    }

    public Transform Transform { get; private set; }

    /// <summary>The scene the object belongs to; null for objects made with no engine running.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>The scene whose list of roots holds the object, if any.</summary>
    internal Scene? RootOf;

    public IReadOnlyList<Component> Components => _components;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        PropagateActivation();
    }

    /// <summary>Keeps the object (a root) alive when the engine loads another scene.</summary>
    public void KeepAliveAcrossScenes()
    {
        if (Transform.Parent != null) Transform.SetParent(null);
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running");
        MoveToScene(engine.KeptScene);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to the destroyed object '{Name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type that can be created", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"'{Name}' already has a transform; a second one cannot be added", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        component.Attach(this);
        _components.Add(component);
        var lifecycle = Engine.Current?.Lifecycle;
        if (lifecycle != null) lifecycle.Created(component);
        return component;
    }

    /// <summary>Adds a component built by the caller (used when components are cloned or loaded with fields
    /// set before they wake).</summary>
    public void AddPrepared(Component component, bool wake = true)
    {
        if (component.IsDestroyed || _components.Contains(component)) throw new InvalidOperationException("Component cannot be attached twice");
        component.Attach(this);
        _components.Add(component);
        if (wake) Engine.Current?.Lifecycle.Created(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        (T?)(object?)GetComponentInChildren(typeof(T), includeInactive);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent(type);
            if (own != null) return own;
        }
        foreach (var t in Transform.Descendants(includeInactive))
        {
            var found = t.SceneObject.GetComponent(type);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy) GetComponents(list);
        foreach (var t in Transform.Descendants(includeInactive)) t.SceneObject.GetComponents(list);
        return list;
    }

    /// <summary>Makes live objects from a template, under <paramref name="parent"/> (keeping the template's
    /// local placement) or as a root of the active scene. Faults in the template's data are logged naming
    /// the template and the object; the rest is built.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new InvalidOperationException($"Template '{template.Name}' has been unloaded");
        return ObjectTreeBuilder.Build(new[] { template.Root }, parent, template.Source, " (copy)", out _)[0];
    }

    /// <summary>A deep copy of <paramref name="original"/> with its children, components and saved fields;
    /// references inside the copied tree point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCopier.Copy(original, parent, out _);
    }

    /// <summary>Copies the object that carries <paramref name="component"/> and gives the copy's matching component.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        ObjectCopier.Copy(component.SceneObject, parent, out var map);
        return (T)map[component];
    }

    /// <summary>Finds a root object of the active scene (or one kept across scenes) by name, or a path below it
    /// ("Canvas/ui_loginBg"); inactive objects are found too. Null when nothing has that name or path.</summary>
    public static SceneObject? Find(string path)
    {
        var engine = Engine.Current;
        if (engine is null || string.IsNullOrEmpty(path)) return null;
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var scene in engine.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                if (root.Name != rootName) continue;
                if (slash < 0) return root;
                var t = root.Transform.Find(path[(slash + 1)..]);
                if (t != null) return t.SceneObject;
            }
        return null;
    }

    /// <summary>Swaps the transform for one of a derived type (a plain object that gets a user-interface
    /// component becomes a rectangle); hierarchy and local placement carry over.</summary>
    internal void ReplaceTransform(Transform next)
    {
        if (next.GetType() == Transform.GetType()) return;
        var old = Transform;
        old.HandOverTo(next);
        next.Attach(this);
        _components[_components.IndexOf(old)] = next;
        Transform = next;
    }

    internal void PropagateActivation()
    {
        var lifecycle = Engine.Current?.Lifecycle;
        if (lifecycle is null) return;
        lifecycle.RefreshActivation(this);
        foreach (var t in Transform.Descendants()) lifecycle.RefreshActivation(t.SceneObject);
    }

    internal void RemoveComponentInternal(Component component)
    {
        component.Teardown();
        _components.Remove(component);
    }

    private protected override void OnDestroyRequested() => DestroyImmediateInternal();

    // The objects being destroyed with the child each one goes on with, innermost last: a loop over this
    // replaces recursion, so a chain of any depth is destroyed without using up the thread's stack. A
    // component's OnDestroy may destroy other objects meanwhile; those run above the entries of the outer call.
    [ThreadStatic] private static List<(SceneObject Obj, int NextChild)>? _destroying;

    /// <summary>Destroys the children first (last to first, each with its own children), then this object's
    /// components (transform last).</summary>
    internal void DestroyImmediateInternal()
    {
        if (IsDestroyed) return;
        var pending = _destroying ??= new List<(SceneObject, int)>();
        int floor = pending.Count;
        MarkDestroyed();
        pending.Add((this, Transform.ChildCount - 1));
        while (pending.Count > floor)
        {
            int top = pending.Count - 1;
            var (obj, next) = pending[top];
            var t = obj.Transform;
            next = System.Math.Min(next, t.ChildCount - 1);
            if (next >= 0)
            {
                pending[top] = (obj, next - 1);
                var child = t.GetChild(next).SceneObject;
                if (child.IsDestroyed) continue;
                child.MarkDestroyed();
                pending.Add((child, child.Transform.ChildCount - 1));
                continue;
            }
            pending.RemoveAt(top);
            obj.TearDownOwnParts();
        }
    }

    /// <summary>The components' teardown (transform last) and the object's leave from its parent or scene.</summary>
    private void TearDownOwnParts()
    {
        for (int i = _components.Count - 1; i >= 0; i--) _components[i].Teardown();
        if (Transform.Parent is { } parent) { parent.RemoveChildInternal(Transform); Transform.ClearParentInternal(); }
        else DetachFromSceneRoots();
        _components.Clear();
    }

    internal void DetachFromSceneRoots() => Scene?.RemoveRoot(this);

    internal void AttachToSceneRoots(Scene? scene)
    {
        scene ??= Scene ?? Engine.Current?.ActiveScene;
        AdoptScene(scene);
        scene?.AddRoot(this);
    }

    internal void AdoptScene(Scene? scene)
    {
        if (Scene == scene) return;
        Scene = scene;
        if (Transform.ChildCount == 0) return; // a new object: no walk to set up
        foreach (var t in Transform.Descendants()) t.SceneObject.Scene = scene;
    }

    internal void MoveToScene(Scene scene)
    {
        DetachFromSceneRoots();
        AdoptScene(scene);
        scene.AddRoot(this);
    }

    internal int RootIndex() => Scene?.RootIndexOf(this) ?? 0;
    internal void SetRootIndex(int index) => Scene?.SetRootIndex(this, index);
}
