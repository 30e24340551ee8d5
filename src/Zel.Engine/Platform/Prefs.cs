using System.Text.Json;

namespace Zel.Engine;

/// <summary>
/// Persistent preferences: string values by key, kept in "prefs.json" in the persistent directory.
/// Every change is written at once through a temporary file, so a crash never leaves half a file.
/// A file that cannot be read is set aside as "prefs.json.bad" (and logged) rather than overwritten.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private static readonly object Gate = new();
    private static Dictionary<string, string>? _values;
    private static string? _loadedFrom;

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values().TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (Gate)
        {
            var values = Values();
            if (values.TryGetValue(key, out var old) && old == value) return;
            values[key] = value;
            Save(values);
        }
    }

    public static bool HasKey(string key) { lock (Gate) return Values().ContainsKey(key); }

    public static void DeleteKey(string key)
    {
        lock (Gate) if (Values().Remove(key)) Save(_values!);
    }

    public static void DeleteAll()
    {
        lock (Gate) { Values().Clear(); Save(_values!); }
    }

    private static string FilePath => Path.Combine(Paths.PersistentDirectory, FileName);

    private static Dictionary<string, string> Values()
    {
        var path = FilePath;
        if (_values != null && _loadedFrom == path) return _values;
        _loadedFrom = path;
        _values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return _values;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            if (read != null) foreach (var (k, v) in read) if (v != null) _values[k] = v;
        }
        catch (JsonException e)
        {
            ConsoleLog.Error($"Preferences '{path}' cannot be read ({e.Message}); kept as {FileName}.bad, starting empty");
            File.Move(path, path + ".bad", overwrite: true);
        }
        return _values;
    }

    private static void Save(Dictionary<string, string> values)
    {
        var path = FilePath;
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(values, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, path, overwrite: true);
    }
}
