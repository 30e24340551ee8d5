using System.Reflection;

namespace Zel.Engine;

/// <summary>
/// Finds component types by the names scene files and templates use: an explicitly registered name
/// first, then the short or full name of any concrete <see cref="Component"/> subclass in the loaded
/// assemblies. A short name two assemblies share must be written in full (or registered).
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> Registered = new(StringComparer.Ordinal);
    private static Dictionary<string, Type?>? _scanned;

    static ComponentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => { lock (Gate) _scanned = null; };
    }

    /// <summary>Makes <paramref name="type"/> known under <paramref name="name"/> (its short name by default).</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type that can be created", nameof(type));
        lock (Gate) Registered[name ?? type.Name] = type;
    }

    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    /// <summary>The component type of that name, or null when none (or more than one) has it.</summary>
    public static Type? Find(string name)
    {
        lock (Gate)
        {
            if (Registered.TryGetValue(name, out var t)) return t;
            _scanned ??= Scan();
            return _scanned.TryGetValue(name, out var found) ? found : null;
        }
    }

    private static Dictionary<string, Type?> Scan()
    {
        var map = new Dictionary<string, Type?>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.FullName is { } full) map[full] = t;
                // A short name that two types share is ambiguous: null marks it so neither is guessed.
                map[t.Name] = map.TryGetValue(t.Name, out var other) && other != t ? null : t;
            }
        }
        return map;
    }
}
