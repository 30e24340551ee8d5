/*
 * Converts one JsonElement at a time by recursion: Read picks a reader by the target type, and the
 * list and plain-data readers call Read again for each item or member. The member path grows on
 * the way down and ends up with the asset lookup, while a FormatException gains an item index or
 * member name at each level on the way up, so the final message leads to the bad value. The
 * optional file context resolves references; without it they are only checked for form. Nothing is
 * kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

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
    /// <summary>Reads <paramref name="node"/> as <see cref="Read"/> does with no file at hand, so that a tool finds a
    /// value the game would refuse before it runs: asset and object references are checked for their form only
    /// (whether they resolve is the builder's own check) and read as null.</summary>
    public static void Check(JsonElement node, Type type) => Read(node, type, null, "");

    /// <summary>
    /// Value types come back boxed. The type tests run from particular to general, with plain data
    /// asked last, so a type matched earlier never reaches the member-by-member reader.
    /// </summary>
    public static object? Read(JsonElement node, Type type, IFieldReadContext? file, string field)
    {
        // Null for a type that is not Nullable<T>; for int? it is int.
        var nullable = Nullable.GetUnderlyingType(type);
        if (node.ValueKind == JsonValueKind.Null)
        {
            // Reference types and nullable value types take a JSON null; a plain int or a struct
            // refuses it.
            if (!type.IsValueType || nullable != null) return null;
            throw new FormatException($"null is not a {type.Name}");
        }
        // From here on int? is read as int; a boxed int can be stored in an int? member.
        if (nullable != null) type = nullable;

        if (type == typeof(string)) return Text(node);
        if (type == typeof(bool)) return Bool(node);
        if (type.IsEnum) return ReadEnum(node, type);
        if (type.IsPrimitive || type == typeof(decimal))
        {
            // Each numeric type goes through double first. Conversion to a whole type rounds to
            // the nearest, halves to the even one, so 2.5 gives 2 and 3.5 gives 4 for an int,
            // while 300 for a byte overflows and is reported as not fitting.
            var d = Number(node);
            try { return Convert.ChangeType(d, type, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw new FormatException($"{d} does not fit a {type.Name}"); }
        }
        if (type == typeof(Vector2)) { Span<float> f = stackalloc float[2]; Floats(node, f, "x", "y"); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) return Vector3Of(node);
        if (type == typeof(Vector4)) { Span<float> f = stackalloc float[4]; Floats(node, f, "x", "y", "z", "w"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) return QuaternionOf(node);
        // The key order is also the order of the list form: [10,20,30,40] equals x 10, y 20, width
        // 30, height 40.
        if (type == typeof(Rect)) { Span<float> f = stackalloc float[4]; Floats(node, f, "x", "y", "width", "height"); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) return ReadColor(node);
        if (typeof(Asset).IsAssignableFrom(type)) return ReadAsset(node, type, file, field);
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type)) return ReadReference(node, type, file);
        // Only one-dimensional arrays are read. An int[][] passes, since its element type int[] is
        // read by the same branch; an int[,] does not.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            // Gathered in a list first, then copied into an array of the exact element type, so
            // both forms share one set of rules and messages.
            var items = ReadList(node, type.GetElementType()!, file, field);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            items.CopyTo(array, 0);
            return array;
        }
        // Matches List<T> itself, not interfaces such as IList<T>.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ReadList(node, type.GetGenericArguments()[0], file, field);
        if (SavedMembers.IsPlainData(type)) return ReadData(node, type, file, field);
        throw new FormatException($"values of type {type.Name} cannot be read from scene data");
    }

    /// <summary>A vector as [x, y, z] or {"x": .., "y": .., "z": ..} (missing keys are 0), read without boxing.</summary>
    public static Vector3 Vector3Of(JsonElement node)
    {
        Span<float> f = stackalloc float[3];
        Floats(node, f, "x", "y", "z");
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// The parts are stored as given, with w last and no normalising: [0,0,0,1] is the identity.
    /// </summary>
    public static Quaternion QuaternionOf(JsonElement node)
    {
        Span<float> f = stackalloc float[4];
        Floats(node, f, "x", "y", "z", "w");
        return new Quaternion(f[0], f[1], f[2], f[3]);
    }

    public static float FloatOf(JsonElement node) => (float)Number(node);

    private static IList ReadList(JsonElement node, Type element, IFieldReadContext? file, string field)
    {
        if (node.ValueKind != JsonValueKind.Array) throw new FormatException($"expected a list, not {Show(node)}");
        // The list is built for the runtime element type, so it can be assigned to a member
        // declared as List<T>; a plain List<object> could not.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        int i = 0;
        foreach (var item in node.EnumerateArray())
        {
            // Paths and messages count from 0. With a bad Image in the third entry of Options, the
            // path is "Options[2].Image" and the message reads "item 2: Image: ...".
            try { list.Add(Read(item, element, file, $"{field}[{i}]")); }
            catch (FormatException e) { throw new FormatException($"item {i}: {e.Message}"); }
            i++;
        }
        return list;
    }

    private static object ReadData(JsonElement node, Type type, IFieldReadContext? file, string field)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new FormatException($"expected {{\"Field\": value, ...}} for a {type.Name}, not {Show(node)}");
        // Members the JSON leaves out keep what the parameterless constructor gave them. The value
        // stays in an object variable, so a struct is filled inside its one box and not in a copy.
        var value = Activator.CreateInstance(type)!;
        foreach (var property in node.EnumerateObject())
        {
            // An unknown key is an error, not skipped, so a misspelt field name is noticed. A key
            // given twice is set twice, and the last one stays.
            var member = SavedMembers.Find(type, property.Name) ?? throw new FormatException($"{type.Name} has no saved field '{property.Name}'");
            // Reflection wraps what a setter throws in TargetInvocationException, so its inner
            // message is the one reported.
            try { member.Set(value, Read(property.Value, member.Type, file, $"{field}.{member.Name}")); }
            catch (FormatException e) { throw new FormatException($"{member.Name}: {e.Message}"); }
            catch (System.Reflection.TargetInvocationException e) { throw new FormatException($"{member.Name}: {e.InnerException?.Message}"); }
        }
        return value;
    }

    private static string Text(JsonElement node)
    {
        if (node.ValueKind != JsonValueKind.String) throw new FormatException($"expected text, not {Show(node)}");
        // GetString throws InvalidOperationException on such text; it is turned into
        // FormatException so that callers see the one type they catch.
        try { return node.GetString()!; }
        catch (InvalidOperationException) { throw new FormatException("the text holds a broken escape (half of a surrogate pair)"); }
    }

    private static bool Bool(JsonElement node) => node.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"expected true or false, not {Show(node)}"),
    };

    /// <summary>
    /// The kind is tested first because TryGetDouble throws on anything but a number, such as the
    /// string "5".
    /// </summary>
    private static double Number(JsonElement node, string what = "a number") =>
        node.ValueKind == JsonValueKind.Number && node.TryGetDouble(out var d) ? d : throw new FormatException($"expected {what}, not {Show(node)}");

    private static object ReadEnum(JsonElement node, Type type)
    {
        if (node.ValueKind == JsonValueKind.String)
        {
            var s = Text(node);
            // Case is ignored, and TryParse also takes several names parted by commas, combining
            // their values.
            if (Enum.TryParse(type, s, ignoreCase: true, out var e)) return e!;
            throw new FormatException($"'{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        // A fraction is cut off, so 2.9 gives 2, and the number need not belong to a named member.
        return Enum.ToObject(type, (long)Number(node, $"a {type.Name} name or number"));
    }

    /// <summary>Fills <paramref name="into"/> from a list of exactly its length or an object of the named keys.</summary>
    private static void Floats(JsonElement node, Span<float> into, params ReadOnlySpan<string> names)
    {
        switch (node.ValueKind)
        {
            // A list of another length falls through to the default case and its error.
            case JsonValueKind.Array when node.GetArrayLength() == into.Length:
            {
                int i = 0;
                foreach (var item in node.EnumerateArray())
                {
                    // Number would refuse null as well; this gives the clearer message.
                    if (item.ValueKind == JsonValueKind.Null) throw new FormatException("a list item is null");
                    into[i++] = (float)Number(item);
                }
                return;
            }
            case JsonValueKind.Object:
                // An absent or null key counts as 0, unlike a null list item: {"x":1,"z":3} read
                // as a Vector3 gives (1, 0, 3). Other keys are ignored.
                for (int i = 0; i < into.Length; i++)
                    into[i] = node.TryGetProperty(names[i], out var n) && n.ValueKind != JsonValueKind.Null ? (float)Number(n) : 0f;
                return;
            default:
                throw new FormatException($"expected [{string.Join(", ", names.ToArray())}], not {Show(node)}");
        }
    }

    private static Color ReadColor(JsonElement node)
    {
        if (node.ValueKind == JsonValueKind.String)
        {
            var s = Text(node);
            return Color.TryParse(s, out var c) ? c : throw new FormatException($"'{s}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        // Three parts need their own branch because Floats wants the exact length; lists of four
        // and objects of keys go on to the read below.
        if (node.ValueKind == JsonValueKind.Array && node.GetArrayLength() == 3)
        {
            Span<float> rgb = stackalloc float[3];
            Floats(node, rgb, "r", "g", "b");
            return new Color(rgb[0], rgb[1], rgb[2]);
        }
        Span<float> f = stackalloc float[4];
        Floats(node, f, "r", "g", "b", "a");
        return new Color(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// A bare string is accepted as the path too. The form is checked before the missing file
    /// context ends the read, so Check still reports a malformed reference. An asset that does not
    /// resolve is reported to the context and read as null instead of throwing.
    /// </summary>
    private static Asset? ReadAsset(JsonElement node, Type type, IFieldReadContext? file, string field)
    {
        string? path = node.ValueKind switch
        {
            JsonValueKind.Object when node.TryGetProperty("asset", out var v) && v.ValueKind == JsonValueKind.String => Text(v),
            JsonValueKind.String => Text(node),
            _ => null,
        };
        if (path is null) throw new FormatException($"expected {{\"asset\": \"bundle/asset\"}}, not {Show(node)}");
        if (file is null) return null;
        var asset = AssetReferences.Resolve(path, type, file.Describe(field));
        if (asset is null) file.AssetMissing(field, path);
        return asset;
    }

    /// <summary>
    /// Unlike a missing asset, an id that finds no object, or an object without the wanted
    /// component, throws. The id must be a JSON string; a number is refused.
    /// </summary>
    private static object? ReadReference(JsonElement node, Type type, IFieldReadContext? objects)
    {
        if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty("ref", out var v) || v.ValueKind != JsonValueKind.String)
            throw new FormatException($"expected {{\"ref\": \"id\"}}, not {Show(node)}");
        var id = Text(v);
        if (objects is null) return null;
        var target = objects.FindById(id) ?? throw new FormatException($"the reference '{id}' points to no object of this file");
        if (type == typeof(SceneObject)) return target;
        return target.GetComponent(type) ?? throw new FormatException($"the object '{target.Name}' (id '{id}') has no {type.Name}");
    }

    /// <summary>
    /// Cuts the quoted JSON to 60 characters, so a wrong value that is a large object does not
    /// flood the message.
    /// </summary>
    private static string Show(JsonElement node)
    {
        var s = node.GetRawText();
        return s.Length > 60 ? s[..60] + "..." : s;
    }
}
