using System.Text;
using Zel.Lua;
using Zel.Lua.Binding;

namespace Zel.Cli;

/// <summary>
/// Writes the Lua language server's annotations (<c>---@class</c>, <c>---@field</c>, <c>---@param</c>,
/// <c>---@return</c>) of the host's surface as a game uses it (<see cref="HostSurface"/>): every class scripts
/// reach under <c>host</c>, the callback types as function aliases. The result is valid Lua: one file per
/// built-in module beside <c>host.lua</c>.
/// </summary>
public sealed class StubWriter(HostSurface surface)
{
    public StubWriter(LuaExports exports) : this(new HostSurface(exports)) { }

    private LuaTypeNames Names => surface.Names;

    /// <summary>The stub files by relative path ('/' separated) and their text.</summary>
    public IReadOnlyDictionary<string, string> Write()
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal) { ["host.lua"] = Host() };
        foreach (var module in ModuleStubs.All) files[module.File] = module.Text;
        files[ModuleStubs.Test.File] = ModuleStubs.Test.Text;
        return files;
    }

    private string Host()
    {
        var text = new StringBuilder("---@meta\n-- The host classes scripts reach under the global table `host`, written by `zel stubs`.\n\n");
        text.Append("---@class host\nhost = {}\n\n");
        foreach (var ns in Namespaces(surface.Types.Select(t => t.Name).ToHashSet(StringComparer.Ordinal))) text.Append($"host.{ns} = {{}}\n");
        text.Append('\n');
        foreach (var callback in surface.Callbacks)
            text.Append($"---@alias {LuaTypeNames.ClassName(callback)} {Names.Function(callback)}\n");
        text.Append('\n');
        foreach (var type in surface.Types) text.Append(Class(type));
        return text.ToString();
    }

    // Every namespace and declaring type on the way to a class, parents first ("zel", "zel.proj", ...).
    private static IEnumerable<string> Namespaces(IReadOnlySet<string> classNames)
    {
        var all = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var name in classNames)
            for (int dot = name.IndexOf('.'); dot > 0; dot = name.IndexOf('.', dot + 1))
                all.Add(name[..dot]);
        return all.Where(n => !classNames.Contains(n)).OrderBy(n => n.Count(c => c == '.')).ThenBy(n => n, StringComparer.Ordinal);
    }

    private string Class(SurfaceType type)
    {
        var text = new StringBuilder();
        if (type.IsEnum)
        {
            text.Append($"---@enum {type.Name}\n{type.Path} = {{\n");
            foreach (var (name, value) in type.EnumValues) text.Append($"    {name} = {value},\n");
            return text.Append("}\n\n").ToString();
        }
        text.Append($"---@class {type.Name}{(type.Base is { } b ? ": " + Names.Of(b) : "")}\n");
        foreach (var m in type.Values) text.Append($"---@field {m.Name} {Names.Of(m.ValueType!)}{Access(m)}\n");
        foreach (var m in type.NestedTypes) text.Append($"---@field {m.Name} {Names.Of(m.ValueType!)}\n");
        foreach (var c in type.Constructors) text.Append($"---@overload {FunctionType(c, null)}\n");
        foreach (var op in type.Operators) text.Append(Operator(type.Type, op));
        text.Append($"{type.Path} = {{}}\n\n");
        foreach (var m in type.Methods)
        {
            var first = m.Overloads[0];
            foreach (var p in first.Parameters) text.Append($"---@param {LuaName(p.Name)}{(p.IsOptional ? "?" : "")} {Names.Of(p.Type)}\n");
            foreach (var r in Results(first)) text.Append($"---@return {r}\n");
            foreach (var o in m.Overloads.Skip(1)) text.Append($"---@overload {FunctionType(o, m.IsStatic ? null : type.Name)}\n");
            var args = string.Join(", ", first.Parameters.Select(p => LuaName(p.Name)));
            text.Append(LuaKeywords.Contains(m.Name)
                ? $"{type.Path}[\"{m.Name}\"] = function({(m.IsStatic ? "" : args.Length > 0 ? "self, " : "self")}{args}) end\n\n"
                : $"function {type.Path}{(m.IsStatic ? "." : ":")}{m.Name}({args}) end\n\n");
        }
        return text.ToString();
    }

    // The language server knows arithmetic operators, written for the left operand's type; comparisons it does not.
    private string Operator(Type type, LuaOperator op)
    {
        var name = op.Metamethod[2..];
        var ps = op.Signature.Parameters;
        if (op.Signature.Result is not { } result || name is "lt" or "le" || ps.Count == 0 || ps[0].Type != type) return "";
        var operand = ps.Count == 2 ? $"({Names.Of(ps[1].Type)})" : "";
        return $"---@operator {name}{operand}: {Names.Of(result)}\n";
    }

    private static string Access(LuaMember m) => m.Kind == LuaMemberKind.Constant ? " (constant)" : !m.CanWrite ? " (read-only)" : !m.CanRead ? " (write-only)" : "";

    private IEnumerable<string> Results(LuaSignature s)
    {
        if (s.Result != null) yield return Names.Of(s.Result);
        foreach (var r in s.ExtraResults) yield return $"{Names.Of(r.Type)} {LuaName(r.Name)}";
    }

    private string FunctionType(LuaSignature s, string? self)
    {
        var ps = s.Parameters.Select(p => $"{LuaName(p.Name)}{(p.IsOptional ? "?" : "")}: {Names.Of(p.Type)}");
        if (self != null) ps = ps.Prepend($"self: {self}");
        var results = Results(s).Select(r => r.Split(' ')[0]).ToList();
        return $"fun({string.Join(", ", ps)})" + (results.Count > 0 ? ": " + string.Join(", ", results) : "");
    }

    // A C# parameter may be named by a Lua keyword ("end", "function"): it gets a trailing underscore.
    private static readonly HashSet<string> LuaKeywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>A parameter's name as Lua can write it.</summary>
    public static string LuaName(string name) => LuaKeywords.Contains(name) ? name + "_" : name;
}
