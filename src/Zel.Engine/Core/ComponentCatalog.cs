using System.Reflection;
using System.Text.Json;

namespace Zel.Engine;

/// <summary>
/// The component types of a given set of assemblies, by the names scene files and templates use (the same rules as
/// <see cref="ComponentTypes"/>: the full name, or the short name when only one type has it), with the fields each
/// saves. Tools check object data against it before a game runs: <see cref="Problems"/> names every unknown
/// component, transform type or field, with the nearest known name where one is close, and every value of a known
/// field that loading the object would refuse (a text for a number, an enum name it does not have).
/// </summary>
public sealed class ComponentCatalog
{
    private readonly Lazy<Dictionary<string, Type?>> _byName;
    private readonly Lazy<List<string>> _shortNames;

    /// <summary>The catalogue of <paramref name="assemblies"/>, read on its first use (an up-to-date build never reads it).</summary>
    public ComponentCatalog(IEnumerable<Assembly> assemblies)
    {
        var list = assemblies.Distinct().ToList();
        _byName = new(() => Read(list));
        _shortNames = new(() => _byName.Value.Where(n => n.Value != null && !n.Key.Contains('.')).Select(n => n.Key).Order(StringComparer.Ordinal).ToList());
    }

    /// <summary>Reads the assemblies on a worker now, so that the first check finds them read (a build's first
    /// scenes and templates come after its first bundles).</summary>
    public void ReadInBackground() => Task.Run(() => _shortNames.Value);

    private static Dictionary<string, Type?> Read(List<Assembly> assemblies)
    {
        var names = new Dictionary<string, Type?>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t != null && IsComponentType(t)) AddNames(names, t);
        }
        return names;
    }

    /// <summary>A type scene data can name: a concrete component.</summary>
    internal static bool IsComponentType(Type t) => !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t);

    /// <summary>Records <paramref name="t"/> under its full name and its short name; a short name two types share is
    /// marked with null, so that neither is guessed.</summary>
    internal static void AddNames(Dictionary<string, Type?> names, Type t)
    {
        if (t.FullName is { } full) names[full] = t;
        names[t.Name] = names.TryGetValue(t.Name, out var other) && other != t ? null : t;
    }

    /// <summary>The component type of that name, or null when none (or more than one) has it.</summary>
    public Type? Find(string name) => _byName.Value.GetValueOrDefault(name);

    /// <summary>Every component type of the catalogue.</summary>
    public IEnumerable<Type> Types => _byName.Value.Values.OfType<Type>().Distinct();

    /// <summary>Every problem of an object tree, each as one line naming <paramref name="source"/> and the object.</summary>
    public IEnumerable<string> Problems(ObjectData root, string source) => ProblemsOf(root, source, "");

    private IEnumerable<string> ProblemsOf(ObjectData data, string source, string parentPath)
    {
        var path = parentPath.Length == 0 ? data.Name : parentPath + "/" + data.Name;
        string At(string problem) => $"{source}: object '{path}': {problem}";
        foreach (var problem in data.KeyProblems)
            yield return At(problem);

        var transformType = typeof(Transform);
        if (data.TransformType is { } tt)
        {
            var found = Find(tt);
            if (found is null || !typeof(Transform).IsAssignableFrom(found))
                yield return At($"unknown transform type '{tt}'{Suggest(tt, _shortNames.Value.Where(n => typeof(Transform).IsAssignableFrom(Find(n))))}");
            else transformType = found;
        }
        foreach (var field in UnknownFields(transformType, data.Transform.EnumerateObject().Select(p => p.Name), ObjectData.TransformKeys))
            yield return At($"the transform ({transformType.Name}) has no field '{field}'{Suggest(field, FieldNames(transformType).Concat(ObjectData.TransformKeys))}");
        if (PlacementProblem(data.Transform) is { } placement) yield return At($"transform: {placement}");
        foreach (var problem in ValueProblems(transformType, data.Transform, ObjectData.TransformKeys))
            yield return At(problem);

        foreach (var component in data.Components)
        {
            var type = Find(component.TypeName);
            if (type is null || typeof(Transform).IsAssignableFrom(type))
            {
                yield return At(type is null
                    ? $"unknown component '{component.TypeName}'{Suggest(component.TypeName, _shortNames.Value)}"
                    : $"'{component.TypeName}' is a transform; give it as \"transform\": {{\"type\": \"{component.TypeName}\"}}");
                continue;
            }
            foreach (var field in UnknownFields(type, component.Fields.EnumerateObject().Select(p => p.Name), ObjectData.ComponentKeys))
                yield return At($"{type.Name} has no field '{field}'{Suggest(field, FieldNames(type))}");
            if (component.Fields.TryGetProperty("enabled", out var enabled) && enabled.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                yield return At($"{type.Name}: \"enabled\" must be true or false, not {enabled.GetRawText()}");
            foreach (var problem in ValueProblems(type, component.Fields, ObjectData.ComponentKeys))
                yield return At(problem);
        }
        foreach (var child in data.Children)
            foreach (var problem in ProblemsOf(child, source, path))
                yield return problem;
    }

    private static IEnumerable<string> UnknownFields(Type type, IEnumerable<string> keys, string[] reserved) =>
        keys.Where(k => !reserved.Contains(k) && SavedMembers.Find(type, k) is null);

    private static string? PlacementProblem(JsonElement transform)
    {
        try { TransformPlacement.Read(transform); }
        catch (FormatException e) { return e.Message; }
        return null;
    }

    /// <summary>Each known field whose value the game would refuse when it loads the object, as its load names it
    /// ("Text.FontSize: expected a number, not \"big\"").</summary>
    private static IEnumerable<string> ValueProblems(Type type, JsonElement fields, string[] reserved)
    {
        foreach (var property in fields.EnumerateObject())
        {
            if (reserved.Contains(property.Name) || SavedMembers.Find(type, property.Name) is not { } member) continue;
            string? problem = null;
            try { FieldValues.Check(property.Value, member.Type); }
            catch (FormatException e) { problem = e.Message; }
            if (problem != null) yield return $"{type.Name}.{member.Name}: {problem}";
        }
    }

    /// <summary>The fields a component type saves, as scene data names them.</summary>
    public static IEnumerable<string> FieldNames(Type componentType) => SavedMembers.Of(componentType).Select(m => m.Name);

    private static string Suggest(string name, IEnumerable<string> known) =>
        NearestName.Of(name, known) is { } near ? $"; did you mean '{near}'?" : "";
}
