using System.Text;
using Zel.Lua;
using Zel.Lua.Binding;

namespace Zel.Cli;

/// <summary>
/// Writes the Lua language server's annotations (<c>---@class</c>, <c>---@field</c>, <c>---@param</c>,
/// <c>---@return</c>) of everything scripts reach under <c>host</c>: the marked host classes, the direct-use
/// engine types, the callback types, every public type of the host's namespace (some are reached by reflection)
/// and each type their members name, as the binding layer describes them (<see cref="LuaSurfaceCatalog"/>).
/// The result is valid Lua: one file per built-in module beside <c>host.lua</c>.
/// </summary>
public sealed partial class StubWriter
{
    /// <summary>The namespace of the host's own classes, all of whose public types are declared.</summary>
    public const string HostNamespace = "zel.proj";

    private readonly LuaExports _exports;
    private readonly HashSet<Type> _callbacks;
    private readonly LuaTypeNames _names;

    public StubWriter(LuaExports exports)
    {
        _exports = exports;
        _callbacks = exports.CallbackTypes.ToHashSet();
        _names = new LuaTypeNames(Reachable, _callbacks);
    }

    /// <summary>The stub files by relative path ('/' separated) and their text.</summary>
    public IReadOnlyDictionary<string, string> Write()
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal) { ["host.lua"] = Host() };
        foreach (var module in ModuleStubs.All) files[module.File] = module.Text;
        return files;
    }

    // Types from the exported assemblies: System's own (strings, collections) are named by their Lua shapes instead.
    private bool Reachable(Type t) =>
        _exports.Assemblies.Contains(t.Assembly) && !t.IsGenericType && !t.IsPointer && !t.IsByRef
        && (t.Namespace is null || !t.Namespace.StartsWith("System", StringComparison.Ordinal) || IsListed(t));

    private bool IsListed(Type t) => _exports.MarkedTypes.Contains(t) || _exports.DirectUseTypes.Contains(t);

    private string Host()
    {
        var queue = new Queue<Type>(_exports.MarkedTypes.Concat(_exports.DirectUseTypes).Concat(HostTypes()).Where(Reachable).Distinct());
        var done = new HashSet<Type>();
        var classes = new SortedDictionary<string, string>(StringComparer.Ordinal);
        while (queue.Count > 0)
        {
            var type = queue.Dequeue();
            if (!done.Add(type) || typeof(Delegate).IsAssignableFrom(type)) continue;
            classes[LuaTypeNames.ClassName(type)] = Class(type);
            foreach (var named in _names.Named.Where(n => !done.Contains(n)).ToList()) queue.Enqueue(named);
        }
        var text = new StringBuilder("---@meta\n-- The host classes scripts reach under the global table `host`, written by `zel stubs`.\n\n");
        text.Append("---@class host\nhost = {}\n\n");
        foreach (var ns in Namespaces(classes.Keys)) text.Append($"host.{ns} = {{}}\n");
        text.Append('\n');
        foreach (var callback in _callbacks.OrderBy(LuaTypeNames.ClassName, StringComparer.Ordinal))
            text.Append($"---@alias {LuaTypeNames.ClassName(callback)} {_names.Function(callback)}\n");
        text.Append('\n');
        foreach (var body in classes.Values) text.Append(body);
        return text.ToString();
    }

    private IEnumerable<Type> HostTypes() => _exports.Assemblies
        .SelectMany(a => a.GetExportedTypes())
        .Where(t => t.Namespace == HostNamespace && !t.IsGenericTypeDefinition);

    // Every namespace and declaring type on the way to a class, parents first ("zel", "zel.proj", ...).
    private static IEnumerable<string> Namespaces(IEnumerable<string> classNames)
    {
        var all = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var name in classNames)
            for (int dot = name.IndexOf('.'); dot > 0; dot = name.IndexOf('.', dot + 1))
                all.Add(name[..dot]);
        return all.Where(n => !classNames.Contains(n)).OrderBy(n => n.Count(c => c == '.')).ThenBy(n => n, StringComparer.Ordinal);
    }

    private string Class(Type type)
    {
        var name = LuaTypeNames.ClassName(type);
        var path = "host." + name;
        var text = new StringBuilder();
        if (type.IsEnum)
        {
            text.Append($"---@enum {name}\n{path} = {{\n");
            foreach (var value in Enum.GetValuesAsUnderlyingType(type)) // no array of the enum type: natively compiled, none may exist
                text.Append($"    {Enum.GetName(type, value)} = {Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)},\n");
            return text.Append("}\n\n").ToString();
        }
        var surface = LuaSurfaceCatalog.Describe(type);
        var baseType = type.BaseType is { } b && b != typeof(object) && b != typeof(ValueType) && Reachable(b) ? ": " + _names.Of(b) : "";
        text.Append($"---@class {name}{baseType}\n");
        foreach (var m in surface.Members.Where(m => m.Kind is LuaMemberKind.Field or LuaMemberKind.Property or LuaMemberKind.Constant))
            text.Append($"---@field {m.Name} {_names.Of(m.ValueType!)}{Access(m)}\n");
        foreach (var m in surface.Members.Where(m => m.Kind == LuaMemberKind.NestedType && m.ValueType != null && !m.ValueType.IsGenericTypeDefinition))
            if (Reachable(m.ValueType!) && !typeof(Delegate).IsAssignableFrom(m.ValueType)) text.Append($"---@field {m.Name} {_names.Of(m.ValueType!)}\n");
        foreach (var c in surface.Constructors) text.Append($"---@overload {FunctionType(c, null)}\n");
        foreach (var op in surface.Operators) text.Append(Operator(type, op));
        text.Append($"{path} = {{}}\n\n");
        // A name Lua cannot write as a field (a record's compiler-made "<Clone>$") is left out.
        foreach (var m in surface.Members.Where(m => m.Kind == LuaMemberKind.Method && LuaIdentifier().IsMatch(m.Name)))
        {
            var first = m.Overloads[0];
            foreach (var p in first.Parameters) text.Append($"---@param {LuaName(p.Name)}{(p.IsOptional ? "?" : "")} {_names.Of(p.Type)}\n");
            foreach (var r in Results(first)) text.Append($"---@return {r}\n");
            foreach (var o in m.Overloads.Skip(1)) text.Append($"---@overload {FunctionType(o, m.IsStatic ? null : name)}\n");
            var args = string.Join(", ", first.Parameters.Select(p => LuaName(p.Name)));
            text.Append(LuaKeywords.Contains(m.Name)
                ? $"{path}[\"{m.Name}\"] = function({(m.IsStatic ? "" : args.Length > 0 ? "self, " : "self")}{args}) end\n\n"
                : $"function {path}{(m.IsStatic ? "." : ":")}{m.Name}({args}) end\n\n");
        }
        return text.ToString();
    }

    // The language server knows arithmetic operators, written for the left operand's type; comparisons it does not.
    private string Operator(Type type, LuaOperator op)
    {
        var name = op.Metamethod[2..];
        var ps = op.Signature.Parameters;
        if (op.Signature.Result is not { } result || name is "lt" or "le" || ps.Count == 0 || ps[0].Type != type) return "";
        var operand = ps.Count == 2 ? $"({_names.Of(ps[1].Type)})" : "";
        return $"---@operator {name}{operand}: {_names.Of(result)}\n";
    }

    private static string Access(LuaMember m) => m.Kind == LuaMemberKind.Constant ? " (constant)" : !m.CanWrite ? " (read-only)" : !m.CanRead ? " (write-only)" : "";

    private IEnumerable<string> Results(LuaSignature s)
    {
        if (s.Result != null) yield return _names.Of(s.Result);
        foreach (var r in s.ExtraResults) yield return $"{_names.Of(r.Type)} {LuaName(r.Name)}";
    }

    private string FunctionType(LuaSignature s, string? self)
    {
        var ps = s.Parameters.Select(p => $"{LuaName(p.Name)}{(p.IsOptional ? "?" : "")}: {_names.Of(p.Type)}");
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

    private static string LuaName(string name) => LuaKeywords.Contains(name) ? name + "_" : name;

    [System.Text.RegularExpressions.GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial System.Text.RegularExpressions.Regex LuaIdentifier();
}
