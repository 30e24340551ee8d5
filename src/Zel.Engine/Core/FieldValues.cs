using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Zel.Engine;

/// <summary>
/// Turns the JSON value of a saved member into the member's type: numbers, booleans, strings, enums
/// (by name or number), vectors and quaternions ([x,y,...] or {"x":..}), colours ("#RRGGBBAA" or
/// [r,g,b,a]), rects ([x,y,w,h]), lists and arrays, assets ({"asset":"bundle/asset"}, resolved through
/// <see cref="AssetReferences"/>), objects of the same file ({"ref": id}, giving the object, its
/// transform or its component of the member's type) and plain data classes or structs ({"Field": value, ...},
/// member by member as <see cref="SavedMembers"/> lists them). <c>field</c> is the member's path within its
/// component ("Padding.Left", "Options[2].Image"). Throws <see cref="FormatException"/> saying what is wrong.
/// </summary>
internal static class FieldValues
{
    public static object? Read(JsonNode? node, Type type, IFieldReadContext file, string field)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (node is null)
        {
            if (!type.IsValueType || nullable != null) return null;
            throw new FormatException($"null is not a {type.Name}");
        }
        if (nullable != null) type = nullable;

        if (type == typeof(string)) return Scalar<string>(node, "text");
        if (type == typeof(bool)) return Scalar<bool>(node, "true or false");
        if (type.IsEnum) return ReadEnum(node, type);
        if (type.IsPrimitive || type == typeof(decimal))
        {
            var d = Scalar<double>(node, "a number");
            try { return Convert.ChangeType(d, type, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw new FormatException($"{d} does not fit a {type.Name}"); }
        }
        if (type == typeof(Vector2)) { var f = Floats(node, 2, "x", "y"); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(node, 3, "x", "y", "z"); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(node, 4, "x", "y", "z", "w"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) { var f = Floats(node, 4, "x", "y", "z", "w"); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(node, 4, "x", "y", "width", "height"); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) return ReadColor(node);
        if (typeof(Asset).IsAssignableFrom(type)) return ReadAsset(node, type, file, field);
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type)) return ReadReference(node, type, file);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var items = ReadList(node, type.GetElementType()!, file, field);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            items.CopyTo(array, 0);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ReadList(node, type.GetGenericArguments()[0], file, field);
        if (SavedMembers.IsPlainData(type)) return ReadData(node, type, file, field);
        throw new FormatException($"values of type {type.Name} cannot be read from scene data");
    }

    private static IList ReadList(JsonNode node, Type element, IFieldReadContext file, string field)
    {
        if (node is not JsonArray a) throw new FormatException($"expected a list, not {Show(node)}");
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        for (int i = 0; i < a.Count; i++)
        {
            try { list.Add(Read(a[i], element, file, $"{field}[{i}]")); }
            catch (FormatException e) { throw new FormatException($"item {i}: {e.Message}"); }
        }
        return list;
    }

    private static object ReadData(JsonNode node, Type type, IFieldReadContext file, string field)
    {
        if (node is not JsonObject o) throw new FormatException($"expected {{\"Field\": value, ...}} for a {type.Name}, not {Show(node)}");
        var value = Activator.CreateInstance(type)!;
        foreach (var (key, child) in o)
        {
            var member = SavedMembers.Find(type, key) ?? throw new FormatException($"{type.Name} has no saved field '{key}'");
            try { member.Set(value, Read(child, member.Type, file, $"{field}.{member.Name}")); }
            catch (FormatException e) { throw new FormatException($"{member.Name}: {e.Message}"); }
            catch (System.Reflection.TargetInvocationException e) { throw new FormatException($"{member.Name}: {e.InnerException?.Message}"); }
        }
        return value;
    }

    private static T Scalar<T>(JsonNode node, string what) =>
        node is JsonValue v && v.TryGetValue(out T? value) ? value! : throw new FormatException($"expected {what}, not {Show(node)}");

    private static object ReadEnum(JsonNode node, Type type)
    {
        if (node is JsonValue v && v.TryGetValue(out string? s))
        {
            if (Enum.TryParse(type, s, ignoreCase: true, out var e)) return e!;
            throw new FormatException($"'{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        return Enum.ToObject(type, (long)Scalar<double>(node, $"a {type.Name} name or number"));
    }

    private static float[] Floats(JsonNode node, int count, params string[] names)
    {
        var result = new float[count];
        switch (node)
        {
            case JsonArray a when a.Count == count:
                for (int i = 0; i < count; i++) result[i] = (float)Scalar<double>(a[i] ?? throw new FormatException("a list item is null"), "a number");
                return result;
            case JsonObject o:
                for (int i = 0; i < count; i++)
                    result[i] = o[names[i]] is { } n ? (float)Scalar<double>(n, "a number") : 0f;
                return result;
            default:
                throw new FormatException($"expected [{string.Join(", ", names)}], not {Show(node)}");
        }
    }

    private static Color ReadColor(JsonNode node)
    {
        if (node is JsonValue v && v.TryGetValue(out string? s))
            return Color.TryParse(s, out var c) ? c : throw new FormatException($"'{s}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        if (node is JsonArray { Count: 3 }) { var f = Floats(node, 3, "r", "g", "b"); return new Color(f[0], f[1], f[2]); }
        var rgba = Floats(node, 4, "r", "g", "b", "a");
        return new Color(rgba[0], rgba[1], rgba[2], rgba[3]);
    }

    private static Asset? ReadAsset(JsonNode node, Type type, IFieldReadContext file, string field)
    {
        string? path = node switch
        {
            JsonObject o when o["asset"] is JsonValue v && v.TryGetValue(out string? p) => p,
            JsonValue v when v.TryGetValue(out string? p) => p,
            _ => null,
        };
        if (path is null) throw new FormatException($"expected {{\"asset\": \"bundle/asset\"}}, not {Show(node)}");
        var asset = AssetReferences.Resolve(path, type, file.Describe(field));
        if (asset is null) file.AssetMissing(field, path);
        return asset;
    }

    private static object? ReadReference(JsonNode node, Type type, IFieldReadContext objects)
    {
        if (node is not JsonObject o || o["ref"] is not JsonValue v || !v.TryGetValue(out string? id))
            throw new FormatException($"expected {{\"ref\": \"id\"}}, not {Show(node)}");
        var target = objects.FindById(id) ?? throw new FormatException($"the reference '{id}' points to no object of this file");
        if (type == typeof(SceneObject)) return target;
        return target.GetComponent(type) ?? throw new FormatException($"the object '{target.Name}' (id '{id}') has no {type.Name}");
    }

    private static string Show(JsonNode? node)
    {
        var s = node?.ToJsonString() ?? "null";
        return s.Length > 60 ? s[..60] + "..." : s;
    }
}
