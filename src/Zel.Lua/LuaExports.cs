using System.Reflection;

namespace Zel.Lua;

/// <summary>
/// What the scripts may see, in four lists: classes with generated bindings, callback types,
/// library types for direct use (also generated), and members kept out of reach. A listed type runs
/// through the entries the binding generator wrote for it (see <see cref="GeneratedBindingsAttribute"/>);
/// every other public type of <see cref="Assemblies"/> is reached by reflection on first use.
/// </summary>
public sealed class LuaExports
{
    private readonly HashSet<Type> _marked = new();
    private readonly HashSet<Type> _callbacks = new();
    private readonly HashSet<Type> _directUse = new();
    private readonly HashSet<string> _blackList = new(StringComparer.Ordinal);
    private readonly List<Assembly> _assemblies = new();
    private readonly List<Type> _extensions = new();

    /// <summary>Host classes bound through their generated entries.</summary>
    public LuaExports Mark(params Type[] types) { foreach (var t in types) { _marked.Add(t); AddAssembly(t.Assembly); } return this; }

    /// <summary>Delegate types into which Lua functions are turned (their invokers are prepared up front).</summary>
    public LuaExports Callbacks(params Type[] types) { foreach (var t in types) { _callbacks.Add(t); AddAssembly(t.Assembly); } return this; }

    /// <summary>Engine and library types exported for direct use (generated like marked classes).</summary>
    public LuaExports DirectUse(params Type[] types) { foreach (var t in types) { _directUse.Add(t); AddAssembly(t.Assembly); } return this; }

    /// <summary>Members kept out of reach, written "Namespace.Type.Member" (the type's full name, then the member).</summary>
    public LuaExports Block(params string[] members) { foreach (var m in members) _blackList.Add(m); return this; }

    /// <summary>Static classes of extension methods that scripts call as methods of the objects they extend
    /// (<c>transform:MoveTo(p, 1)</c> for <c>MoveTo(this Transform, Vector3, float)</c>).</summary>
    public LuaExports Extensions(params Type[] types) { foreach (var t in types) { if (!_extensions.Contains(t)) _extensions.Add(t); AddAssembly(t.Assembly); } return this; }

    /// <summary>An assembly whose public types are reachable under <c>host</c> by their full names.</summary>
    public LuaExports AddAssembly(Assembly assembly) { if (!_assemblies.Contains(assembly)) _assemblies.Add(assembly); return this; }

    public IReadOnlyCollection<Type> MarkedTypes => _marked;
    public IReadOnlyCollection<Type> CallbackTypes => _callbacks;
    public IReadOnlyCollection<Type> DirectUseTypes => _directUse;
    public IReadOnlyCollection<string> BlackList => _blackList;
    public IReadOnlyList<Assembly> Assemblies => _assemblies;

    public IReadOnlyList<Type> ExtensionTypes => _extensions;

    /// <summary>The first extension class with a method <paramref name="name"/> that takes a <paramref name="target"/> first.</summary>
    internal Type? ExtensionFor(Type target, string name)
    {
        foreach (var t in _extensions)
            foreach (var m in t.GetMember(name, MemberTypes.Method, BindingFlags.Public | BindingFlags.Static))
                if (m is MethodInfo mi && mi.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false)
                    && mi.GetParameters() is [var first, ..] && first.ParameterType.IsAssignableFrom(target))
                    return t;
        return null;
    }

    internal bool IsMarked(Type t) => _marked.Contains(t) || _directUse.Contains(t);

    internal bool IsBlocked(Type declaring, string member) =>
        _blackList.Count > 0 && _blackList.Contains((declaring.FullName ?? declaring.Name).Replace('+', '.') + "." + member);
}
