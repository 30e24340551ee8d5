namespace Zel.Lua.Binding;

/// <summary>
/// The generated bindings of one type: every member by name with its entries, written by the binding
/// generator and read by the environment when a script first names the member.
/// </summary>
public sealed class BindingTable
{
    internal sealed class Method
    {
        public readonly List<Overload> Overloads = new();
    }

    internal sealed class Value
    {
        public Getter? Get;
        public IntPtr NativeGet;
        public Setter? Set;
        public IntPtr NativeSet;
        public bool IsField;
    }

    private readonly Dictionary<string, Method> _staticMethods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Method> _instanceMethods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Value> _staticValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Value> _instanceValues = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Type> NestedTypes = new(StringComparer.Ordinal);
    internal readonly List<KeyValuePair<string, Getter>> Constants = new();
    internal readonly List<KeyValuePair<string, Method>> Operators = new();
    internal readonly Method Constructors = new();

    public BindingTable(Type type) { Type = type; }

    public Type Type { get; }

    /// <summary>One signature of a method: <paramref name="luaTypes"/> are the Lua-visible parameter types (out parameters left out).</summary>
    /// <paramref name="native"/> is the same call as an unmanaged-callers-only function (see <see cref="NativeEntry"/>).
    public BindingTable AddMethod(string name, bool isStatic, Invoker entry, IntPtr native, int min, int results, string signature, params Type[] luaTypes)
    {
        var methods = isStatic ? _staticMethods : _instanceMethods;
        if (!methods.TryGetValue(name, out var m)) methods[name] = m = new Method();
        m.Overloads.Add(new Overload(entry, min, results, signature, luaTypes) { Native = native });
        return this;
    }

    /// <summary>One public constructor.</summary>
    public BindingTable AddConstructor(Invoker entry, int min, string signature, params Type[] luaTypes)
    {
        Constructors.Overloads.Add(new Overload(entry, min, 1, signature, luaTypes));
        return this;
    }

    /// <summary>An operator, by the Lua metamethod it becomes ("__add").</summary>
    public BindingTable AddOperator(string metamethod, Invoker entry, string signature, params Type[] luaTypes)
    {
        var m = Operators.Find(o => o.Key == metamethod).Value;
        if (m == null) Operators.Add(new(metamethod, m = new Method()));
        m.Overloads.Add(new Overload(entry, luaTypes.Length, 1, signature, luaTypes));
        return this;
    }

    /// <summary>A property (<paramref name="isField"/> false) or field; a null entry means it cannot be read or written; the native entries are the same as unmanaged-callers-only functions.</summary>
    public BindingTable AddValue(string name, bool isStatic, bool isField, Getter? get, IntPtr nativeGet, Setter? set, IntPtr nativeSet)
    {
        (isStatic ? _staticValues : _instanceValues)[name] = new Value { Get = get, NativeGet = nativeGet, Set = set, NativeSet = nativeSet, IsField = isField };
        return this;
    }

    /// <summary>A constant (literal or read-only static field), copied into the class table when it is made.</summary>
    public BindingTable AddConstant(string name, Getter push)
    {
        Constants.Add(new(name, push));
        return this;
    }

    public BindingTable AddNestedType(string name, Type nested)
    {
        NestedTypes[name] = nested;
        return this;
    }

    internal bool TryGetMethod(string name, bool isStatic, out Method? m) => (isStatic ? _staticMethods : _instanceMethods).TryGetValue(name, out m);

    internal bool TryGetValue(string name, bool isStatic, out Value? v) => (isStatic ? _staticValues : _instanceValues).TryGetValue(name, out v);

    /// <summary>Whether the generator wrote anything under this name (otherwise reflection looks it up).</summary>
    internal bool Knows(string name) =>
        _staticMethods.ContainsKey(name) || _instanceMethods.ContainsKey(name) || _staticValues.ContainsKey(name) ||
        _instanceValues.ContainsKey(name) || NestedTypes.ContainsKey(name);
}
