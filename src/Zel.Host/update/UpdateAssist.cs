using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The rules of the version file "version.txt": where the local copy is read from, how it parses, how its
/// configuration entries ("a__...") reach the scripts, how two copies compare into a download list, how two
/// application versions compare, and how a downloaded set is written.
/// <para>A download never lands on the files in use: each file goes to a staging folder under the persistent
/// directory, and only once the whole set is there (and flushed to the disk) is the new version file written
/// beside it (the set's commit mark) and everything moved into place, the version file last. A process killed before the mark
/// leaves the old set untouched (the staging folder is thrown away at the next start); one killed after it
/// has its move finished at the next start (<see cref="recoverInterruptedUpdate"/>).</para>
/// </summary>
public sealed class UpdateAssist
{
    public readonly string CONFIG_START_STRING = "a__";
    public readonly string UPDATE_URL_STRING = "a__update_url";

    /// <summary>The folder of an update in progress, under the persistent directory; never a downloadable name.</summary>
    public const string STAGING_FOLDER = ".zel-update";
    private const string StagedFilesFolder = "files";
    private const string SizeSuffix = ".sizekb";
    private const string ManifestFile = "StreamingAssets";
    private const string ScriptFile = "script.data";
    private const string DescKey = "a__update_desc";
    private const string DigestPrefix = "sha256:";

    // Started on the download worker, read by the commit on the main thread.
    private volatile Task? _stagedFlush;

    /// <summary>The web-request URL of the local version file: the downloaded copy when there is one, else the shipped one.</summary>
    public string getWWWLocalVersionPath(string versionFileName)
    {
        if (PathUtil.fileInPersistantDataPath(versionFileName))
        {
            GameLog.setLog("Using PPPPPpersistentDataPath version.txt");
            return PathUtil.getWWWFilePersistentDataPath() + "/" + versionFileName;
        }
        GameLog.setLog("Using SSSSSstreamingAssetsPath version.txt");
        return PathUtil.getWWWFileStreamingAssetsPath() + "/" + versionFileName;
    }

    /// <summary>Parses a JSON object of strings into a new map in file order; on any error logs why and leaves
    /// <paramref name="dict"/> as it was.</summary>
    public bool parseVersionFile(string content, ref OrderedDictionary<string, string> dict)
    {
        try
        {
            dict = JsonStrings.parseObject(content);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or ArgumentNullException)
        {
            GameLog.setLog("ParseVersionFile failed:" + e.Message);
            return false;
        }
    }

    /// <summary>Makes the "a__" entries of <paramref name="dic"/> the scripts' configuration (table and JSON text)
    /// and takes the update server's base URL from it when it has one. The game server and the update
    /// server the launcher names win over what the file says.</summary>
    public void saveServerConfig(OrderedDictionary<string, string> dic, ref string serverResUrl)
    {
        var config = new Dictionary<string, string>();
        foreach (var (name, value) in dic)
            if (name.Contains(CONFIG_START_STRING, StringComparison.Ordinal)) config[name] = value;
        if (DesktopFlags.updateServer is { } updateServer) config[UPDATE_URL_STRING] = updateServer;
        if (config.TryGetValue(UPDATE_URL_STRING, out var url)) serverResUrl = url;
        if (DesktopFlags.gameServer is { } gameServer) config[DesktopFlags.GAME_SERVER_ENTRY] = gameServer;
        Game.serverConfigDic = config;
        Game.serverConfigJson = JsonStrings.writeObject(config);
    }

    /// <summary>The files whose server stamp differs from the local one (or that the local file lacks), in server
    /// order, then "StreamingAssets", with "script.data" moved last; their ".sizekb" sizes summed.</summary>
    public UpdateInfo compareVersion(OrderedDictionary<string, string> serverVersionDic, OrderedDictionary<string, string> clientVersionDic)
    {
        var list = new List<string>();
        float size = 0;
        foreach (var (name, stamp) in serverVersionDic)
        {
            if (name.Contains(CONFIG_START_STRING, StringComparison.Ordinal) || name.Contains(SizeSuffix, StringComparison.Ordinal)) continue;
            if (clientVersionDic.TryGetValue(name, out var local) && local == stamp) continue;
            list.Add(name);
            if (serverVersionDic.TryGetValue(name + SizeSuffix, out var kb)
                && int.TryParse(kb, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) size += n;
        }
        if (list.Count == 0) return new UpdateInfo(list, null, 0, 0);

        list.Add(ManifestFile);
        var count = list.Count;
        GameLog.setLog("更新 _totalUpdateFileCount: " + count.ToString(CultureInfo.InvariantCulture));
        if (list.Remove(ScriptFile)) list.Add(ScriptFile);
        return new UpdateInfo(list, serverVersionDic.GetValueOrDefault(DescKey), size, count);
    }

    /// <summary>0: no decision (empty, fewer than three parts, or a server part lower than the local one);
    /// 1: higher major; 2: higher minor; 3: higher patch; 4: equal.</summary>
    public int checkVersionNum(string cVersionStr, string sVersionStr)
    {
        if (string.IsNullOrEmpty(cVersionStr) || string.IsNullOrEmpty(sVersionStr)) return 0;
        var c = cVersionStr.Split('.');
        var s = sVersionStr.Split('.');
        if (c.Length < 3 || s.Length < 3) return 0;
        int c0 = _part(c[0]), c1 = _part(c[1]), c2 = _part(c[2]);
        int s0 = _part(s[0]), s1 = _part(s[1]), s2 = _part(s[2]);
        if (s0 < c0 || s1 < c1 || s2 < c2) return 0;
        if (s0 > c0) return 1;
        if (s1 > c1) return 2;
        if (s2 > c2) return 3;
        return 4;
    }

    /// <summary>Whether <paramref name="fileName"/>, a name the server gave, may be fetched and written: a relative
    /// name inside the persistent directory, without "..", backslashes or NULs, outside the host's own folders.</summary>
    public bool isSafeFileName(string fileName)
    {
        if (fileName.Length == 0 || fileName.Contains("..", StringComparison.Ordinal) || fileName.IndexOfAny(['\\', '\0']) >= 0
            || Path.IsPathRooted(fileName) || fileName.StartsWith('/') || fileName.StartsWith(".zel-", StringComparison.Ordinal))
            return false;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(PathUtil.getPersistentDataPath())) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(Path.Combine(root, fileName)).StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>True unless <paramref name="stamp"/> is a content digest ("sha256:" and 64 lower-case hex digits)
    /// that <paramref name="data"/> does not have; other stamps are opaque and say nothing about the bytes.</summary>
    public bool stampMatches(string? stamp, byte[] data) => stamp is null || !_isDigestStamp(stamp) || digestMatches(stamp, SHA256.HashData(data));

    /// <summary><see cref="stampMatches"/> for bytes whose SHA-256 digest is <paramref name="sha256"/>.</summary>
    public bool digestMatches(string? stamp, byte[] sha256)
    {
        if (stamp is null || !_isDigestStamp(stamp)) return true;
        return string.Equals(stamp[DigestPrefix.Length..], Convert.ToHexStringLower(sha256), StringComparison.Ordinal);
    }

    /// <summary>The sink that writes one downloaded file of the update in progress as it arrives (staged; see the
    /// class summary), digesting it on the way; <see cref="finishStaged"/> ends it. Staged files are not flushed to
    /// the disk one by one: <see cref="flushStaged"/> flushes them all before the commit. Safe on a worker thread.</summary>
    internal StagedFileWriter clientReplaceRes(string fileName) => new(_stagingPath() + "/" + StagedFilesFolder + "/" + fileName);

    /// <summary>Finishes a file from <see cref="clientReplaceRes"/>; false, logged, when it could not be written.</summary>
    internal bool finishStaged(StagedFileWriter file)
    {
        if (file.complete()) return true;
        ConsoleLog.Error("FileUtil replaceFile Error:" + file.Failure!.Message);
        return false;
    }

    /// <summary>Starts flushing every staged file to the disk on worker threads, side by side, so that the file
    /// system joins them into a few journal commits; the frames run on meanwhile. The download worker calls it once
    /// the last file is staged.</summary>
    public Task flushStaged()
    {
        var files = _stagingPath() + "/" + StagedFilesFolder;
        return _stagedFlush = Task.Run(() =>
        {
            if (!Directory.Exists(files)) return;
            Parallel.ForEach(Directory.GetFiles(files, "*", SearchOption.AllDirectories), staged =>
            {
                using var stream = new FileStream(staged, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
                stream.Flush(flushToDisk: true);
            });
        });
    }

    /// <summary>Writes <paramref name="serverVersionDic"/> as the new version file and puts the staged files in
    /// place with it (flushing them first unless <see cref="flushStaged"/> has). False when the set cannot be
    /// committed (nothing has changed then).</summary>
    public bool clientUpdateVersionFile(string versionFileName, OrderedDictionary<string, string> serverVersionDic)
    {
        var staging = _stagingPath();
        Directory.CreateDirectory(staging);
        // The staged bytes reach the disk before the commit mark does, or a crash could commit a torn file.
        var flush = _stagedFlush ?? flushStaged();
        _stagedFlush = null;
        try { flush.GetAwaiter().GetResult(); }
        catch (AggregateException e) when (e.InnerExceptions.All(i => i is IOException or UnauthorizedAccessException))
        {
            GameLog.setLog("UpdateAssist: a downloaded file cannot be flushed to the disk: " + e.InnerExceptions[0].Message);
            return false;
        }
        if (!FileUtil.saveFile(staging + "/" + versionFileName, JsonStrings.writeObject(serverVersionDic))) return false;
        return _installStaged(versionFileName);
    }

    /// <summary>Brings the persistent directory back to one whole set after a process that died during an update:
    /// a committed set (its version file staged) is moved into place, an uncommitted one thrown away. True when
    /// files in use changed.</summary>
    public bool recoverInterruptedUpdate()
    {
        var staging = _stagingPath();
        if (!Directory.Exists(staging)) return false;
        if (!File.Exists(staging + "/" + UpdateCheck.VERSION_FILE))
        {
            discardStaged();
            return false;
        }
        GameLog.setLog("UpdateAssist: finishing the update an earlier run had completed but not yet put in place");
        _installStaged(UpdateCheck.VERSION_FILE);
        return true;
    }

    /// <summary>Throws away the files of an update that has not been committed.</summary>
    public void discardStaged()
    {
        _stagedFlush = null;
        var staging = _stagingPath();
        if (File.Exists(staging + "/" + UpdateCheck.VERSION_FILE)) return;
        try
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.setLog("UpdateAssist: the staged update files cannot be removed: " + e.Message);
        }
    }

    // Moves every staged file over its namesake, then the version file, then drops the staging folder. A failure
    // leaves the staged rest for the next start's recovery, which repeats the moves.
    private bool _installStaged(string versionFileName)
    {
        var persistent = PathUtil.getPersistentDataPath();
        var staging = _stagingPath();
        var files = staging + "/" + StagedFilesFolder;
        try
        {
            if (Directory.Exists(files))
            {
                foreach (var staged in Directory.EnumerateFiles(files, "*", SearchOption.AllDirectories).ToList())
                {
                    var target = Path.Combine(persistent, Path.GetRelativePath(files, staged));
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Move(staged, target, overwrite: true);
                }
            }
            File.Move(staging + "/" + versionFileName, persistent + "/" + versionFileName, overwrite: true);
            Directory.Delete(staging, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.setLog("UpdateAssist: the downloaded files cannot be put in place (the next start tries again): " + e.Message);
            return false;
        }
    }

    private static string _stagingPath() => PathUtil.getPersistentDataPath() + "/" + STAGING_FOLDER;

    private static bool _isDigestStamp(string stamp) =>
        stamp.Length == DigestPrefix.Length + 64 && stamp.StartsWith(DigestPrefix, StringComparison.Ordinal)
        && stamp.AsSpan(DigestPrefix.Length).IndexOfAnyExcept("0123456789abcdef") < 0;

    private static int _part(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
