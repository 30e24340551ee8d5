/*
 * Checks what a second build does after a first one. Apart from the concurrent test, each test
 * builds a GameFixture, changes a source, an output or the stamps file .zel-build.json, builds
 * again and reads Rebuilt, UpToDate or Removed from the result. The first build has to come before
 * the change, since it writes the outputs and stamps that the second is measured against. Outputs
 * are named relative to the output folder with forward slashes, and the stamps file uses the same
 * names as keys.
 */
using Zel.Engine;

namespace Zel.Build.Tests;

public class IncrementalBuildTests
{
    [Fact]
    public void A_second_build_of_unchanged_inputs_makes_nothing_and_leaves_the_files_untouched()
    {
        using var fx = new GameFixture();
        fx.Build();
        // ToDictionary reads the times at once, so they are fixed before the second build can
        // touch anything.
        var times = Directory.GetFiles(fx.Output, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);

        var log = new RecordingBuildLog();
        var second = fx.Build(log);
        Assert.Empty(second.Rebuilt);
        Assert.Empty(log.Built);
        Assert.Contains("StreamingAssets/version.txt", second.UpToDate);
        // The stamps file is exempt from the comparison, so a build may write it again even when
        // no output changed.
        foreach (var (file, time) in times.Where(t => !t.Key.EndsWith(".zel-build.json")))
            Assert.Equal(time, File.GetLastWriteTimeUtc(file));
    }

    [Fact]
    public void Changing_one_bundle_file_rebuilds_that_bundle_and_the_version_file_only()
    {
        using var fx = new GameFixture();
        fx.Build();
        fx.Write("bundles/common/dot.png", GameFixture.Png(4, 4, shade: 10));
        var result = fx.Build();
        // The comparison is exact and ordered. menu.data is absent here although a new asset does
        // rebuild it, so changed content and a changed set of assets have different reach.
        Assert.Equal(["StreamingAssets/common.data", "StreamingAssets/version.txt"], result.Rebuilt);
    }

    [Fact]
    public void Adding_an_asset_rebuilds_the_bundles_that_reference_others_since_their_check_sees_it()
    {
        using var fx = new GameFixture();
        fx.Build();
        fx.Write("bundles/common/extra.txt", "x");
        var result = fx.Build();
        // script.data stays out of this list, and version.txt comes last.
        Assert.Equal(["StreamingAssets/common.data", "StreamingAssets/menu.data", "scenes/Main.json", "StreamingAssets/version.txt"], result.Rebuilt);
    }

    [Fact]
    public void A_deleted_or_damaged_output_is_made_again()
    {
        using var fx = new GameFixture();
        fx.Build();
        File.Delete(fx.Streaming("menu.data"));
        // The sources stay the same in this test, so the damage can be noticed just by looking at
        // the output file itself.
        File.AppendAllText(fx.Streaming("script.data"), "junk");
        var result = fx.Build();
        Assert.Equal(["StreamingAssets/menu.data", "StreamingAssets/script.data"], result.Rebuilt.Where(r => !r.EndsWith("version.txt")));
    }

    [Fact]
    public void A_removed_bundle_folder_removes_its_output_and_its_manifest_entry()
    {
        using var fx = new GameFixture();
        // The extra bundle has to be built once, or the second build would have no output to
        // remove.
        fx.Write("bundles/extra/a.txt", "a");
        fx.Build();
        fx.Delete("bundles/extra");
        var result = fx.Build();
        Assert.Equal(["StreamingAssets/extra.data"], result.Removed);
        Assert.False(File.Exists(fx.Streaming("extra.data")));
        // This is the manifest bundle, a file with the same name as its folder. It lists the
        // bundles, so it changes when one goes.
        Assert.Contains("StreamingAssets/StreamingAssets", result.Rebuilt);
        Assert.DoesNotContain("extra.data", File.ReadAllText(fx.Streaming("version.txt")));
    }

    [Fact]
    public void Stamps_naming_files_outside_the_output_folder_never_delete_them()
    {
        using var fx = new GameFixture();
        fx.Build();
        var victim = Path.Combine(fx.Root, "keep.txt");
        File.WriteAllText(victim, "not the builder's");
        var stampsPath = Path.Combine(fx.Output, ".zel-build.json");
        var stamps = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(stampsPath))!.AsObject();
        var record = stamps["game.json"]!.DeepClone();
        // One name climbs out of the output folder and the other is an absolute path, which
        // Path.Combine would take whole in place of the folder. A JsonNode can have one parent at
        // most, so the first entry gets a second clone and the last one takes the detached record
        // itself.
        stamps["../keep.txt"] = record.DeepClone();
        stamps[victim] = record;
        File.WriteAllText(stampsPath, stamps.ToJsonString());

        var result = fx.Build();
        Assert.True(File.Exists(victim));
        Assert.Empty(result.Removed);
        // The foreign names must also leave the stamps file, so that later builds don't meet them
        // again.
        Assert.DoesNotContain("keep.txt", File.ReadAllText(stampsPath));
    }

    [Theory]
    [InlineData("null record")]
    [InlineData("record without dependencies")]
    public void A_null_or_incomplete_stamp_record_rebuilds_that_output_only(string damage)
    {
        using var fx = new GameFixture();
        fx.Build();
        const string bundle = "StreamingAssets/common.data";
        var stampsPath = Path.Combine(fx.Output, ".zel-build.json");
        var stamps = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(stampsPath))!.AsObject();
        // Assigning null keeps the key with a JSON null as its value, while Remove leaves a record
        // that lacks one property. The file as a whole still parses in both cases.
        if (damage == "null record") stamps[bundle] = null;
        else stamps[bundle]!.AsObject().Remove("Dependencies");
        File.WriteAllText(stampsPath, stamps.ToJsonString());

        var log = new RecordingBuildLog();
        var result = fx.Build(log);
        Assert.Equal([bundle], result.Rebuilt);
        Assert.Empty(log.Warnings);
        // A third build that makes nothing shows that the second one wrote a complete record back.
        Assert.Empty(fx.Build().Rebuilt);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    public void An_unreadable_stamps_file_is_named_in_one_warning_and_everything_is_made_again(string content)
    {
        using var fx = new GameFixture();
        var first = fx.Build();
        var stampsPath = Path.Combine(fx.Output, ".zel-build.json");
        // The first content fails to parse. The other two are valid JSON but not an object, so a
        // check for parse errors alone would miss them.
        File.WriteAllText(stampsPath, content);

        var log = new RecordingBuildLog();
        var result = fx.Build(log);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(stampsPath, warning);
        // version.txt is dropped from the expected side and not from the actual one, so the test
        // also demands that it is not made again. It holds hashes of the bundles, and unchanged
        // sources give the same hashes.
        Assert.Equal(first.Rebuilt.Where(o => !o.EndsWith("version.txt")), result.Rebuilt);
        Assert.Empty(fx.Build().Rebuilt);
    }

    [Fact]
    public void Switching_enciphering_on_rebuilds_the_script_bundle()
    {
        using var fx = new GameFixture();
        fx.Build();
        fx.Write("game.json", """{ "name": "Fixture", "firstScene": "Main", "build": { "encipherScripts": true, "privateKey": "0123456789abcdef" } }""");
        var result = fx.Build();
        Assert.Contains("StreamingAssets/script.data", result.Rebuilt);
        Assert.DoesNotContain("StreamingAssets/common.data", result.Rebuilt);
    }

    [Fact]
    public async Task Builds_of_one_folder_at_the_same_time_take_turns_and_leave_a_whole_build()
    {
        using var fx = new GameFixture();
        var log = new RecordingBuildLog();
        // Each task has its own GameBuilder, so taking turns can't rest on a field of one
        // instance. ToArray starts all four before the first is awaited.
        var builds = Enumerable.Range(0, 4).Select(_ => Task.Run(() => new GameBuilder(log).Build(fx.Source, fx.Output))).ToArray();
        var results = await Task.WhenAll(builds);
        // One build does all the work and the three that wait for it find everything up to date.
        // This is why the next check looks for version.txt in both lists.
        Assert.Single(results, r => r.Rebuilt.Count > 0);
        Assert.All(results, r => Assert.Contains("StreamingAssets/version.txt", r.Rebuilt.Concat(r.UpToDate)));
        Bundle.Open(fx.Streaming("common.data")).Unload(false);
    }
}
