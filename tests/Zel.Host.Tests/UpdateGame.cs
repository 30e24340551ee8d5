using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using zel.proj;
using Zel.Engine;

namespace HostTests;

/// <summary>
/// A game with update checking on: a shipped version file naming an update server, a script bundle whose
/// "gameInit" logs "started N", and a "gameCsMsg" that logs each message as "msg ...", so the messages stay
/// readable across script restarts. Scene "Main" starts on <see cref="Start"/>.
/// </summary>
public sealed class UpdateGame : IDisposable
{
    /// <param name="updateServer">An update server the launcher runs, in place of the version file's address.</param>
    public UpdateGame(string updateUrl, IReadOnlyDictionary<string, byte[]>? shipped = null, string version = "1.0.0", string? updateServer = null)
    {
        Scene = new HostScene(Scripts.Game(EntryModule(1)), new HostOptions { LogShow = true, CheckUpdate = true, UpdateServer = updateServer }, start: false);
        ShippedFiles = new Dictionary<string, byte[]>(shipped ?? new Dictionary<string, byte[]>())
        {
            ["script.data"] = File.ReadAllBytes(Path.Combine(Scene.Streaming, "script.data")),
        };
        foreach (var (name, data) in ShippedFiles) File.WriteAllBytes(Path.Combine(Scene.Streaming, name), data);
        ShippedVersion = VersionText(version, updateUrl, ShippedFiles);
        File.WriteAllText(Path.Combine(Scene.Streaming, "version.txt"), ShippedVersion);
    }

    public HostScene Scene { get; }
    public Dictionary<string, byte[]> ShippedFiles { get; }
    public string ShippedVersion { get; }

    /// <summary>The entry module of script bundle number <paramref name="n"/>.</summary>
    public static string EntryModule(int n) => $$"""
        version = {{n}}
        local proj = host.zel.proj
        function gameInit() proj.GameLog.setLog('started ' .. version) end
        function gameCsMsg(m)
            proj.GameLog.setLog('msg ' .. m)
            if m:find('^cs_login_pro_txt|') then proj.GameLog.setLog('progress ' .. proj.Game.getUpdateProgress()) end
        end
        """;

    /// <summary>A script bundle holding <see cref="EntryModule(int)"/>.</summary>
    public static byte[] ScriptBundle(int n)
    {
        var writer = new BundleWriter().AddText("game", EntryModule(n));
        using var buffer = new MemoryStream();
        writer.WriteTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>A bundle holding one text asset "note" of <paramref name="size"/> bytes (<paramref name="fill"/>
    /// over and over), so that bundles of one size can still differ; the file is a little larger than the note.</summary>
    public static byte[] Bundle(int size, byte fill = (byte)'n')
    {
        var note = new byte[size];
        Array.Fill(note, fill);
        using var buffer = new MemoryStream();
        new BundleWriter().AddText("note", note).WriteTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>A manifest bundle ("StreamingAssets") that lists <paramref name="bundles"/> without dependencies.</summary>
    public static byte[] Manifest(params string[] bundles)
    {
        var manifest = new BundleManifest();
        foreach (var name in bundles) manifest.Set(name, []);
        using var buffer = new MemoryStream();
        new BundleWriter().AddManifest(manifest).WriteTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>A version file: the entries, then each file with its digest stamp and size in kilobytes.</summary>
    public static string VersionText(string version, string updateUrl, IEnumerable<KeyValuePair<string, byte[]>> files, string desc = "faster cars")
    {
        var table = new Dictionary<string, string> { ["a__version_show"] = version, ["a__update_url"] = updateUrl, ["a__update_desc"] = desc };
        foreach (var (name, data) in files)
        {
            table[name] = "sha256:" + Convert.ToHexStringLower(SHA256.HashData(data));
            table[name + ".sizekb"] = ((data.Length + 1023) / 1024).ToString();
        }
        return JsonSerializer.Serialize(table);
    }

    /// <summary>Starts the game as the launcher does: the persistent folder readied, then the first scene.</summary>
    public void Start()
    {
        Scene.Host.StartUp.PreparePersistentFolder();
        Scene.StartScene("Main");
    }

    /// <summary>Marks this host version's first-run clearing of downloads as done, so files put in the persistent
    /// directory before the start stay.</summary>
    public static void KeepDownloadsAtFirstEntry() =>
        Prefs.SetString("INSTALL_CLEAR_CACHE" + GameConfig.CS_CODE_VERSION.ToString(System.Globalization.CultureInfo.InvariantCulture), "YES");

    /// <summary>The messages the scripts received so far, in order.</summary>
    public IReadOnlyList<string> Messages => Scene.Log.Lines.Where(l => l.StartsWith("msg ")).Select(l => l[4..]).ToList();

    /// <summary>Runs frames until the scripts have received <paramref name="message"/> (a prefix will do).</summary>
    public void RunUntilMessage(string message) =>
        Scene.Engine.FramesUntil(() => Messages.Any(m => m.StartsWith(message, StringComparison.Ordinal)));

    /// <summary>Runs frames until script bundle number <paramref name="n"/> has started.</summary>
    public void RunUntilStarted(int n) => Scene.Engine.FramesUntil(() => Scene.Log.Has("started " + n));

    /// <summary>Every file under the persistent directory (relative, "/" separated) but the engine's preferences.</summary>
    public IReadOnlyList<string> PersistentFiles() =>
        Directory.GetFiles(Scene.Persistent, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Scene.Persistent, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("prefs.json", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();

    public string? PersistentText(string name) =>
        File.Exists(Path.Combine(Scene.Persistent, name)) ? File.ReadAllText(Path.Combine(Scene.Persistent, name), Encoding.UTF8) : null;

    public void Dispose()
    {
        Scene.Dispose();
    }
}
