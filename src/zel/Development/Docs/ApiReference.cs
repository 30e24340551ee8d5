using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Zel.Lua.Binding;

namespace Zel.Cli;

/// <summary>
/// The API reference in Markdown, from the same surface as the editor's stubs (<see cref="HostSurface"/>): an
/// index (<c>README.md</c>), one page per namespace with every class, its values, constructors, operators and
/// methods, their argument and result types as Lua sees them (linked where they are classes of the surface) and
/// each one's summary from the doc comments (<see cref="XmlDocs"/>), and a page of the built-in modules.
/// Everything is sorted, so the same code writes the same pages.
/// </summary>
public sealed partial class ApiReference(HostSurface surface, XmlDocs docs)
{
    /// <summary>The first line of every page: what wrote it, so a rewrite knows its own pages.</summary>
    public const string Header = "<!-- Written by `zel docs` from the code's doc comments: change those, then run it again. -->";

    public const string IndexFile = "README.md";
    public const string ModulesFile = "modules.md";

    // What each namespace holds, for the index; a namespace without a line is listed by its name alone.
    private static readonly Dictionary<string, string> NamespaceLines = new(StringComparer.Ordinal)
    {
        [""] = "the host's components under their global names: outline images, holes, small UI helpers, the debug tool",
        [HostSurface.HostNamespace] = "the host: the game facade, resources and bundles, the game-server client, HTTP, sound, the log, timers, the phone's services",
        ["Zel.Engine"] = "the engine: scene objects, components, assets and bundles, input, physics, rendering, tasks, preferences, paths",
        ["Zel.Engine.UI"] = "the UI toolkit: canvases, images, texts, buttons and the other widgets, layout, pointer events",
        ["Zel.Engine.Tweens"] = "tweens and sequences, their eases and settings",
        ["Zel.Engine.Skeletal"] = "skeletal 2D animation: skeletons, their playback and views",
        ["Zel.Engine.Animation"] = "motion clips, curves and the state animator",
        ["Zel.Wire"] = "the game-server wire format: a message as the client's callbacks receive it",
        ["System.Numerics"] = "vectors and quaternions",
        ["System"] = "the .NET types scripts use directly",
    };

    // Links from the index name their page whatever the namespace.
    private const string OnIndex = "\0index";

    private readonly Dictionary<string, SurfaceType> _byName = surface.Types.ToDictionary(t => t.Name, StringComparer.Ordinal);

    /// <summary>The pages by file name and their text.</summary>
    public IReadOnlyDictionary<string, string> Write()
    {
        var pages = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var namespaces = surface.Types.GroupBy(t => t.Namespace).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        foreach (var ns in namespaces) pages[PageOf(ns.Key)] = Page(ns.Key, ns.ToList());
        pages[ModulesFile] = Modules();
        pages[IndexFile] = Index(namespaces.Select(g => (g.Key, g.Count())).ToList());
        return pages;
    }

    /// <summary>The page of a namespace ("" the global one).</summary>
    public static string PageOf(string ns) => ns.Length == 0 ? "global.md" : ns + ".md";

    private string Index(List<(string Namespace, int Count)> namespaces)
    {
        var text = new StringBuilder(Header).Append("\n# API reference\n\n");
        text.Append("Everything a game's scripts reach under the global table `host`, one page per namespace: each class with its fields ");
        text.Append("and properties, constructors, operators and methods, and their argument and result types as Lua passes them ");
        text.Append("(`integer`, `number`, `string`, `boolean`, a table for a list or a map, a function for a callback). ");
        text.Append("A class is written `host.` and its full name (`host.Zel.Engine.UI.Button`); `.Name` is a static member, `:Name` one of an object. ");
        text.Append("The same surface gives the editor's stubs (`zel stubs`).\n\n");
        text.Append("| Namespace | Classes | What it holds |\n|---|---|---|\n");
        foreach (var (ns, count) in namespaces)
            text.Append($"| [{(ns.Length == 0 ? "(global)" : ns)}]({PageOf(ns)}) | {count} | {NamespaceLines.GetValueOrDefault(ns, "")} |\n");
        text.Append($"| [built-in modules]({ModulesFile}) | {ModuleStubs.All.Count} | what `require` finds without a script: {string.Join(", ", ModuleStubs.All.Select(m => $"`{m.Name}`"))} |\n");
        text.Append("\n## Callback types\n\nA Lua function handed to the host where one of these is expected becomes a callback of that type.\n\n");
        foreach (var callback in surface.Callbacks)
            text.Append($"- **{Short(LuaTypeNames.ClassName(callback))}** {Linked(surface.Names.Function(callback), OnIndex)}{Summary(callback, OnIndex)}\n");
        return text.ToString();
    }

    private string Page(string ns, List<SurfaceType> types)
    {
        var title = ns.Length == 0 ? "(global namespace)" : ns;
        var text = new StringBuilder(Header).Append($"\n# {title}\n\n[API reference]({IndexFile})");
        if (NamespaceLines.TryGetValue(ns, out var line)) text.Append(": ").Append(line);
        text.Append(".\n\n");
        foreach (var type in types) text.Append(Class(type, ns));
        return text.ToString();
    }

    private string Class(SurfaceType type, string ns)
    {
        var text = new StringBuilder($"## {Short(type.Name)}\n\n`{type.Path}`");
        if (type.IsEnum) text.Append(", an enum");
        else if (type.Type.IsValueType) text.Append(", a value (copied into Lua)");
        if (type.Base is { } b) text.Append(", based on ").Append(Linked(surface.Names.Of(b), ns)).Append(" (whose members it has too)");
        text.Append("\n\n");
        if (Summary(type.Type, ns) is { Length: > 0 } about) text.Append(about[3..]).Append("\n\n");
        if (type.IsEnum)
        {
            text.Append(string.Join(", ", type.EnumValues.Select(v => $"`{v.Name}` = {v.Value}"))).Append("\n\n");
            return text.ToString();
        }
        var values = type.Values.Where(m => Own(type, m)).OrderBy(m => m.Name, StringComparer.Ordinal).ToList();
        if (values.Count > 0)
        {
            text.Append("Fields and properties:\n\n");
            foreach (var m in values)
                text.Append($"- `{(m.IsStatic ? "." : "")}{m.Name}` {Linked(surface.Names.Of(m.ValueType!), ns)}{Access(m)}{Summary(m.Info, ns)}\n");
            text.Append('\n');
        }
        foreach (var m in type.NestedTypes.OrderBy(m => m.Name, StringComparer.Ordinal))
            text.Append($"- `.{m.Name}` {Linked(surface.Names.Of(m.ValueType!), ns)} (class)\n");
        if (type.NestedTypes.Count > 0) text.Append('\n');
        var calls = new List<string>();
        foreach (var c in type.Constructors.OrderBy(c => c.Parameters.Count))
            calls.Add($"- `{Short(type.Name)}`{Arguments(c, ns)} → {Linked(type.Name, ns)}{Summary(c.Method, ns)}\n");
        foreach (var op in type.Operators.OrderBy(o => o.Metamethod, StringComparer.Ordinal))
            calls.Add($"- operator `{op.Metamethod}`{Arguments(op.Signature, ns)}{Results(op.Signature, ns)}\n");
        foreach (var m in type.Methods.Where(m => Own(type, m)).OrderBy(m => m.Name, StringComparer.Ordinal).ThenBy(m => m.IsStatic))
        {
            string? previous = null;
            foreach (var o in m.Overloads)
            {
                var summary = Summary(o.Method, ns);
                calls.Add($"- `{(m.IsStatic ? "." : ":")}{m.Name}`{Arguments(o, ns)}{Results(o, ns)}{(summary == previous ? "" : summary)}\n");
                previous = summary;
            }
        }
        if (calls.Count > 0) text.Append("Constructors, operators and methods:\n\n").Append(string.Concat(calls)).Append('\n');
        return text.ToString();
    }

    // A member the class declares itself: those of a base with a section of its own are listed there.
    private static bool Own(SurfaceType type, LuaMember m)
    {
        if (type.Base is null) return true;
        if (m.Kind == LuaMemberKind.Method) return m.Overloads.Any(o => o.Method is null || o.Method.DeclaringType == type.Type);
        return m.Info is null || m.Info.DeclaringType == type.Type;
    }

    private string Arguments(LuaSignature s, string ns) =>
        "(" + string.Join(", ", s.Parameters.Select(p => $"{StubWriter.LuaName(p.Name)}{(p.IsOptional ? "?" : "")}: {Linked(surface.Names.Of(p.Type), ns)}")) + ")";

    private string Results(LuaSignature s, string ns)
    {
        var results = new List<string>();
        if (s.Result != null) results.Add(Linked(surface.Names.Of(s.Result), ns));
        results.AddRange(s.ExtraResults.Select(r => $"{Linked(surface.Names.Of(r.Type), ns)} {StubWriter.LuaName(r.Name)}"));
        return results.Count == 0 ? "" : " → " + string.Join(", ", results);
    }

    private static string Access(LuaMember m) => m.Kind == LuaMemberKind.Constant ? ", constant" : !m.CanWrite ? ", read-only" : !m.CanRead ? ", write-only" : "";

    // " — the summary", or "" when the code has none.
    private string Summary(MemberInfo? member, string ns) =>
        docs.Summary(member, cref => CrefName(cref, ns)) is { } s ? " — " + s : "";

    // A reference in a doc comment: a class of the surface as a link, anything else by its last name as code.
    private string CrefName(string cref, string ns)
    {
        var target = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        var paren = target.IndexOf('(');
        if (paren >= 0) target = target[..paren];
        target = target.Replace('+', '.');
        if (cref.StartsWith("T:", StringComparison.Ordinal) && _byName.ContainsKey(target)) return Linked(target, ns);
        var last = target.LastIndexOf('.');
        var owner = last > 0 ? target[..last] : "";
        var name = last > 0 ? target[(last + 1)..] : target;
        return _byName.ContainsKey(owner) ? $"{Linked(owner, ns)}`.{name.Replace("#ctor", Short(owner))}`" : $"`{name}`";
    }

    // A Lua type written out with each class of the surface linked to its section.
    private string Linked(string luaType, string ns) =>
        TypeName().Replace(luaType.Replace("<", "&lt;").Replace(">", "&gt;").Replace("|", " or "), m =>
            _byName.TryGetValue(m.Value, out var t) ? $"[{Short(t.Name)}]({(t.Namespace == ns ? "" : PageOf(t.Namespace))}#{Anchor(Short(t.Name))})" : m.Value);

    // A class's name within its namespace: "Button", "SDKAdMob.Config".
    private string Short(string name) =>
        _byName.TryGetValue(name, out var t) && t.Namespace.Length > 0 ? name[(t.Namespace.Length + 1)..] : name;

    // The anchor GitHub gives a heading: lower case, without the punctuation but '-' and '_'.
    private static string Anchor(string heading) =>
        new(heading.ToLowerInvariant().Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').ToArray());

    private static string Modules()
    {
        var text = new StringBuilder(Header).Append($"\n# Built-in modules\n\n[API reference]({IndexFile}). ");
        text.Append("What `require` finds without a script of the game's; each as the editor's stubs describe it.\n\n");
        foreach (var module in ModuleStubs.All)
            text.Append($"## {module.Name}\n\n`local {module.Name.Split('.')[^1]} = require '{module.Name}'`: {string.Join(", ", module.Functions.Select(f => $"`{f}`"))}\n\n```lua\n{module.Text.TrimEnd()}\n```\n\n");
        return text.ToString();
    }

    [GeneratedRegex(@"[A-Za-z_][A-Za-z0-9_]*(?:\.[A-Za-z_][A-Za-z0-9_]*)*")]
    private static partial Regex TypeName();
}
