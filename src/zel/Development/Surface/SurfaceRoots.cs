using System.Collections;
using System.Reflection;
using System.Text;
using System.Xml;
using Zel.Engine;
using Zel.Lua;
using Zel.Lua.Binding;

namespace Zel.Cli;

/// <summary>
/// What a natively compiled game keeps of the product's code for what it reaches by name at run time, written as
/// the trimmer's descriptor file: the classes and members of the host's Lua surface (<see cref="HostSurface"/>, the
/// model the stubs and the API reference are written from), each member on the type that declares it, and the
/// component types scenes and templates can name, whole (the engine creates them, reads and writes their saved
/// fields, finds their phase methods and calls methods by name on them, all through reflection), with the plain
/// data types their fields hold. Everything else in the product's assemblies is trimmed like the framework.
/// </summary>
public static class SurfaceRoots
{
    /// <summary>The descriptor file: the surface's members and the component types, for the trimmer.</summary>
    public static string Descriptor(HostSurface surface, IEnumerable<Type> componentTypes)
    {
        var roots = new Roots();
        foreach (var type in surface.Types) roots.Surface(type);
        var products = componentTypes.Select(t => t.Assembly).ToHashSet();
        var seen = new HashSet<Type>();
        foreach (var type in componentTypes) roots.Whole(type, products, seen);
        return roots.Write();
    }

    /// <summary>The code the Lua binding layer builds at run time over what the surface names (value-type userdata,
    /// callbacks of each delegate shape, lists), for the native compiler (<see cref="NativeCodeRoots"/>).</summary>
    public static string NativeCode(HostSurface surface, LuaExports exports, IEnumerable<Type> componentTypes, IEnumerable<Assembly> products)
    {
        var declared = surface.Types.Select(t => t.Type).Concat(exports.MarkedTypes).Concat(exports.DirectUseTypes)
            .Concat(exports.ExtensionTypes).Concat(exports.CallbackTypes).Concat(componentTypes).Distinct();
        return NativeCodeRoots.Describe(declared, products);
    }

    private sealed class Roots
    {
        // Assembly → type name → members kept ("" for the whole type).
        private readonly SortedDictionary<string, SortedDictionary<string, SortedSet<(string Kind, string Name)>>> _kept = new(StringComparer.Ordinal);
        private readonly HashSet<string> _whole = new(StringComparer.Ordinal);

        public void Surface(SurfaceType type)
        {
            Type(type.Type);
            if (type.IsEnum) { Whole(type.Type); return; }
            foreach (var value in type.Values)
                switch (value.Info)
                {
                    case FieldInfo f: Member(f.DeclaringType!, "field", f.Name); break;
                    case PropertyInfo p: Member(p.DeclaringType!, "property", p.Name); break;
                }
            foreach (var method in type.Methods)
                foreach (var overload in method.Overloads)
                    Member(overload.Method?.DeclaringType ?? type.Type, "method", overload.Method?.Name ?? method.Name);
            foreach (var ctor in type.Constructors) Member(type.Type, "method", ".ctor");
            foreach (var op in type.Operators)
                if (op.Signature.Method is { } m) Member(m.DeclaringType!, "method", m.Name);
        }

        // A component or a plain data type it saves: every member, as the engine reads them by reflection, and the
        // plain data types of the members it saves (public writable fields and properties, and those marked saved).
        public void Whole(Type type, HashSet<Assembly> products, HashSet<Type> seen)
        {
            if (!seen.Add(type)) return;
            Whole(type);
            const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            var saved = type.GetFields(declared).Where(f => f.IsPublic && !f.IsInitOnly || f.IsDefined(typeof(SavedAttribute))).Select(f => f.FieldType)
                .Concat(type.GetProperties(declared).Where(p => p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true } || p.IsDefined(typeof(SavedAttribute)))
                    .Select(p => p.PropertyType));
            foreach (var t in saved.SelectMany(Parts))
                if (products.Contains(t.Assembly) && IsPlainData(t)) Whole(t, products, seen);
            if (type.BaseType is { } b && products.Contains(b.Assembly)) Whole(b, products, seen);
        }

        // What the engine saves member by member: a class with a public parameterless constructor, or a struct, that
        // is no engine object, delegate or collection.
        private static bool IsPlainData(Type t) =>
            !t.IsEnum && !t.IsInterface && !t.IsAbstract && !t.ContainsGenericParameters && !typeof(EngineObject).IsAssignableFrom(t)
            && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t) && (t.IsValueType || t.GetConstructor(System.Type.EmptyTypes) != null);

        // The element types of arrays and the arguments of generic types, with the type itself.
        private static IEnumerable<Type> Parts(Type t)
        {
            if (t.IsByRef || t.IsPointer) yield break;
            if (t.IsArray) { foreach (var p in Parts(t.GetElementType()!)) yield return p; yield break; }
            if (t.IsGenericType)
                foreach (var a in t.GetGenericArguments())
                    foreach (var p in Parts(a))
                        yield return p;
            if (!t.IsGenericType || !typeof(IEnumerable).IsAssignableFrom(t)) yield return t;
        }

        private void Whole(Type type) { Type(type); _whole.Add(Key(type)); }

        private SortedSet<(string, string)> Type(Type type)
        {
            var definition = type.IsConstructedGenericType ? type.GetGenericTypeDefinition() : type;
            var assembly = definition.Assembly.GetName().Name!;
            if (!_kept.TryGetValue(assembly, out var types)) _kept[assembly] = types = new(StringComparer.Ordinal);
            var name = DescriptorName(definition);
            if (!types.TryGetValue(name, out var members)) types[name] = members = new();
            return members;
        }

        private void Member(Type declaring, string kind, string name) => Type(declaring).Add((kind, name));

        private static string Key(Type type) =>
            (type.IsConstructedGenericType ? type.GetGenericTypeDefinition() : type).Assembly.GetName().Name + ":" +
            DescriptorName(type.IsConstructedGenericType ? type.GetGenericTypeDefinition() : type);

        // The descriptor names a nested type with "/" after its declaring type's name.
        private static string DescriptorName(Type t) => t.DeclaringType is { } outer ? DescriptorName(outer) + "/" + t.Name : t.FullName!;

        public string Write()
        {
            var settings = new XmlWriterSettings { Indent = true, OmitXmlDeclaration = true, NewLineChars = "\n" };
            var text = new StringBuilder();
            using (var x = XmlWriter.Create(text, settings))
            {
                x.WriteComment(" Written by SurfaceRoots (zel): the classes and members scripts reach, and the component types scenes name. ");
                x.WriteStartElement("linker");
                foreach (var (assembly, types) in _kept)
                {
                    x.WriteStartElement("assembly");
                    x.WriteAttributeString("fullname", assembly);
                    foreach (var (name, members) in types)
                    {
                        x.WriteStartElement("type");
                        x.WriteAttributeString("fullname", name);
                        if (_whole.Contains(assembly + ":" + name)) x.WriteAttributeString("preserve", "all");
                        else if (members.Count == 0) x.WriteAttributeString("preserve", "nothing");
                        else
                            foreach (var (kind, member) in members)
                            {
                                x.WriteStartElement(kind);
                                x.WriteAttributeString("name", member);
                                x.WriteEndElement();
                            }
                        x.WriteEndElement();
                    }
                    x.WriteEndElement();
                }
                x.WriteEndElement();
            }
            return text.Append('\n').ToString();
        }
    }
}
