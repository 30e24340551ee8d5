using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zel.Engine;

/// <summary>One saved member of a component type (or of a plain data type inside one).</summary>
internal sealed class SavedMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public SavedMember(FieldInfo f) { _field = f; Name = f.Name; Type = f.FieldType; }
    public SavedMember(PropertyInfo p) { _property = p; Name = p.Name; Type = p.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);
    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// The members a component saves: public writable fields and properties (unless marked
/// <see cref="NotSavedAttribute"/>) and non-public fields marked <see cref="SavedAttribute"/>, declared
/// on the component's own types (not on the engine's bases, whose state the engine restores itself).
/// </summary>
internal static class SavedMembers
{
    private static readonly ConcurrentDictionary<Type, SavedMember[]> Cache = new();

    public static SavedMember[] Of(Type type) => Cache.GetOrAdd(type, Discover);

    /// <summary>
    /// A plain data type that a component's field holds and that is saved (and copied) member by member: a
    /// game's own class with a public parameterless constructor, or struct, that is no engine object, asset,
    /// collection or delegate. Types of the base library (a <c>Random</c>, a <c>StringBuilder</c>) are not.
    /// </summary>
    public static bool IsPlainData(Type type) =>
        !type.IsPrimitive && !type.IsEnum && !type.IsArray && !type.IsAbstract && !type.IsInterface && !type.ContainsGenericParameters
        && type.Assembly != typeof(object).Assembly
        && !typeof(EngineObject).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(IEnumerable).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null);

    /// <summary>The member a data key names: the exact name, else the only one whose name differs in case alone.</summary>
    public static SavedMember? Find(Type type, string key)
    {
        var all = Of(type);
        foreach (var m in all) if (m.Name == key) return m;
        SavedMember? found = null;
        foreach (var m in all)
            if (string.Equals(m.Name, key, StringComparison.OrdinalIgnoreCase))
            {
                if (found != null) return null;
                found = m;
            }
        return found;
    }

    private static SavedMember[] Discover(Type type)
    {
        var list = new List<SavedMember>();
        var seen = new HashSet<string>();
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(Transform) && t != typeof(EngineObject); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotSavedAttribute)) || f.Name.Contains('<')) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SavedAttribute))) continue;
                if (seen.Add(f.Name)) list.Add(new SavedMember(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotSavedAttribute))) continue;
                bool saved = p.IsDefined(typeof(SavedAttribute));
                var get = p.GetGetMethod(nonPublic: saved);
                var set = p.GetSetMethod(nonPublic: saved);
                if (get is null || set is null || get.IsStatic) continue;
                if (seen.Add(p.Name)) list.Add(new SavedMember(p));
            }
        }
        return list.ToArray();
    }
}
