namespace Zel.Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    // Membership is the object's own mark (SceneObject.RootOf), not a walk of the list: a scene of many
    // roots loads and unloads in linear time, with nothing kept per root beside the list.
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name) { Name = name; }

    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    public bool IsLoaded { get; internal set; }

    internal void AddRoot(SceneObject obj)
    {
        if (obj.RootOf == this) return;
        obj.RootOf?.RemoveRoot(obj);
        obj.RootOf = this;
        _roots.Add(obj);
    }

    /// <summary>Makes room for that many more roots at once (a load of many).</summary>
    internal void ReserveRoots(int more) => _roots.EnsureCapacity(_roots.Count + more);

    // Unloading destroys roots from the last one, which the search from the end finds at once.
    internal void RemoveRoot(SceneObject obj)
    {
        if (obj.RootOf != this) return;
        obj.RootOf = null;
        _roots.RemoveAt(_roots.LastIndexOf(obj));
    }

    internal int RootIndexOf(SceneObject obj) => obj.RootOf == this ? _roots.IndexOf(obj) : -1;

    internal void SetRootIndex(SceneObject obj, int index)
    {
        if (obj.RootOf != this) return;
        _roots.RemoveAt(_roots.LastIndexOf(obj));
        _roots.Insert(System.Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>Destroys every root object at once (their tasks end with them).</summary>
    internal void DestroyAll()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (i < _roots.Count) EngineObject.DestroyNow(_roots[i]);
        foreach (var left in _roots) left.RootOf = null;
        _roots.Clear();
        IsLoaded = false;
    }

    public override string ToString() => Name;
}
