using System.Globalization;
using System.Text.RegularExpressions;
using Zel.Engine;
using Zel.Lua;
using Zel.Lua.Binding;

namespace Zel.Cli;

/// <summary>
/// The host's Lua surface as a game uses it, the one source of the editor's stubs (<see cref="StubWriter"/>) and
/// the API reference (<see cref="ApiReference"/>). It starts from the classes a game names itself: the export
/// lists, every public type of the host's namespaces (<c>zel.proj</c> and the global one) and of the engine's
/// toolkits (<see cref="ToolkitNamespaces"/>), every component and asset type (what scenes, templates and
/// <c>GetComponent</c> name), and every public static class and enum the exported assemblies hold. Then it adds
/// each class that their members, arguments, results and bases name, until none is new. Members are those the
/// binding layer answers (<see cref="LuaSurfaceCatalog"/>), without what every .NET object has
/// (<see cref="ObjectMembers"/>).
/// </summary>
public sealed partial class HostSurface
{
    /// <summary>The namespace of the host's own classes.</summary>
    public const string HostNamespace = "zel.proj";

    /// <summary>The engine's toolkits, each of whose public types a game may use.</summary>
    public static readonly IReadOnlyList<string> ToolkitNamespaces = ["Zel.Engine.UI", "Zel.Engine.Tweens", "Zel.Engine.Skeletal", "Zel.Engine.Animation"];

    /// <summary>The members of System.Object the binding layer answers on every class, which say nothing of a game's
    /// objects (Lua's own <c>tostring</c> and <c>==</c> serve instead).</summary>
    public static readonly IReadOnlySet<string> ObjectMembers = new HashSet<string>(StringComparer.Ordinal) { "GetType", "Equals", "GetHashCode", "ReferenceEquals", "ToString" };

    private readonly LuaExports _exports;

    public HostSurface(LuaExports exports)
    {
        _exports = exports;
        Callbacks = exports.CallbackTypes.OrderBy(LuaTypeNames.ClassName, StringComparer.Ordinal).ToList();
        Names = new LuaTypeNames(Reachable, exports.CallbackTypes.ToHashSet());
        Types = Collect();
    }

    /// <summary>Every class, by name.</summary>
    public IReadOnlyList<SurfaceType> Types { get; }

    /// <summary>The callback types Lua functions become, by name.</summary>
    public IReadOnlyList<Type> Callbacks { get; }

    /// <summary>How the surface names types (the same names the stubs and the reference write).</summary>
    public LuaTypeNames Names { get; }

    // Types from the exported assemblies: System's own (strings, collections) are named by their Lua shapes instead.
    private bool Reachable(Type t) =>
        _exports.Assemblies.Contains(t.Assembly) && !t.IsGenericType && !t.IsPointer && !t.IsByRef
        && (t.Namespace is null || !t.Namespace.StartsWith("System", StringComparison.Ordinal) || IsListed(t));

    private bool IsListed(Type t) => _exports.MarkedTypes.Contains(t) || _exports.DirectUseTypes.Contains(t);

    private List<SurfaceType> Collect()
    {
        var roots = _exports.MarkedTypes.Concat(_exports.DirectUseTypes).Concat(_exports.ExtensionTypes)
            .Concat(_exports.Assemblies.Where(a => a != typeof(object).Assembly).SelectMany(a => a.GetExportedTypes()).Where(IsRoot));
        var queue = new Queue<Type>(roots.Where(Reachable).Distinct());
        var done = new HashSet<Type>();
        var types = new SortedDictionary<string, SurfaceType>(StringComparer.Ordinal);
        while (queue.Count > 0)
        {
            var type = queue.Dequeue();
            if (!done.Add(type) || typeof(Delegate).IsAssignableFrom(type)) continue;
            var surfaceType = Describe(type);
            types[surfaceType.Name] = surfaceType;
            foreach (var named in Names.Named.Where(n => !done.Contains(n)).ToList()) queue.Enqueue(named);
        }
        foreach (var callback in Callbacks) Names.Function(callback);
        return types.Values.ToList();
    }

    private static bool IsRoot(Type t)
    {
        if (t.IsGenericTypeDefinition || typeof(Attribute).IsAssignableFrom(t) || typeof(Exception).IsAssignableFrom(t)) return false;
        if (t.Namespace is null or HostNamespace || ToolkitNamespaces.Contains(t.Namespace)) return true;
        bool isStatic = t.IsAbstract && t.IsSealed;
        return typeof(Component).IsAssignableFrom(t) && !t.IsAbstract || typeof(Asset).IsAssignableFrom(t) || isStatic || t.IsEnum;
    }

    private SurfaceType Describe(Type type)
    {
        var name = LuaTypeNames.ClassName(type);
        var outer = type;
        while (outer.DeclaringType is { } d) outer = d;
        var ns = outer.Namespace ?? "";
        if (type.IsEnum)
        {
            // No array of the enum type: natively compiled, none may exist.
            var values = Enum.GetValuesAsUnderlyingType(type).Cast<object>()
                .Select(v => (Enum.GetName(type, v)!, Convert.ToInt64(v, CultureInfo.InvariantCulture))).ToList();
            return new SurfaceType(type, name, ns, null, [], [], [], [], [], values);
        }
        var surface = LuaSurfaceCatalog.Describe(type);
        var baseType = type.BaseType is { } b && b != typeof(object) && b != typeof(ValueType) && Reachable(b) ? b : null;
        if (baseType != null) Names.Of(baseType);
        var members = surface.Members.Where(m => m.Kind != LuaMemberKind.Method || !ObjectMembers.Contains(m.Name)).ToList();
        var valueMembers = members.Where(m => m.Kind is LuaMemberKind.Field or LuaMemberKind.Property or LuaMemberKind.Constant).ToList();
        var nested = members.Where(m => m.Kind == LuaMemberKind.NestedType && m.ValueType is { IsGenericTypeDefinition: false } t
                                        && Reachable(t) && !typeof(Delegate).IsAssignableFrom(t)).ToList();
        var methods = members.Where(m => m.Kind == LuaMemberKind.Method && LuaIdentifier().IsMatch(m.Name)).ToList();
        var operators = surface.Operators.ToList();

        foreach (var m in valueMembers.Concat(nested)) Names.Of(m.ValueType!);
        foreach (var s in methods.SelectMany(m => m.Overloads).Concat(surface.Constructors).Concat(operators.Select(o => o.Signature)))
        {
            foreach (var p in s.Parameters.Concat(s.ExtraResults)) Names.Of(p.Type);
            if (s.Result != null) Names.Of(s.Result);
        }
        return new SurfaceType(type, name, ns, baseType, valueMembers, nested, surface.Constructors, operators, methods, []);
    }

    // A name Lua cannot write as a field (a record's compiler-made "<Clone>$") is left out.
    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex LuaIdentifier();
}
