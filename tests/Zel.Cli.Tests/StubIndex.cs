/*
 * Reads the stub text once, line by line, and answers lookups from the names it collected. The
 * constructor tries the patterns in a fixed order and the first branch that applies takes the
 * line. Fields and enum values go to the header seen last, while a function line names its own
 * class, which must already have been declared or the line is dropped. Member then searches a
 * class and its chain of bases.
 */
using System.Text.RegularExpressions;

namespace Zel.Cli.Tests;

/// <summary>
/// What a host.lua stub file declares, read back from its text: the namespaces, each class with its base, its
/// fields (with their types), methods and enum values. Tests resolve the names scripts write against it.
/// </summary>
public sealed partial class StubIndex
{
    public sealed record Class(string Name, string? Base, Dictionary<string, string> Fields, HashSet<string> Methods, HashSet<string> EnumValues);

    public HashSet<string> Namespaces { get; } = new(StringComparer.Ordinal) { "" };
    public Dictionary<string, Class> Classes { get; } = new(StringComparer.Ordinal);

    public StubIndex(string hostLua)
    {
        Class? current = null;
        foreach (var line in hostLua.Split('\n'))
        {
            // An enum header makes an entry too. The namespace test stands last and passes over
            // known classes, because "host.X = {}" may create the table of either.
            if (ClassLine().Match(line) is { Success: true } c)
                Classes[c.Groups[2].Value] = current = new Class(c.Groups[2].Value, c.Groups[3].Success ? c.Groups[3].Value : null, new(), new(), new());
            else if (FieldLine().Match(line) is { Success: true } f && current != null) current.Fields[f.Groups[1].Value] = f.Groups[2].Value;
            else if (MethodLine().Match(line) is { Success: true } m && Classes.TryGetValue(m.Groups[1].Value, out var owner)) owner.Methods.Add(m.Groups[2].Value);
            else if (KeywordMethodLine().Match(line) is { Success: true } k && Classes.TryGetValue(k.Groups[1].Value, out var kOwner)) kOwner.Methods.Add(k.Groups[2].Value);
            else if (EnumValueLine().Match(line) is { Success: true } e && current != null) current.EnumValues.Add(e.Groups[1].Value);
            else if (NamespaceLine().Match(line) is { Success: true } n && !Classes.ContainsKey(n.Groups[1].Value)) Namespaces.Add(n.Groups[1].Value);
        }
    }

    /// <summary>The class or its bases' member <paramref name="name"/>: "field TYPE", "method", "enum" or null.</summary>
    public string? Member(string className, string name)
    {
        // The nearest class wins over its bases, and the walk ends with null at a base that has no
        // entry.
        for (var c = Classes.GetValueOrDefault(className); c != null; c = c.Base is { } b ? Classes.GetValueOrDefault(b) : null)
        {
            if (c.Fields.TryGetValue(name, out var type)) return "field " + type;
            if (c.Methods.Contains(name)) return "method";
            if (c.EnumValues.Contains(name)) return "enum";
        }
        return null;
    }

    [GeneratedRegex(@"^---@(class|enum) ([A-Za-z0-9_.]+)(?:: ([A-Za-z0-9_.]+))?$")]
    private static partial Regex ClassLine();
    [GeneratedRegex(@"^---@field ([A-Za-z_][A-Za-z0-9_]*) (\S+)")]
    private static partial Regex FieldLine();
    /// <summary>
    /// The first group takes all but the last name: "function host.A.B:C(" gives A.B and C.
    /// </summary>
    [GeneratedRegex(@"^function host\.([A-Za-z0-9_.]+)[.:]([A-Za-z_][A-Za-z0-9_]*)\(")]
    private static partial Regex MethodLine();
    /// <summary>
    /// A Lua keyword cannot follow a dot, so such a method is written in brackets: host.A.B["end"]
    /// gives A.B and end.
    /// </summary>
    [GeneratedRegex(@"^host\.([A-Za-z0-9_.]+)\[""([A-Za-z_]+)""\] = function")]
    private static partial Regex KeywordMethodLine();
    [GeneratedRegex(@"^    ([A-Za-z_][A-Za-z0-9_]*) = -?\d+,$")]
    private static partial Regex EnumValueLine();
    [GeneratedRegex(@"^host\.([A-Za-z0-9_.]+) = \{\}$")]
    private static partial Regex NamespaceLine();
}
