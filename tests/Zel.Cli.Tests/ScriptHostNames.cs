using System.Text.RegularExpressions;

namespace Zel.Cli.Tests;

/// <summary>
/// The host names a Lua script uses, told statically: every chain that starts at <c>host</c> or at a local
/// bound to one (<c>local UI = host.Zel.Engine.UI</c>, <c>local rm = proj.ResourceManager.instance</c>), walked
/// through namespaces, classes, fields of class type and the method called at its end, against the stubs. A
/// chain stops where its type can no longer be told (a method's result, a field of a Lua type).
/// </summary>
public static partial class ScriptHostNames
{
    /// <summary>Where a walk stands: a namespace, a class (its statics), or a value of a class.</summary>
    private sealed record Node(string Kind, string Name);

    /// <summary>The names of <paramref name="script"/> that the stubs lack, as "line N: host.a.b: what is missing".</summary>
    public static List<string> Missing(string script, StubIndex stubs)
    {
        var code = StripCommentsAndStrings(script);
        var aliases = new Dictionary<string, Node>(StringComparer.Ordinal) { ["host"] = new("namespace", "") };
        var missing = new List<string>();
        foreach (Match chain in Chain().Matches(code))
        {
            var head = chain.Groups[1].Value;
            if (!aliases.TryGetValue(head, out var start)) continue;
            if (chain.Index > 0 && code[chain.Index - 1] is '.' or ':') continue;   // a field of something else
            var parts = chain.Groups[2].Captures.Select(c => c.Value.Trim()).ToList();
            var (node, problem) = Walk(start, parts, stubs);
            if (problem != null) missing.Add($"line {code[..chain.Index].Count(c => c == '\n') + 1}: {chain.Value.Trim()}: {problem}");
            // `local NAME = <chain>` at the end of its line binds NAME for the chains after it.
            if (node != null && LocalBefore().Match(code[..chain.Index]) is { Success: true } local && EndsLine(code, chain.Index + chain.Length))
                aliases[local.Groups[1].Value] = node;
        }
        return missing;
    }

    private static (Node? End, string? Problem) Walk(Node node, List<string> parts, StubIndex stubs)
    {
        foreach (var part in parts)
        {
            bool call = part[0] == ':';
            var name = part[1..].Trim();
            switch (node.Kind)
            {
                case "namespace":
                    var path = node.Name.Length == 0 ? name : node.Name + "." + name;
                    if (stubs.Classes.ContainsKey(path)) node = new("class", path);
                    else if (stubs.Namespaces.Contains(path)) node = new("namespace", path);
                    else return (null, $"no namespace or class {path}");
                    break;
                case "class" or "value":
                    var member = stubs.Member(node.Name, name);
                    if (member is null) return (null, $"{node.Name} has no member {name}");
                    if (call && member != "method") return (null, $"{node.Name}.{name} is not a method");
                    if (member == "method" || member == "enum") return (null, null);
                    var type = member["field ".Length..].TrimEnd('?');
                    if (stubs.Classes.ContainsKey(type)) node = new(node.Name + "." + name == type ? "class" : "value", type);
                    else return (null, null);   // a Lua value, or a list: its members cannot be told
                    break;
            }
        }
        return (node, null);
    }

    private static bool EndsLine(string code, int at)
    {
        while (at < code.Length && code[at] is ' ' or '\t' or '\r') at++;
        return at == code.Length || code[at] == '\n';
    }

    /// <summary>The code with comments removed and string contents blanked (line breaks kept, so line numbers hold).</summary>
    public static string StripCommentsAndStrings(string code)
    {
        var text = new System.Text.StringBuilder(code.Length);
        for (int i = 0; i < code.Length;)
        {
            if (code[i] == '-' && i + 1 < code.Length && code[i + 1] == '-')
            {
                int end = LongBracketEnd(code, i + 2);
                if (end < 0) end = code.IndexOf('\n', i) is var nl && nl < 0 ? code.Length : nl;
                Blank(text, code, i, end);
                i = end;
            }
            else if (code[i] is '"' or '\'')
            {
                char quote = code[i];
                int j = i + 1;
                while (j < code.Length && code[j] != quote && code[j] != '\n') j += code[j] == '\\' ? 2 : 1;
                text.Append(quote);
                Blank(text, code, i + 1, Math.Min(j, code.Length));
                if (j < code.Length) text.Append(quote);
                i = j + 1;
            }
            else if (code[i] == '[' && LongBracketEnd(code, i) is var close and > 0)
            {
                Blank(text, code, i, close);
                i = close;
            }
            else text.Append(code[i++]);
        }
        return text.ToString();
    }

    // The end of a [[ ]] or [==[ ]==] starting at `at`, or -1 when none starts there.
    private static int LongBracketEnd(string code, int at)
    {
        if (at >= code.Length || code[at] != '[') return -1;
        int level = 0;
        while (at + 1 + level < code.Length && code[at + 1 + level] == '=') level++;
        if (at + 1 + level >= code.Length || code[at + 1 + level] != '[') return -1;
        var closing = "]" + new string('=', level) + "]";
        int end = code.IndexOf(closing, at, StringComparison.Ordinal);
        return end < 0 ? code.Length : end + closing.Length;
    }

    private static void Blank(System.Text.StringBuilder text, string code, int from, int to)
    {
        for (int i = from; i < to; i++) text.Append(code[i] == '\n' ? '\n' : ' ');
    }

    [GeneratedRegex(@"\b([A-Za-z_][A-Za-z0-9_]*)(\s*[.:]\s*[A-Za-z_][A-Za-z0-9_]*)+")]
    private static partial Regex Chain();

    [GeneratedRegex(@"\blocal\s+([A-Za-z_][A-Za-z0-9_]*)\s*=\s*$")]
    private static partial Regex LocalBefore();
}
