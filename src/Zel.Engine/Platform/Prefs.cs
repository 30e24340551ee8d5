using System.Text.Json;

namespace Zel.Engine;

/// <summary>
/// Persistent preferences: string values by key, kept in "prefs.json" in the persistent directory.
/// Every change is written at once as a whole file (<see cref="AtomicFile"/>), so a crash never leaves half
/// a file. Two games on one persistent directory share the file: a change takes the lock file
/// "prefs.json.lock", reads what is on disk, applies itself and writes, so neither loses the other's
/// changes; reads pick up a file another process changed. Reads never throw: a damaged file (one that does
/// not parse, is not UTF-8 text, is larger than <see cref="MaxFileBytes"/>, or is not a regular file) is set
/// aside under a fresh "prefs.json.bad" name (never over an earlier one) with one warning, and the game
/// starts without preferences; values that are not strings are skipped, logged, and the file as it was is
/// kept the same way. A write that fails (or would pass the bound) is logged and the value lives on in memory
/// for this run.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    /// <summary>The largest preferences file read or written: more is damage (or a game storing what belongs in
    /// a file of its own), and is never half read.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(5);
    private static readonly object Gate = new();
    private static Dictionary<string, string>? _values;
    private static string? _loadedFrom;
    private static (long Length, long Ticks) _loadedStamp;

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
            if (Values().TryGetValue(key, out var old) && old == value) return;
            Change(values => { values[key] = value; return true; });
        }
    }

    public static bool HasKey(string key) { lock (Gate) return Values().ContainsKey(key); }

    public static void DeleteKey(string key)
    {
        lock (Gate) if (Values().ContainsKey(key)) Change(values => values.Remove(key));
    }

    public static void DeleteAll()
    {
        lock (Gate) Change(values => { values.Clear(); return true; });
    }

    private static string FilePath => Path.Combine(Paths.PersistentDirectory, FileName);

    private static Dictionary<string, string> Values()
    {
        var path = FilePath;
        if (_values == null || _loadedFrom != path || _loadedStamp != StampOf(path)) Reload(path);
        return _values!;
    }

    // Under the lock file: what is on disk now, with this change, written back.
    private static void Change(Func<Dictionary<string, string>, bool> apply)
    {
        var path = FilePath;
        using var held = TakeLock(path);
        Reload(path);
        if (!apply(_values!)) return;
        try
        {
            var json = ToJson(_values!);
            if (json.Length > MaxFileBytes)
                throw new IOException($"the file would be {json.Length / (1024 * 1024)} MB, over the {MaxFileBytes / (1024 * 1024)} MB preferences may take");
            AtomicFile.Write(path, json);
            _loadedStamp = StampOf(path);
        }
        // ArgumentException: a value too long for the JSON writer to take at all.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            ConsoleLog.Error($"Preferences '{path}' cannot be written ({e.Message}); the change lasts until the game ends");
        }
    }

    // The text JsonSerializer gives, written directly: the serializer's first use would stall the frame of the
    // first change (the first start's scene entry among them) for tens of milliseconds.
    private static byte[] ToJson(Dictionary<string, string> values)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values) writer.WriteString(key, value);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static FileStream? TakeLock(string path)
    {
        var lockPath = path + ".lock";
        var deadline = DateTime.UtcNow + LockWait;
        while (true)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(lockPath)!);
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (DateTime.UtcNow >= deadline)
                {
                    ConsoleLog.Error($"Preferences '{path}': the lock file cannot be taken ({e.Message}); writing without it");
                    return null;
                }
                Thread.Sleep(5);
            }
        }
    }

    private static void Reload(string path)
    {
        _loadedFrom = path;
        _loadedStamp = StampOf(path);
        _values = Read(path);
    }

    private static Dictionary<string, string> Read(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var kind = FileKinds.Of(path);
        // A folder of that name: nothing to read, and the writes say why they fail.
        if (kind is FileKind.Missing or FileKind.Folder) return values;
        if (kind == FileKind.Special) return Damaged(path, "it is not a regular file", values);
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > MaxFileBytes)
                return Damaged(path, $"{stream.Length / (1024 * 1024)} MB, over the {MaxFileBytes / (1024 * 1024)} MB preferences may take", values);
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Error($"Preferences '{path}' cannot be read ({e.Message}); starting empty");
            return values;
        }
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) return Damaged(path, "it is not UTF-8 text", values);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
            var skipped = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
                else skipped.Add(p.Name);
            }
            if (skipped.Count > 0)
                ConsoleLog.Warning($"Preferences '{path}': values that are not text skipped ({string.Join(", ", skipped)}); the file as it was is kept as {SetAside(path, move: false)}");
        }
        // InvalidOperationException: an escape that is half of a surrogate pair, which no text can hold.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            values.Clear();
            return Damaged(path, e.Message, values);
        }
        return values;
    }

    private static Dictionary<string, string> Damaged(string path, string why, Dictionary<string, string> empty)
    {
        ConsoleLog.Warning($"Preferences '{path}' cannot be read ({why}); kept as {SetAside(path, move: true)}, starting empty");
        return empty;
    }

    // "prefs.json.bad", else "prefs.json.bad2", "prefs.json.bad3"...: an earlier damaged copy is never replaced.
    private static string SetAside(string path, bool move)
    {
        try
        {
            for (int n = 1; ; n++)
            {
                var bad = path + ".bad" + (n == 1 ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (File.Exists(bad) || Directory.Exists(bad)) continue;
                if (move) File.Move(path, bad);
                else File.Copy(path, bad);
                return Path.GetFileName(bad);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"nothing (it cannot be set aside: {e.Message})";
        }
    }

    private static (long, long) StampOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc.Ticks) : (-1, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (-1, 0); }
    }
}
