using System.Collections.Concurrent;

namespace Zel.Lua.Binding;

/// <summary>
/// The process's generated binding tables by type. Generated code registers a factory per type when its
/// assembly loads; a table is built the first time an environment binds the type.
/// </summary>
public static class GeneratedBindings
{
    private static readonly ConcurrentDictionary<Type, Func<BindingTable>> Factories = new();
    private static readonly ConcurrentDictionary<Type, BindingTable> Tables = new();

    public static void Register(Type type, Func<BindingTable> table) => Factories.TryAdd(type, table);

    internal static BindingTable? For(Type type)
    {
        if (Tables.TryGetValue(type, out var t)) return t;
        return Factories.TryGetValue(type, out var make) ? Tables.GetOrAdd(type, _ => make()) : null;
    }
}
