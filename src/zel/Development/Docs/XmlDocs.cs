using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Zel.Cli;

/// <summary>
/// The summaries of the code's doc comments, read from the documentation files the build writes beside each
/// assembly (<c>Zel.Engine.xml</c>), looked up by the compiler's member ids (<c>M:Zel.Engine.SceneObject.Find(System.String)</c>).
/// Each summary comes as one line of Markdown: references become the names they point at (through
/// <c>nameOf</c>, which may link them), inline code stays code, examples in code blocks are left out.
/// </summary>
public sealed partial class XmlDocs
{
    private readonly Dictionary<string, XElement> _members = new(StringComparer.Ordinal);
    private readonly List<string> _missing = new();

    /// <summary>Reads the documentation file of each assembly, from <paramref name="folder"/> (by default the program's own).</summary>
    public XmlDocs(IEnumerable<Assembly> assemblies, string? folder = null)
    {
        folder ??= AppContext.BaseDirectory;
        foreach (var name in assemblies.Select(a => a.GetName().Name!).Distinct())
        {
            var path = Path.Combine(folder, name + ".xml");
            if (!File.Exists(path)) { _missing.Add(name); continue; }
            var document = XDocument.Load(path);
            foreach (var member in document.Descendants("member"))
                if (member.Attribute("name")?.Value is { } id) _members[id] = member;
        }
    }

    /// <summary>The assemblies whose documentation file was not found.</summary>
    public IReadOnlyList<string> Missing => _missing;

    /// <summary>The one-line summary of <paramref name="member"/>, or null when it has none.</summary>
    public string? Summary(MemberInfo? member, Func<string, string> nameOf)
    {
        if (member is null || Id(member) is not { } id || !_members.TryGetValue(id, out var element)) return null;
        if (element.Element("summary") is not { } summary) return null;
        var text = new StringBuilder();
        Flatten(summary, text, nameOf);
        var line = Spaces().Replace(text.ToString(), " ").Trim().TrimEnd(':').Trim();
        return line.Length == 0 ? null : line;
    }

    private static void Flatten(XElement element, StringBuilder text, Func<string, string> nameOf)
    {
        foreach (var node in element.Nodes())
        {
            switch (node)
            {
                case XText t:
                    text.Append(t.Value.Replace("<", "&lt;").Replace(">", "&gt;"));
                    break;
                case XElement { Name.LocalName: "code" }:
                    break;
                case XElement { Name.LocalName: "c" } c:
                    text.Append('`').Append(c.Value.Trim()).Append('`');
                    break;
                case XElement { Name.LocalName: "paramref" or "typeparamref" } p:
                    text.Append('`').Append(p.Attribute("name")?.Value).Append('`');
                    break;
                case XElement { Name.LocalName: "see" or "seealso" } see:
                    if (see.Attribute("langword")?.Value is { } word) text.Append('`').Append(word).Append('`');
                    else if (see.Attribute("cref")?.Value is { } cref) text.Append(see.Value.Length > 0 ? see.Value : nameOf(cref));
                    else text.Append(see.Value);
                    break;
                case XElement other:
                    text.Append(' ');
                    Flatten(other, text, nameOf);
                    text.Append(' ');
                    break;
            }
        }
    }

    /// <summary>The compiler's documentation id of a type, method, constructor, property or field (a member of a
    /// constructed generic type by its definition's member, as the compiler writes it).</summary>
    public static string? Id(MemberInfo member) => OnDefinition(member) switch
    {
        Type t => "T:" + TypeName(t),
        ConstructorInfo c => $"M:{TypeName(c.DeclaringType!)}.#ctor{Parameters(c)}",
        MethodInfo m => $"M:{TypeName(m.DeclaringType!)}.{m.Name}{(m.IsGenericMethodDefinition ? "``" + m.GetGenericArguments().Length : "")}{Parameters(m)}",
        PropertyInfo p => $"P:{TypeName(p.DeclaringType!)}.{p.Name}",
        FieldInfo f => $"F:{TypeName(f.DeclaringType!)}.{f.Name}",
        _ => null,
    };

    private static MemberInfo OnDefinition(MemberInfo member)
    {
        if (member is Type || member.DeclaringType is not { IsConstructedGenericType: true } declaring) return member;
        try
        {
            return declaring.GetGenericTypeDefinition().GetMembers(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .FirstOrDefault(m => m.HasSameMetadataDefinitionAs(member)) ?? member;
        }
        catch (NotSupportedException) { return member; }
    }

    private static string Parameters(MethodBase m)
    {
        var ps = m.GetParameters();
        return ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => ParameterType(p.ParameterType))) + ")";
    }

    // A type as member ids write a parameter: generic arguments in braces, type parameters by position.
    private static string ParameterType(Type t)
    {
        if (t.IsByRef) return ParameterType(t.GetElementType()!) + "@";
        if (t.IsPointer) return ParameterType(t.GetElementType()!) + "*";
        if (t.IsArray) return ParameterType(t.GetElementType()!) + (t.GetArrayRank() == 1 ? "[]" : "[" + string.Join(",", Enumerable.Repeat("0:", t.GetArrayRank())) + "]");
        if (t.IsGenericParameter) return (t.DeclaringMethod != null ? "``" : "`") + t.GenericParameterPosition;
        if (!t.IsGenericType) return TypeName(t);
        var definition = TypeName(t.GetGenericTypeDefinition());
        var tick = definition.LastIndexOf('`');
        return (tick < 0 ? definition : definition[..tick]) + "{" + string.Join(",", t.GetGenericArguments().Select(ParameterType)) + "}";
    }

    private static string TypeName(Type t) => (t.IsGenericType && !t.IsGenericTypeDefinition ? t.GetGenericTypeDefinition() : t).FullName!.Replace('+', '.');

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
