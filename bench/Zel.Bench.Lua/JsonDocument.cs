/*
 * Generates the same JSON text on every run, since each field is computed from the record index,
 * and writes it to a fixed temporary path that later calls overwrite.
 */
using System.Globalization;
using System.Text;

namespace Zel.Bench.Lua;

/// <summary>A 10 KB game-server-like document: 100 player records with ints, floats, non-ASCII strings, booleans, nested objects and arrays.</summary>
internal static class JsonDocument
{
    private static readonly string[] Names = { "Ångström", "玩家一号", "Zoë", "Дракон", "勇者", "Café", "Ñandú", "Łucja" };

    public static string Build()
    {
        var sb = new StringBuilder("{\"code\":200,\"players\":[");
        for (int i = 0; i < 100; i++)
        {
            if (i > 0) sb.Append(',');
            // Invariant culture keeps decimal points valid JSON; record 99 has id 100099, lv 39,
            // gold 122215.5 and y -148.5.
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"id\":{100000 + i},\"name\":\"{Names[i % Names.Length]}{i}\",\"lv\":{i % 60},\"gold\":{i * 1234.5},\"vip\":{(i % 3 == 0 ? "true" : "false")},\"pos\":{{\"x\":{i * 0.25},\"y\":{-i * 1.5}}},\"bag\":[{i},{i + 1}]}}");
        }
        sb.Append("],\"ts\":1735000000123}");
        return sb.ToString();
    }

    public static string WriteToTemp()
    {
        string path = Path.Combine(Path.GetTempPath(), "zel-bench-doc.json");
        // UTF-8 without a byte order mark, so the file starts with the brace.
        File.WriteAllText(path, Build(), new UTF8Encoding(false));
        return path;
    }
}
