/*
 * Checks version.txt, a flat JSON object of texts, against the files that really lie in
 * StreamingAssets. The first test recomputes hash and size for each file, and the second compares
 * the entries from before and after one source changes.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Zel.Build.Tests;

public class VersionFileTests
{
    [Fact]
    public void Every_built_file_is_listed_with_its_content_stamp_and_size_after_the_config_entries()
    {
        using var fx = new GameFixture();
        // Large enough to push common.data past 4096 bytes, so that its rounded size is at least
        // 5.
        fx.Write("bundles/common/big.bytes", new byte[5000]);
        fx.Build();

        var text = File.ReadAllText(fx.Streaming("version.txt"));
        var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(text)!;
        var names = new List<string>();
        // A Dictionary promises no order, so the names are read from the document itself.
        using (var doc = JsonDocument.Parse(text))
            foreach (var p in doc.RootElement.EnumerateObject()) names.Add(p.Name);
        Assert.Equal(["a__version_show", "a__update_url"], names.Take(2));

        var files = Directory.GetFiles(Path.Combine(fx.Output, "StreamingAssets"))
            .Select(Path.GetFileName).Where(n => n != "version.txt").ToList();
        Assert.Equal(["StreamingAssets", "common.data", "menu.data", "script.data"], files.Order(StringComparer.Ordinal));
        foreach (var name in files)
        {
            var bytes = File.ReadAllBytes(fx.Streaming(name!));
            Assert.Equal("sha256:" + Convert.ToHexStringLower(SHA256.HashData(bytes)), entries[name!]);
            // Kilobytes are rounded up: 1024 bytes give 1 and 1025 give 2.
            Assert.Equal(((bytes.Length + 1023) / 1024).ToString(), entries[name + ".sizekb"]);
        }
        Assert.Equal(2 + files.Count * 2, entries.Count);
        Assert.True(int.Parse(entries["common.data.sizekb"]) >= 5);
    }

    [Fact]
    public void A_changed_file_changes_only_its_own_stamp()
    {
        using var fx = new GameFixture();
        fx.Build();
        var before = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(fx.Streaming("version.txt")))!;
        fx.Write("bundles/common/note.txt", "another note");
        fx.Build();
        var after = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(fx.Streaming("version.txt")))!;
        // The size entry stays the same too, as the few bytes of difference vanish in the
        // rounding.
        Assert.Equal(["common.data"], after.Where(kv => before[kv.Key] != kv.Value).Select(kv => kv.Key));
    }
}
