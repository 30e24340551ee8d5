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
        foreach (var (from, to) in copier._components)
            foreach (var m in SavedMembers.Of(from.GetType()))
                m.Set(to, copier.Remap(m.Get(from)));
        var lifecycle = Engine.Current?.Lifecycle;
        if (lifecycle != null)
            foreach (var (_, to) in copier._components)
                if (to is not Transform && !to.IsDestroyed) lifecycle.Created(to);
        map = copier._map;
        return root;
    }

    private SceneObject CreateTree(SceneObject from, Transform? parent, string? suffix)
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
        foreach (var child in ft.Children) CreateTree(child.SceneObject, obj.Transform, null);
        return obj;
    }

    private object? Remap(object? value)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Component: return _map.TryGetValue((EngineObject)value, out var mapped) ? mapped : value;
            case Array a:
            {
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(Remap(a.GetValue(i)), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item));
                return copy;
            }
            case var data when !data.GetType().IsValueType && SavedMembers.IsPlainData(data.GetType()):
            {
                var copy = Activator.CreateInstance(data.GetType())!;
                foreach (var m in SavedMembers.Of(data.GetType())) m.Set(copy, Remap(m.Get(data)));
                return copy;
            }
            default: return value;
        }
    }
}
