/*
 * Holds one member as overloads, a reflected member or generated accessors, depending on the
 * constructor used. Callers check CanRead or CanWrite, then take Getter or Setter. For a reflected
 * member the first access builds the delegate through MemberReflector and keeps it; generated
 * delegates are supplied at construction.
 */
using System.Reflection;

namespace Zel.Lua.Binding;

/// <summary>A named member of a type as Lua sees it.</summary>
internal sealed class MemberModel
{
    public readonly MemberKind Kind;
    public readonly string DisplayName;
    public readonly Overload[] Overloads = Array.Empty<Overload>();
    public readonly MemberInfo? Info;
    /// <summary>
    /// Tells the two meanings of a null _get or _set apart: no access on a generated member, not
    /// built yet on a reflected one.
    /// </summary>
    private readonly bool _generated;
    private Getter? _get;
    private Setter? _set;
    /// <summary>The generated getter and setter as unmanaged-callers-only functions; zero when there are none.</summary>
    public readonly IntPtr NativeGetter, NativeSetter;

    public MemberModel(string display, Overload[] overloads) { Kind = MemberKind.Methods; DisplayName = display; Overloads = overloads; }

    public MemberModel(string display, MemberKind kind, MemberInfo info) { Kind = kind; DisplayName = display; Info = info; }

    /// <summary>A generated property or field: a null entry cannot be read (or written).</summary>
    public MemberModel(string display, bool isField, Getter? get, IntPtr nativeGet, Setter? set, IntPtr nativeSet)
    {
        NativeGetter = nativeGet;
        NativeSetter = nativeSet;
        Kind = isField ? MemberKind.Field : MemberKind.Property;
        DisplayName = display;
        _generated = true;
        _get = get;
        _set = set;
    }

    public bool CanRead => _generated ? _get != null : Info is PropertyInfo { CanRead: true } p ? p.GetMethod!.IsPublic : Kind == MemberKind.Field;

    public bool CanWrite => _generated ? _set != null : Info switch
    {
        PropertyInfo p => p.CanWrite && p.SetMethod!.IsPublic,
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        _ => false
    };

    public int MaxResults
    {
        get
        {
            // Without overloads the member counts as one value; overloads giving 0 and 2 results
            // yield 2.
            if (Overloads.Length == 0) return 1;
            int max = 0;
            foreach (var o in Overloads) max = Math.Max(max, o.Results);
            return max;
        }
    }

    /// <summary>
    /// Requires CanRead: a generated entry without a getter has no Info to build one from.
    /// </summary>
    public Getter Getter => _get ??= MemberReflector.Getter(this);

    public Setter Setter => _set ??= MemberReflector.Setter(this);
}
