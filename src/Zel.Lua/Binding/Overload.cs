using System.Reflection;

namespace Zel.Lua.Binding;

/// <summary>One callable signature: how many Lua arguments it takes and how to call it (a generated entry, or by reflection).</summary>
internal sealed class Overload
{
    public readonly MethodBase? Method;
    public readonly int Min, Max, Results;
    public readonly Type[] LuaTypes;
    public readonly ArgSlot[] Slots = Array.Empty<ArgSlot>();
    public readonly ArgSlot? SelfSlot;
    private readonly string? _signature;
    private Invoker? _invoker;
    /// <summary>The generated unmanaged-callers-only entry of a single-signature member; zero when there is none.</summary>
    public IntPtr Native { get; init; }

    /// <summary>A generated entry.</summary>
    public Overload(Invoker entry, int min, int results, string signature, Type[] luaTypes)
    {
        _invoker = entry;
        Min = min;
        Max = luaTypes.Length;
        Results = results;
        LuaTypes = luaTypes;
        _signature = signature;
    }

    // Plain loops here and below: this runs on the first use of every member, often on a cold start.
    public Overload(MethodBase m, string display)
    {
        Method = m;
        var all = m.GetParameters();
        var ps = new List<ParameterInfo>(all.Length);
        int byRef = 0;
        foreach (var p in all)
        {
            if (p.ParameterType.IsByRef) byRef++;
            if (!p.IsOut) ps.Add(p);
        }
        Max = ps.Count;
        Min = ps.Count;
        while (Min > 0 && ps[Min - 1].IsOptional) Min--;
        LuaTypes = new Type[ps.Count];
        Slots = new ArgSlot[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            LuaTypes[i] = ValueType(ps[i].ParameterType);
            Slots[i] = new ArgSlot(display, i + 1, LuaTypes[i], ps[i]);
        }
        SelfSlot = new ArgSlot(display, 0, m.DeclaringType!, false);
        var ret = m is MethodInfo mi ? mi.ReturnType : typeof(object);
        Results = (ret == typeof(void) ? 0 : 1) + byRef;
    }

    private static Type ValueType(Type t) => t.IsByRef ? t.GetElementType()! : t;

    /// <summary>How the signature reads in error messages.</summary>
    public string Signature => _signature ?? $"{Method!.Name}({string.Join(", ", Method.GetParameters().Select(p => (p.IsOut ? "out " : p.ParameterType.IsByRef ? "ref " : "") + LuaMarshal.Describe(ValueType(p.ParameterType))))})";

    public Invoker Invoker => _invoker ??= MemberReflector.Invoker(this);
}
