namespace Zel.Services;

/// <summary>
/// The native classes the host can look up by their full name and read a static object field of, as
/// the phone build's configuration names them ("javaObjName", "javaObjInstanceName").
/// </summary>
public sealed class NativeClassRegistry
{
    private readonly Dictionary<(string Class, string Field), INativeObject> _statics = new();

    public void Register(string className, string fieldName, INativeObject value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_statics) _statics[(className, fieldName)] = value;
    }

    /// <summary>The object held by the static field; throws <see cref="KeyNotFoundException"/> naming
    /// the class or the field that does not exist.</summary>
    public INativeObject GetStaticObject(string className, string fieldName)
    {
        lock (_statics)
        {
            if (_statics.TryGetValue((className, fieldName), out var value)) return value;
            bool classKnown = _statics.Keys.Any(k => k.Class == className);
            throw new KeyNotFoundException(classKnown
                ? $"native class {className} has no static field {fieldName}"
                : $"no native class named {className}");
        }
    }
}
