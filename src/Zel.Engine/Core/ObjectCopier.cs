using System.Collections;

namespace Zel.Engine;

/// <summary>
/// Deep copy of a live object tree: the same objects, transforms and components with their saved
/// members. References to objects or components inside the copied tree point into the copy; references
/// outside it, and assets, are shared; lists, arrays and plain data classes are copied. Components wake
/// once the whole copy is in place.
/// </summary>
internal sealed class ObjectCopier
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component From, Component To)> _components = new();

    public static SceneObject Copy(SceneObject original, Transform? parent, out Dictionary<EngineObject, EngineObject> map)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy the destroyed object '{original.Name}'");
        var copier = new ObjectCopier();
        var root = copier.CreateTree(original, parent, " (copy)");
        try
        {
            foreach (var (from, to) in copier._components)
                foreach (var m in SavedMembers.Of(from.GetType()))
                    m.Set(to, copier.Remap(m.Get(from)));
        }
        catch
        {
            // Nothing half-copied stays behind (the copy has not woken, so nothing of it has run).
            EngineObject.DestroyNow(root);
            throw;
        }
        var lifecycle = Engine.Current?.Lifecycle;
        if (lifecycle != null)
            foreach (var (_, to) in copier._components)
                if (to is not Transform && !to.IsDestroyed) lifecycle.Created(to);
        map = copier._map;
        return root;
    }

    /// <summary>Copies the tree, parents before children and siblings in order, with a stack of what is left
    /// to copy instead of recursion (any depth is safe). A copy placed inside its own original is not copied again.</summary>
    private SceneObject CreateTree(SceneObject original, Transform? parent, string suffix)
    {
        SceneObject? root = null;
        var pending = new Stack<(SceneObject From, Transform? Parent)>();
        pending.Push((original, parent));
        while (pending.Count > 0)
        {
            var (from, under) = pending.Pop();
            var copy = CreateOne(from, under, root is null ? suffix : null);
            root ??= copy;
            var children = from.Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--)
                if (children[i].SceneObject != root) pending.Push((children[i].SceneObject, copy.Transform));
        }
        return root!;
    }

    private SceneObject CreateOne(SceneObject from, Transform? parent, string? suffix)
    {
        var obj = new SceneObject(from.Name + suffix, from.Transform.GetType()) { Layer = from.Layer };
        _map[from] = obj;
        var ft = from.Transform;
        if (parent != null) obj.Transform.SetParent(parent, keepWorldPosition: false);
        obj.Transform.LocalPosition = ft.LocalPosition;
        obj.Transform.LocalRotation = ft.LocalRotation;
        obj.Transform.LocalScale = ft.LocalScale;
        if (!from.ActiveSelf) obj.SetActive(false);
        _map[ft] = obj.Transform;
        _components.Add((ft, obj.Transform));
        foreach (var c in from.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            if (c is Behaviour b) ((Behaviour)copy).SetEnabledQuietly(b.Enabled);
            obj.AddPrepared(copy, wake: false);
            _map[c] = copy;
            _components.Add((c, copy));
        }
        return obj;
    }

    /// <summary>How deep saved data may nest (lists in lists, data classes holding data classes); deeper is
    /// taken for data that refers back to itself, which copying would follow for ever.</summary>
    public const int MaxDataNesting = 64;

    private object? Remap(object? value, int depth = 0)
    {
        if (depth > MaxDataNesting)
            throw new InvalidOperationException($"Saved data nests deeper than {MaxDataNesting} levels (or refers back to itself); it cannot be copied");
        switch (value)
        {
            case null: return null;
            case SceneObject or Component: return _map.TryGetValue((EngineObject)value, out var mapped) ? mapped : value;
            case Array a:
            {
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(Remap(a.GetValue(i), depth + 1), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, depth + 1));
                return copy;
            }
            case var data when !data.GetType().IsValueType && SavedMembers.IsPlainData(data.GetType()):
            {
                var copy = Activator.CreateInstance(data.GetType())!;
                foreach (var m in SavedMembers.Of(data.GetType())) m.Set(copy, Remap(m.Get(data), depth + 1));
                return copy;
            }
            default: return value;
        }
    }
}
