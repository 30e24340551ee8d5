using System.Reflection;

namespace Zel.Lua.Binding;

/// <summary>
/// Describes the surface of a type from the binding layer's own type model: a name counts when an environment
/// would answer it (a generated entry first, reflection for the rest), with the same hiding rules, the same
/// optional and out parameters and the same constants. Tools (the editor's type stubs) read it, so what they
/// describe cannot drift from what scripts can call.
/// </summary>
public static class LuaSurfaceCatalog
{
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.FlattenHierarchy | BindingFlags.Static | BindingFlags.Instance;

    public static LuaTypeSurface Describe(Type type)
    {
        var model = TypeModel.Of(type);
        var members = new List<LuaMember>();
        var constants = model.Constants.ToList();
        foreach (var f in constants) members.Add(new LuaMember(f.Name, true, LuaMemberKind.Constant, f.FieldType, true, false, [], f));
        var constantNames = constants.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var name in MemberNames(type))
        {
            if (model.TryGetStatic(name, true, out var s) && !constantNames.Contains(name)) members.Add(Member(type, name, true, s));
            if (!type.IsAbstract || !type.IsSealed) // a static class has no objects
                if (model.TryGetInstance(name, true, out var i)) members.Add(Member(type, name, false, i));
        }
        var ctors = model.GetConstructors(true)?.Overloads.Select(o => Signature(type, ".ctor", false, o)).ToList() ?? [];
        var operators = new List<LuaOperator>();
        foreach (var (meta, op) in model.GetOperators(true))
        {
            var method = TypeModel.OperatorNames.First(n => n.Value == meta).Key;
            operators.AddRange(op.Overloads.Select(o => new LuaOperator(meta, Signature(type, method, true, o))));
        }
        return new LuaTypeSurface(type, model.Name, model.Generated != null, members, ctors, operators);
    }

    // Every public name of the type and its bases, in declaration order, without accessors and operators; a
    // System.Numerics vector's lower-case x y z w follow (those it has).
    private static IEnumerable<string> MemberNames(Type type)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in type.GetMembers(Everything))
        {
            if (m is MethodBase { IsSpecialName: true } or ConstructorInfo || m.MemberType == MemberTypes.Event) continue;
            if (seen.Add(m.Name)) yield return m.Name;
        }
        if (StructOps.IsNumericsVector(type))
            foreach (var axis in new[] { "x", "y", "z", "w" })
                if (seen.Contains(axis.ToUpperInvariant())) yield return axis;
    }

    private static LuaMember Member(Type type, string name, bool isStatic, MemberModel model)
    {
        switch (model.Kind)
        {
            case MemberKind.Methods:
                return new LuaMember(name, isStatic, LuaMemberKind.Method, null, false, false,
                    model.Overloads.Select(o => Signature(type, name, isStatic, o)).ToList());
            case MemberKind.NestedType:
                var nested = model.Info as Type ?? type.GetNestedType(name);
                return new LuaMember(name, true, LuaMemberKind.NestedType, nested, true, false, [], nested);
            default:
                var info = model.Info ?? type.GetMember(name, MemberTypes.Property | MemberTypes.Field, Everything)
                    .FirstOrDefault(m => IsStatic(m) == isStatic);
                var valueType = info switch { PropertyInfo p => p.PropertyType, FieldInfo f => f.FieldType, _ => typeof(object) };
                return new LuaMember(name, isStatic, model.Kind == MemberKind.Field ? LuaMemberKind.Field : LuaMemberKind.Property,
                    valueType, model.CanRead, model.CanWrite, [], info);
        }
    }

    private static bool IsStatic(MemberInfo m) => m switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        _ => false,
    };

    // A generated entry names only its Lua types: the method it calls is the one with those parameter types.
    private static LuaSignature Signature(Type type, string name, bool isStatic, Overload o)
    {
        var method = o.Method ?? FindMethod(type, name, isStatic, o.LuaTypes);
        if (method is null)
        {
            var ps = o.LuaTypes.Select((t, i) => new LuaParameter("arg" + (i + 1), t, i >= o.Min)).ToList();
            return new LuaSignature(ps, o.Results > 0 ? typeof(object) : null, []);
        }
        var parameters = new List<LuaParameter>();
        var extra = new List<LuaParameter>();
        foreach (var p in method.GetParameters())
        {
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (!p.IsOut) parameters.Add(new LuaParameter(p.Name ?? "arg" + (p.Position + 1), t, p.IsOptional));
            if (p.ParameterType.IsByRef) extra.Add(new LuaParameter(p.Name ?? "arg" + (p.Position + 1), t, false));
        }
        Type? result = method is MethodInfo mi ? (mi.ReturnType == typeof(void) ? null : mi.ReturnType) : type;
        return new LuaSignature(parameters, result, extra, method);
    }

    private static MethodBase? FindMethod(Type type, string name, bool isStatic, Type[] luaTypes)
    {
        IEnumerable<MethodBase> candidates = name == ".ctor"
            ? type.GetConstructors()
            : type.GetMember(name, MemberTypes.Method, Everything).Cast<MethodInfo>().Where(m => m.IsStatic == isStatic);
        return candidates.FirstOrDefault(m => m.GetParameters().Where(p => !p.IsOut)
            .Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).SequenceEqual(luaTypes));
    }
}
