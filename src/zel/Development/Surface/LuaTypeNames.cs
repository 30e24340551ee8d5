using System.Collections;

namespace Zel.Cli;

/// <summary>
/// Names .NET types as the Lua language server's annotations write them, following how the binding layer passes
/// values: numbers as integer or number, <c>byte[]</c> as a string, arrays and lists of values as Lua arrays,
/// string maps as tables, delegates as functions (the host's callback types by their alias), every other type by
/// its full name. The classes named along the way are collected, so their stubs can be written too.
/// </summary>
public sealed class LuaTypeNames(Func<Type, bool> reachable, IReadOnlySet<Type> callbackTypes)
{
    private readonly HashSet<Type> _named = new();

    /// <summary>The classes named so far that the stubs must declare.</summary>
    public IReadOnlyCollection<Type> Named => _named;

    /// <summary>The class name of <paramref name="t"/> under <c>host</c>: its full name, nested types joined by ".".</summary>
    public static string ClassName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    public string Of(Type t)
    {
        if (t == typeof(void)) return "nil";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string) || t == typeof(char) || t == typeof(byte[])) return "string";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t.IsPrimitive) return t == typeof(IntPtr) || t == typeof(UIntPtr) ? "lightuserdata" : "integer";
        if (t == typeof(object)) return "any";
        if (t == typeof(Type)) return "any";
        if (Nullable.GetUnderlyingType(t) is { } inner) return Of(inner) + "?";
        if (t.IsArray) return Of(t.GetElementType()!) + "[]";
        if (typeof(Delegate).IsAssignableFrom(t)) return callbackTypes.Contains(t) ? ClassName(t) : Function(t);
        if (t.IsGenericType)
        {
            var args = t.GetGenericArguments();
            if (args.Length == 1 && typeof(IEnumerable).IsAssignableFrom(t)) return Of(args[0]) + "[]";
            if (args.Length == 2 && typeof(IDictionary).IsAssignableFrom(t)) return $"table<{Of(args[0])}, {Of(args[1])}>";
            return "any";
        }
        if (t == typeof(IEnumerator)) return "System.Collections.IEnumerator|{ MoveNext: fun(self): boolean }";
        if (!reachable(t)) return "any";
        _named.Add(t);
        return ClassName(t);
    }

    /// <summary>A delegate type as a function type: fun(name: type, ...): result.</summary>
    public string Function(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var ps = string.Join(", ", invoke.GetParameters().Select(p => $"{p.Name}: {Of(p.ParameterType)}"));
        return invoke.ReturnType == typeof(void) ? $"fun({ps})" : $"fun({ps}): {Of(invoke.ReturnType)}";
    }
}
