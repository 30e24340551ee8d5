/*
 * Calls UpdateAssist directly, with tables and strings in place of a server, and checks its
 * results, the tables it fills and the lines it logs. The test framework creates a new instance
 * for each case, so every case has its own folder, engine and log. Paths is configured before the
 * UpdateAssist is created, because the persistent directory it guards comes from there. The tests
 * use the shared _assist, except the publishing test, which needs a configuration with a known
 * game server.
 */
using System.Security.Cryptography;
using zel.proj;
using Zel.Engine;

namespace HostTests;

/// <summary>The version file's rules: parsing, the configuration handed to the scripts, the comparison into a
/// download list, application versions, and which server-given names and stamps are accepted.</summary>
public sealed class UpdateAssistTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly HeadlessEngine _engine = new();
    private readonly LogCapture _log = new();
    private readonly UpdateAssist _assist;

    public UpdateAssistTests()
    {
        Paths.Configure(_dir.Path, "Zel Tests", "Update", Path.Combine(_dir.Path, "persistent"));
        _assist = AssistPublishingTo(_engine.Host.Config);
    }

    /// <summary>
    /// Released in the reverse order of creation: the folder goes last, after the engine that was
    /// set up to work in it.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
        _dir.Dispose();
    }

    private UpdateAssist AssistPublishingTo(ServerConfig config) =>
        new(_engine.Host.Directories, _engine.Host.Files, _engine.Host.Log, config);

    /// <summary>
    /// Keeps the members in the order given, which later decides the download order. A repeated
    /// name replaces the value but keeps its first position, so a case can override an entry by
    /// appending it.
    /// </summary>
    private static OrderedDictionary<string, string> Table(params (string name, string value)[] members)
    {
        var t = new OrderedDictionary<string, string>();
        foreach (var (n, v) in members) t[n] = v;
        return t;
    }

    /// <summary>
    /// What the client has: stamps by file name, sizes in kilobytes under the name plus ".sizekb",
    /// and configuration entries starting with "a__". In the second case "old.data" is missing on
    /// the server, and that alone must not list it.
    /// </summary>
    private static readonly (string, string)[] Local =
    [
        ("a__version_show", "1.0.0"), ("script.data", "s1"), ("road.data", "r1"), ("road.data.sizekb", "7"),
        ("hud.data", "h1"), ("hud.data.sizekb", "120"), ("StreamingAssets", "m1"), ("old.data", "o1"),
    ];

    /// <summary>
    /// The manifest "StreamingAssets" has the stamp "m1" on both sides, yet it is listed as soon as
    /// some other file has to be fetched, and left out when none has. The sizes add up over listed
    /// files only: in the second case 7 for the road, 0 for the unreadable "x" and nothing for
    /// files without a size.
    /// </summary>
    public static TheoryData<(string, string)[], string[], float> Comparisons => new()
    {
        // one changed bundle: it, then the manifest
        { [.. Local.Select(m => m.Item1 == "hud.data" ? ("hud.data", "h2") : m)], ["hud.data", "StreamingAssets"], 120 },
        // a changed script bundle listed first comes last; a file new to the client is fetched; a bad size counts 0
        { [("script.data", "s2"), ("road.data", "r2"), ("road.data.sizekb", "7"), ("new.data", "n1"), ("new.data.sizekb", "x"),
           ("hud.data", "h1"), ("StreamingAssets", "m1")], ["road.data", "new.data", "StreamingAssets", "script.data"], 7 },
        // only configuration differs, and a file named like an entry is never fetched: nothing to do
        { [("a__version_show", "1.0.1"), ("a__update_desc", "new"), ("x.a__.data", "changed"), .. Local.Skip(1)], [], 0 },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Comparison_lists_changed_files_in_download_order_with_their_summed_size((string, string)[] server, string[] expected, float size)
    {
        // The description is appended to each case. In the third it replaces the value "new", but
        // no description is expected there because there is nothing to download.
        var serverTable = Table([.. server, ("a__update_desc", "faster cars")]);
        var info = _assist.compareVersion(serverTable, Table(Local));

        Assert.Equal(expected, info.needDownFilesList);
        Assert.Equal(expected.Length, info.totalUpdateFileCount);
        Assert.Equal(size, info.updateSize);
        Assert.Equal(expected.Length == 0 ? null : "faster cars", info.desc);
        var countLines = _log.Lines.Where(l => l.StartsWith("更新 _totalUpdateFileCount: ")).ToList();
        // The count is logged exactly once when files are listed and not at all otherwise.
        Assert.Equal(expected.Length == 0 ? [] : ["更新 _totalUpdateFileCount: " + expected.Length], countLines);
    }

    /// <summary>
    /// The result is 1, 2 or 3 for the part in which the server is ahead, and 4 when the first
    /// three parts are equal. It is 0 when a part is missing or lower on the server: 1.3.0 against
    /// 1.2.3 gives 0, since the last part falls from 3 to 0. A part that is not a number counts as
    /// 0, and a fourth part is ignored.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.4", 3)]
    [InlineData("1.2.3", "1.3.0", 0)]
    [InlineData("1.2.3", "2.2.3", 1)]
    [InlineData("1.2.3", "1.3.3", 2)]
    [InlineData("1.2.3", "1.2.3", 4)]
    [InlineData("1.2", "1.2.3", 0)]
    [InlineData("1.2.x", "1.2.0", 4)]
    [InlineData("", "1.2.3", 0)]
    [InlineData("1.2.3.9", "1.2.3.1", 4)]
    public void Application_versions_compare_part_by_part(string local, string server, int expected) =>
        Assert.Equal(expected, _assist.checkVersionNum(local, server));

    /// <summary>
    /// Valid JSON is not enough: the top level has to be an object and each value a string, so the
    /// number 12 and the nested object fail like the cut-off text does.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": \"1\"")]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[\"a\", \"b\"]")]
    [InlineData("{\"a\": \"1\", \"b.sizekb\": 12}")]
    [InlineData("{\"a\": {\"b\": \"c\"}}")]
    public void Text_that_is_not_an_object_of_strings_fails_and_keeps_the_table(string text)
    {
        var table = Table(("kept", "yes"));
        Assert.False(_assist.parseVersionFile(text, ref table));
        Assert.Equal([KeyValuePair.Create("kept", "yes")], table);
        // The length check requires a reason after the prefix.
        Assert.Contains(_log.Lines, l => l.StartsWith("ParseVersionFile failed:") && l.Length > "ParseVersionFile failed:".Length);
    }

    [Fact]
    public void A_parsed_file_keeps_its_order_and_non_ascii_text()
    {
        var table = new OrderedDictionary<string, string>();
        Assert.True(_assist.parseVersionFile("""{"z.data": "1", "a__update_desc": "更快的车", "a.data": "2"}""", ref table));
        // The order has to survive parsing, because files are downloaded in the order in which the
        // server lists them.
        Assert.Equal(["z.data", "a__update_desc", "a.data"], table.Keys);
        Assert.Equal("更快的车", table["a__update_desc"]);
    }

    [Fact]
    public void Publishing_hands_the_scripts_the_entries_only_and_keeps_the_launchers_game_server()
    {
        var config = new ServerConfig(gameServer: "127.0.0.1:3010", updateServer: null);
        var assist = AssistPublishingTo(config);
        var url = "http://before/";
        assist.saveServerConfig(Table(("a__version_show", "1.0.0"), ("hud.data", "h1"), ("a__update_desc", "更快"), ("a__game_server", "elsewhere:1")), ref url);

        // The address is passed by reference and changes only if the table has an "a__update_url"
        // entry; this first table has none.
        Assert.Equal("http://before/", url);
        Assert.Equal(new Dictionary<string, string> { ["a__version_show"] = "1.0.0", ["a__update_desc"] = "更快", ["a__game_server"] = "127.0.0.1:3010" }, config.Table);
        Assert.Equal("""{"a__version_show":"1.0.0","a__update_desc":"更快","a__game_server":"127.0.0.1:3010"}""", config.Json);

        // A second publication replaces the first instead of merging with it: the earlier version
        // and description are gone. The game server is added again although this table does not
        // mention one.
        assist.saveServerConfig(Table(("a__update_url", "http://after/")), ref url);
        Assert.Equal("http://after/", url);
        Assert.Equal(["a__update_url", "a__game_server"], config.Table.Keys);
    }

    /// <summary>
    /// Two dots in a row are refused anywhere, even inside a name like "a..b". The host's own names
    /// are matched without regard to case and against the first folder of the path only, so the
    /// same name further down is accepted.
    /// </summary>
    [Theory]
    [InlineData("hud.data", true)]
    [InlineData("sub/hud.data", true)]
    [InlineData("StreamingAssets", true)]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("../outside.data", false)]
    [InlineData("sub/../../outside.data", false)]
    [InlineData("a..b", false)]
    [InlineData("sub\\hud.data", false)]
    [InlineData("hud\0.data", false)]
    [InlineData(".zel-update/version.txt", false)]
    // the host's own files in the persistent directory, and paths under them
    [InlineData("version.txt", false)]
    [InlineData("prefs.json.lock", false)]
    [InlineData("PREFS.json.bad2", false)]
    [InlineData("analytics.jsonl/x.data", false)]
    [InlineData("0CC175B9C0F1B6A831C399E269772661.tmp", false)]
    [InlineData("cfg/prefs.json", true)]                         // only at the top: a folder of the game's own
    [InlineData("version.txt.data", true)]
    public void Only_plain_names_inside_the_persistent_directory_and_not_the_hosts_own_are_accepted(string name, bool safe) =>
        Assert.Equal(safe, _assist.isSafeFileName(name));

    /// <summary>
    /// Only "sha256:" followed by lower-case hex is compared with the bytes. Any other stamp, null
    /// included, says nothing that could be checked, so it counts as a match.
    /// </summary>
    [Fact]
    public void A_digest_stamp_is_checked_and_any_other_stamp_is_opaque()
    {
        var data = "bundle bytes"u8.ToArray();
        var digest = "sha256:" + Convert.ToHexStringLower(SHA256.HashData(data));
        Assert.True(_assist.stampMatches(digest, data));
        Assert.False(_assist.stampMatches(digest, "other bytes"u8.ToArray()));
        Assert.True(_assist.stampMatches("0cc175b9c0f1b6a831c399e269772661", data));
        Assert.True(_assist.stampMatches("sha256:" + digest[7..].ToUpperInvariant(), data));   // not the digest form: opaque
        Assert.True(_assist.stampMatches(null, data));
    }
}
