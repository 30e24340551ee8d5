using System.Reflection;
using System.Text;
using System.Xml;
using Zel.Lua.Callbacks;

namespace Zel.Lua.Binding;

/// <summary>
/// What a natively compiled host must be told to compile ahead for the binding layer's reflective
/// paths: code over value types is made only where the compiler sees it used, and the layer builds
/// some of it at run time (the value-type userdata of each struct, a Lua function as a callback of
/// each delegate shape, lists of value types), and the members of the framework's types that Lua
/// reaches through reflection. Read from the public surface of the given assemblies;
/// written as the directives file the native compiler reads (rd.xml).
/// </summary>
public static class NativeCodeRoots
{
    private const int MaxCallbackParameters = 4;

    /// <summary>The roots for every public type of <paramref name="assemblies"/>, which are kept whole: the framework
    /// types their members name keep all their members too.</summary>
    public static string Describe(IEnumerable<Assembly> assemblies)
    {
        var products = assemblies.ToHashSet();
        var walk = new SurfaceWalk(products, frameworkClasses: true);
        foreach (var asm in products)
            foreach (var type in asm.GetExportedTypes())
                walk.Declared(type);
        return Write(walk);
    }

    /// <summary>
    /// The roots for a declared surface: the public members of <paramref name="types"/> (the product's assemblies,
    /// <paramref name="products"/>, are trimmed to that surface). Generic instantiations the members name keep all
    /// their members (a list a script holds, a list made from a table); a framework class that is not itself in
    /// <paramref name="types"/> travels as a handle.
    /// </summary>
    public static string Describe(IEnumerable<Type> types, IEnumerable<Assembly> products)
    {
        var walk = new SurfaceWalk(products.ToHashSet(), frameworkClasses: false);
        foreach (var type in types) walk.Declared(type);
        return Write(walk);
    }

    private sealed class SurfaceWalk
    {
        private const BindingFlags Declared_ = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        private readonly HashSet<Type> _seen = new();
        private readonly HashSet<Assembly> _products;
        private readonly bool _frameworkClasses;
        public readonly SortedSet<string> Structs = new(StringComparer.Ordinal);
        public readonly SortedSet<string> Outside = new(StringComparer.Ordinal);
        public readonly SortedDictionary<string, (string Method, Type[] Arguments)> Callbacks = new(StringComparer.Ordinal);

        public SurfaceWalk(HashSet<Assembly> products, bool frameworkClasses) { _products = products; _frameworkClasses = frameworkClasses; }

        public void Declared(Type type)
        {
            if (type.IsGenericTypeDefinition) return;
            Use(type);
            foreach (var f in type.GetFields(Declared_)) Use(f.FieldType);
            foreach (var p in type.GetProperties(Declared_)) Use(p.PropertyType);
            foreach (var e in type.GetEvents(Declared_)) Use(e.EventHandlerType);
            foreach (var m in type.GetMethods(Declared_))
            {
                if (m.IsGenericMethodDefinition) continue;
                Use(m.ReturnType);
                foreach (var p in m.GetParameters()) Use(p.ParameterType);
            }
            foreach (var c in type.GetConstructors(Declared_))
                foreach (var p in c.GetParameters()) Use(p.ParameterType);
        }

        private void Use(Type? t)
        {
            if (t is null || t.IsByRef || t.IsPointer || t.IsFunctionPointer || t.IsGenericParameter || t.ContainsGenericParameters || !_seen.Add(t)) return;
            if (t.IsArray) { Use(t.GetElementType()); return; }
            if (t.IsGenericType)
                foreach (var a in t.GetGenericArguments()) Use(a);
            // A product's generic type (an event of int, say) has its members only once its arguments are known.
            if (t.IsConstructedGenericType && _products.Contains(t.Assembly)) Declared(t);
            // A type from outside the product (the framework's vectors, lists, strings) keeps the members Lua
            // reaches through reflection, as does a generic instantiation (a list a script holds, a list made from
            // a table), which no root of its definition compiles. A span or other by-ref-like type never reaches Lua.
            bool framework = !_products.Contains(t.Assembly);
            if ((t.IsPublic || t.IsNestedPublic) && !t.IsByRefLike && (framework && _frameworkClasses || t.IsConstructedGenericType))
                Outside.Add(Name(t));
            if (IsStruct(t)) Structs.Add(Name(typeof(StructOps<>).MakeGenericType(t)));
            if (typeof(Delegate).IsAssignableFrom(t) && !t.IsAbstract) Callback(t);
        }

        private static bool IsStruct(Type t) =>
            t.IsValueType && t != typeof(void) && !t.IsPrimitive && !t.IsEnum && !t.IsByRefLike && t != typeof(decimal) && Nullable.GetUnderlyingType(t) == null;

        // The same shapes DelegateShapes accepts: LuaFunctionRef.V<n> or F<n>, over the parameter types (and the result).
        private void Callback(Type t)
        {
            var invoke = t.GetMethod("Invoke");
            if (invoke == null) return;
            var ps = invoke.GetParameters();
            if (ps.Length > MaxCallbackParameters || ps.Any(p => p.IsOut || !Passable(p.ParameterType))) return;
            bool isVoid = invoke.ReturnType == typeof(void);
            if (!isVoid && !Passable(invoke.ReturnType)) return;
            var types = ps.Select(p => p.ParameterType).ToList();
            if (!isVoid) types.Add(invoke.ReturnType);
            foreach (var a in types) Use(a);
            if (types.Count == 0) return;
            var method = (isVoid ? "V" : "F") + ps.Length;
            Callbacks[method + "<" + string.Join(",", types.Select(Name)) + ">"] = (method, types.ToArray());
        }

        private static bool Passable(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.IsGenericParameter && !t.IsFunctionPointer;
    }

    private static string Name(Type t) => t.AssemblyQualifiedName is { } n ? StripVersions(n) : t.FullName!;

    // "Name, Assembly, Version=..., Culture=..., PublicKeyToken=..." down to "Name, Assembly", inside generic arguments too.
    private static string StripVersions(string name)
    {
        var text = new StringBuilder();
        foreach (var part in name.Split(", "))
            if (!part.StartsWith("Version=", StringComparison.Ordinal) && !part.StartsWith("Culture=", StringComparison.Ordinal) &&
                !part.StartsWith("PublicKeyToken=", StringComparison.Ordinal))
                text.Append(text.Length == 0 ? "" : ", ").Append(part);
            else if (part.IndexOf(']') is var close and >= 0)
                text.Append(part[close..]);
        return text.ToString();
    }

    private static string Write(SurfaceWalk walk)
    {
        var settings = new XmlWriterSettings { Indent = true, OmitXmlDeclaration = true, NewLineChars = "\n" };
        var text = new StringBuilder();
        using (var x = XmlWriter.Create(text, settings))
        {
            x.WriteComment(" Written by NativeCodeRoots (Zel.Lua): what the Lua binding layer builds at run time over value types. ");
            x.WriteStartElement("Directives", "http://schemas.microsoft.com/netfx/2013/01/metadata");
            x.WriteStartElement("Application");
            foreach (var group in walk.Structs.Concat(walk.Outside).GroupBy(AssemblyOf).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                x.WriteStartElement("Assembly");
                x.WriteAttributeString("Name", group.Key);
                foreach (var name in group) Type(x, name);
                x.WriteEndElement();
            }
            x.WriteStartElement("Assembly");
            x.WriteAttributeString("Name", typeof(LuaFunctionRef).Assembly.GetName().Name);
            x.WriteStartElement("Type");
            x.WriteAttributeString("Name", typeof(LuaFunctionRef).FullName);
            foreach (var (method, arguments) in walk.Callbacks.Values)
            {
                x.WriteStartElement("Method");
                x.WriteAttributeString("Name", method);
                x.WriteAttributeString("Dynamic", "Required");
                foreach (var a in arguments)
                {
                    x.WriteStartElement("GenericArgument");
                    x.WriteAttributeString("Name", Name(a));
                    x.WriteEndElement();
                }
                x.WriteEndElement();
            }
            x.WriteEndElement();
            x.WriteEndElement();
            x.WriteEndElement();
            x.WriteEndElement();
        }
        return text.Append('\n').ToString();
    }

    // A generic instantiation is named with its definition's assembly after the closing bracket.
    private static int AssemblySeparator(string name) => name.IndexOf(", ", Math.Max(0, name.LastIndexOf(']')), StringComparison.Ordinal);

    private static string AssemblyOf(string name) => name[(AssemblySeparator(name) + 2)..];

    private static void Type(XmlWriter x, string name)
    {
        x.WriteStartElement("Type");
        x.WriteAttributeString("Name", name[..AssemblySeparator(name)]);
        x.WriteAttributeString("Dynamic", "Required All");
        x.WriteEndElement();
    }
}
