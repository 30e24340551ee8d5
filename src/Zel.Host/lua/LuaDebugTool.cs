using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Zel.Engine;

/// <summary>
/// A development aid for debuggers written in Lua: what a host object holds, one record per public field
/// and readable property (or per element of a list or dictionary). A getter that fails gives its error as
/// the value, so one bad property never hides the rest.
/// </summary>
public static class LuaDebugTool
{
    /// <summary>Records beyond this many are left out (a huge list would flood the debugger).</summary>
    public const int MAX_RECORDS = 200;

    private const int MaxText = 200;

    /// <summary>
    /// Null and a string give an empty list. Dictionaries are tested before lists, so a type that
    /// is both is shown by key.
    /// </summary>
    public static List<LuaValueInfo> getUserDataInfo(object? obj)
    {
        var infos = new List<LuaValueInfo>();
        switch (obj)
        {
            case null: break;
            case string: break;
            case IDictionary dictionary:
                foreach (DictionaryEntry entry in dictionary)
                {
                    if (infos.Count == MAX_RECORDS) break;
                    infos.Add(Describe(Text(entry.Key), entry.Value?.GetType() ?? typeof(object), () => entry.Value));
                }
                break;
            case IList list:
                for (int i = 0; i < list.Count && i < MAX_RECORDS; i++)
                {
                    int at = i;
                    // Labels count from 1 as Lua does: element 0 is named "[1]".
                    infos.Add(Describe("[" + (i + 1).ToString(CultureInfo.InvariantCulture) + "]", list[at]?.GetType() ?? typeof(object), () => list[at]));
                }
                break;
            default:
                Members(obj, infos);
                break;
        }
        return infos;
    }

    /// <summary>
    /// Fields come first, so properties get only the room left under MAX_RECORDS.
    /// </summary>
    private static void Members(object obj, List<LuaValueInfo> infos)
    {
        var type = obj.GetType();
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (infos.Count == MAX_RECORDS) return;
            infos.Add(Describe(field.Name, field.FieldType, () => field.GetValue(obj)));
        }
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (infos.Count == MAX_RECORDS) return;
            // Indexers are skipped because GetValue here passes no index; a property whose getter
            // is not public is skipped too.
            if (!property.CanRead || property.GetIndexParameters().Length > 0 || property.GetMethod is not { IsPublic: true }) continue;
            infos.Add(Describe(property.Name, property.PropertyType, () => property.GetValue(obj)));
        }
    }

    private static LuaValueInfo Describe(string name, Type declared, Func<object?> read)
    {
        var info = new LuaValueInfo { name = name, valueType = declared.Name, isValue = IsSimple(declared) };
        try
        {
            var value = read();
            info.valueStr = Text(value);
            // A declared type of object says nothing, so the value's own type replaces it: a boxed
            // 5 shows as Int32 and simple, while null stays Object.
            if (value != null && declared == typeof(object)) { info.valueType = value.GetType().Name; info.isValue = IsSimple(value.GetType()); }
        }
        catch (TargetInvocationException e) { info.valueStr = "<error: " + (e.InnerException ?? e).Message + ">"; info.isValue = true; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            info.valueStr = "<error: " + e.Message + ">";
            info.isValue = true;
        }
        return info;
    }

    /// <summary>
    /// A nullable counts as its underlying type: int? is simple because int is.
    /// </summary>
    private static bool IsSimple(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)
        || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
        || Nullable.GetUnderlyingType(t) is { } inner && IsSimple(inner);

    private static string Text(object? value)
    {
        var text = value switch
        {
            null => "null",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            string s => s,
            IDictionary d => Items(d.Keys, d, "{", "}"),
            IEnumerable items => Items(items, null, "[", "]"),
            _ => value.ToString() ?? "",
        };
        return text.Length > MaxText ? text[..MaxText] + "…" : text;
    }

    // A collection as its items' names ("[Transform, SpriteRenderer, Body2D]", "{speed: 3}"), never its type's name;
    // it stops once the text is past what a record shows.
    private static string Items(IEnumerable items, IDictionary? values, string open, string close)
    {
        var text = new StringBuilder(open);
        foreach (var item in items)
        {
            if (text.Length > open.Length) text.Append(", ");
            if (text.Length > MaxText) return text.Append('…').ToString();
            text.Append(ItemName(item));
            if (values != null) text.Append(": ").Append(ItemName(values[item!]));
        }
        return text.Append(close).ToString();
    }

    // A component by its kind (its object's name is the one it sits on), any other engine object by its name.
    private static string ItemName(object? item) => item switch
    {
        Component c => c.GetType().Name,
        EngineObject { Name.Length: > 0 } o => o.Name,
        EngineObject o => o.GetType().Name,
        IEnumerable and not string => item.GetType().Name,
        _ => Text(item),
    };
}
