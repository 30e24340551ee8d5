using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zel.Engine;
using Zel.Services;

namespace zel.proj;

/// <summary>
/// The rules of the version file "version.txt": where the local copy is read from, how it parses, how its
/// configuration entries ("a__...") reach the scripts, how two copies compare into a download list, how two
/// application versions compare, and how a downloaded set is written.
/// <para>A download never lands on the files in use: each file goes to a staging folder under the persistent
/// directory, and only once the whole set is there is the new version file written beside it (the set's commit
/// mark) and everything moved into place, the version file last. A process killed before the mark leaves the old
/// set untouched (the staging folder is thrown away at the next start); one killed after it has its move finished
/// at the next start (<see cref="recoverInterruptedUpdate"/>).</para>
/// <para>The set must also survive the machine going down (power lost, a crash of the system) before the files
/// have reached the disk. When every file of it has a content digest, the files go to the disk after the commit,
/// off the update's path: a list of them (<see cref="UNSETTLED_FILE"/>, written to the disk before the commit) stays
/// until they are there, and a start that still finds it checks each file against its digest; a file that did
/// not survive makes the start drop the downloads and run on the installed resources, whose update is then
/// offered again. A set without digests cannot be checked that way, so it is flushed to the disk before its
/// commit.</para>
/// <para>Nothing unusable is committed: every downloaded bundle must open before the commit, and every file must be
/// placeable (no file where a folder is needed, no folder where the file goes, never a name the host keeps in the
/// persistent directory). A start also opens each downloaded bundle before anything uses it, and sets the whole
/// downloaded set aside when one does not, so a damaged download never stops the game.</para>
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
    private const string BundleSuffix = ".data";
    private const string ScriptFile = "script.data";
    private const string DescKey = "a__update_desc";
    private const string DigestPrefix = "sha256:";

    /// <summary>The list of the last update's files that may not have reached the disk yet, in the persistent
    /// directory, one name a line; never a downloadable name.</summary>
    public const string UNSETTLED_FILE = ".zel-unsettled";

    private readonly GameDirectories _directories;
    private readonly HostFiles _files;
    private readonly HostLog _log;
    private readonly ServerConfig _config;

    // Started on the download worker, read by the commit on the main thread.
    private volatile Task? _stagedFlush;
    // The files of the last commit on their way to the disk.
    private Task? _settling;

    internal UpdateAssist(GameDirectories directories, HostFiles files, HostLog log, ServerConfig config)
    {
        _directories = directories;
        _files = files;
        _log = log;
        _config = config;
    }

    /// <summary>The web-request URL of the local version file: the downloaded copy when there is one, else the shipped one.</summary>
    public string getWWWLocalVersionPath(string versionFileName)
    {
        if (_directories.InPersistent(versionFileName))
        {
            _log.Log("Using PPPPPpersistentDataPath version.txt");
            return _directories.PersistentUrl + "/" + versionFileName;
        }
        _log.Log("Using SSSSSstreamingAssetsPath version.txt");
        return _directories.StreamingUrl + "/" + versionFileName;
    }

    /// <summary>Parses a JSON object of strings into a new map in file order; on any error logs why and leaves
    /// <paramref name="dict"/> as it was.</summary>
    public bool parseVersionFile(string content, ref OrderedDictionary<string, string> dict)
    {
        try
        {
            dict = JsonStrings.ParseObject(content);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or ArgumentNullException)
        {
            _log.Log("ParseVersionFile failed:" + e.Message);
            return false;
        }
    }

    /// <summary>Makes the "a__" entries of <paramref name="dic"/> the scripts' configuration (table and JSON text)
    /// and takes the update server's base URL from it when it has one. The game server and the update
    /// server the launcher names win over what the file says.</summary>
    public void saveServerConfig(OrderedDictionary<string, string> dic, ref string serverResUrl)
    {
        var entries = new List<KeyValuePair<string, string>>();
        foreach (var entry in dic)
            if (entry.Key.Contains(CONFIG_START_STRING, StringComparison.Ordinal)) entries.Add(entry);
        _config.Publish(entries);
        if (_config.Table.TryGetValue(UPDATE_URL_STRING, out var url)) serverResUrl = url;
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
        _log.Log("更新 _totalUpdateFileCount: " + count.ToString(CultureInfo.InvariantCulture));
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
        int c0 = VersionPart(c[0]), c1 = VersionPart(c[1]), c2 = VersionPart(c[2]);
        int s0 = VersionPart(s[0]), s1 = VersionPart(s[1]), s2 = VersionPart(s[2]);
        if (s0 < c0 || s1 < c1 || s2 < c2) return 0;
        if (s0 > c0) return 1;
        if (s1 > c1) return 2;
        if (s2 > c2) return 3;
        return 4;
    }

    /// <summary>Whether <paramref name="fileName"/>, a name the server gave, may be fetched and written: a relative
    /// name inside the persistent directory, without "..", backslashes or NULs, and neither one of the names the host
    /// keeps there itself (see <see cref="IsHostOwnedName"/>) nor anything under one.</summary>
    public bool isSafeFileName(string fileName)
    {
        if (fileName.Length == 0 || fileName.Contains("..", StringComparison.Ordinal) || fileName.IndexOfAny(['\\', '\0']) >= 0
            || Path.IsPathRooted(fileName) || fileName.StartsWith('/') || IsHostOwnedName(fileName.Split('/', 2)[0]))
            return false;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(_directories.Persistent)) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(Path.Combine(root, fileName)).StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>Whether <paramref name="name"/>, directly in the persistent directory, is one the host writes itself:
    /// its own folders and temporary files (".zel-..."), the version file (the commit writes it), the preferences with
    /// their lock and set-aside copies, the analytics journal and the stored avatars (32 hex digits, the URL's digest).
    /// Compared without regard to case, as a case-blind file system would.</summary>
    internal static bool IsHostOwnedName(string name)
    {
        if (name.StartsWith(".zel-", StringComparison.OrdinalIgnoreCase) || name.StartsWith(Prefs.FileName + ".", StringComparison.OrdinalIgnoreCase)) return true;
        foreach (var owned in (ReadOnlySpan<string>)[UpdateCheck.VERSION_FILE, Prefs.FileName, EventJournal.FileName])
            if (name.Equals(owned, StringComparison.OrdinalIgnoreCase)) return true;
        var stem = name.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;
        return stem.Length == 32 && stem.AsSpan().IndexOfAnyExcept("0123456789abcdefABCDEF") < 0;
    }

    /// <summary>Why the downloaded <paramref name="fileName"/> staged at <paramref name="stagedPath"/> cannot be used,
    /// or null: a bundle (a name ending in ".data", or the manifest "StreamingAssets") must open as one, so that no
    /// start ever meets a committed bundle that does not. Other files are taken as they are. Safe on a worker thread.</summary>
    internal static string? UnusableBundle(string fileName, string stagedPath)
    {
        var last = fileName[(fileName.LastIndexOf('/') + 1)..];
        if (!last.EndsWith(BundleSuffix, StringComparison.Ordinal) && last != ManifestFile) return null;
        try
        {
            Bundle.Open(stagedPath).Unload(false);
            return null;
        }
        catch (BundleException e)
        {
            return e.Problem;
        }
    }

    /// <summary>True unless <paramref name="stamp"/> is a content digest ("sha256:" and 64 lower-case hex digits)
    /// that <paramref name="data"/> does not have; other stamps are opaque and say nothing about the bytes.</summary>
    public bool stampMatches(string? stamp, byte[] data) => stamp is null || !IsDigestStamp(stamp) || digestMatches(stamp, SHA256.HashData(data));

    /// <summary><see cref="stampMatches"/> for bytes whose SHA-256 digest is <paramref name="sha256"/>.</summary>
    public bool digestMatches(string? stamp, byte[] sha256)
    {
        if (stamp is null || !IsDigestStamp(stamp)) return true;
        return string.Equals(stamp[DigestPrefix.Length..], Convert.ToHexStringLower(sha256), StringComparison.Ordinal);
    }

    /// <summary>The sink that writes one downloaded file of the update in progress as it arrives (staged; see the
    /// class summary), digesting it on the way; <see cref="FinishStaged"/> ends it. Staged files are not flushed to
    /// the disk one by one: <see cref="flushStaged"/> flushes them all before the commit, or they go to the disk after
    /// it (see <see cref="canSettleAfterCommit"/>). Safe on a worker thread.</summary>
    internal StagedFileWriter StageFile(string fileName) => new(StagingPath() + "/" + StagedFilesFolder + "/" + fileName);

    /// <summary>Finishes a file from <see cref="StageFile"/>; false, logged, when it could not be written.</summary>
    internal bool FinishStaged(StagedFileWriter file)
    {
        if (file.Complete()) return true;
        ConsoleLog.Error("FileUtil replaceFile Error:" + file.Failure!.Message);
        return false;
    }

    /// <summary>Whether a set whose files have these stamps can go to the disk after its commit: every stamp is a content
    /// digest, so a start after a crash can tell a file that did not survive.</summary>
    public bool canSettleAfterCommit(IEnumerable<string?> stamps) => stamps.All(s => s is not null && IsDigestStamp(s));

    /// <summary>Starts flushing every staged file to the disk on worker threads, side by side, so that the file
    /// system joins them into a few journal commits; the frames run on meanwhile. The download worker calls it once
    /// the last file is staged.</summary>
    public Task flushStaged()
    {
        var files = StagingPath() + "/" + StagedFilesFolder;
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
    /// place with it. Unless <see cref="flushStaged"/> has flushed them, the files go to the disk after the commit
    /// when they can be checked later (see the class summary), else they are flushed first. False when the set
    /// cannot be committed (nothing has changed then).</summary>
    public bool clientUpdateVersionFile(string versionFileName, OrderedDictionary<string, string> serverVersionDic)
    {
        var staging = StagingPath();
        Directory.CreateDirectory(staging);
        var names = StagedNames();
        if (FirstUnplaceable([.. names, versionFileName]) is { } why)
        {
            _log.Log("UpdateAssist: the update cannot be put in place (" + why + "); nothing of it is committed");
            return false;
        }
        // The list below replaces the last one: the files it names must be on the disk first.
        _settling?.Wait();
        _settling = null;
        var flush = _stagedFlush;
        _stagedFlush = null;
        List<string>? settleLater = null;
        if (flush is null)
        {
            if (canSettleAfterCommit(names.Select(n => serverVersionDic.GetValueOrDefault(n))) && ListUnsettled(names)) settleLater = names;
            else flush = flushStaged();
        }
        // Flushed files reach the disk before the commit mark does, or a crash could commit a torn file.
        if (flush != null)
        {
            try { flush.GetAwaiter().GetResult(); }
            catch (AggregateException e) when (e.InnerExceptions.All(i => i is IOException or UnauthorizedAccessException))
            {
                _log.Log("UpdateAssist: a downloaded file cannot be flushed to the disk: " + e.InnerExceptions[0].Message);
                return false;
            }
        }
        if (!_files.SaveFile(staging + "/" + versionFileName, JsonStrings.WriteObject(serverVersionDic))) return false;
        if (InstallStaged(versionFileName) is { } failure)
        {
            _log.Log("UpdateAssist: the downloaded files cannot be put in place (the next start tries again): " + failure);
            return false;
        }
        if (settleLater != null) _settling = Task.Run(() => Settle(settleLater));
        return true;
    }

    /// <summary>Waits until the files of the last commit are on the disk (or known not to be, which the next start
    /// then checks).</summary>
    public void waitUntilSettled() => _settling?.Wait();

    /// <summary>Brings the persistent directory back to one whole set after a process that died during an update:
    /// a committed set (its version file staged) is moved into place, an uncommitted one thrown away. A committed set
    /// that still cannot be put in place is set aside with the other downloads. True when files in use changed.</summary>
    public bool recoverInterruptedUpdate()
    {
        var staging = StagingPath();
        if (!Directory.Exists(staging)) return false;
        if (!File.Exists(staging + "/" + UpdateCheck.VERSION_FILE))
        {
            discardStaged();
            return false;
        }
        _log.Log("UpdateAssist: finishing the update an earlier run had completed but not yet put in place");
        if (InstallStaged(UpdateCheck.VERSION_FILE) is { } failure)
            DropDownloads("the update an earlier run completed cannot be put in place (" + failure + ")", []);
        return true;
    }

    /// <summary>Checks the files of an update whose way to the disk was not confirmed (the list is still there: the
    /// machine or the process went down meanwhile) against the digests of the version file in use. When one did not
    /// survive, the downloads go and the installed resources are in use again; true then. Otherwise the files are
    /// left for <see cref="SettleUnconfirmed"/>.</summary>
    public bool checkUnsettledUpdate()
    {
        var persistent = _directories.Persistent;
        var list = persistent + "/" + UNSETTLED_FILE;
        if (!File.Exists(list)) return false;
        string[] names;
        try { names = File.ReadAllLines(list); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { names = []; }
        var damaged = names.Length == 0 ? "the list of its files cannot be read" : FirstUnsettledDamage(persistent, names);
        if (damaged is null) return false;
        DropDownloads("the last update did not wholly reach the disk (" + damaged + ")", names);
        return true;
    }

    /// <summary>Sends the files of the last update whose way to the disk was not confirmed (and that survived) on to
    /// the disk, off the frames; their list goes once they are there.</summary>
    internal void SettleUnconfirmed()
    {
        var list = _directories.Persistent + "/" + UNSETTLED_FILE;
        if (!File.Exists(list)) return;
        try
        {
            var names = File.ReadAllLines(list).ToList();
            _settling = Task.Run(() => Settle(names));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Log("UpdateAssist: the list of the updated files cannot be read (the next start checks them): " + e.Message);
        }
    }

    /// <summary>Opens each downloaded bundle and the manifest as the game would, and sets the whole downloaded set
    /// aside when one does not open (a file torn by a power loss, a disk fault): the game then runs on the installed
    /// resources, and the next check offers their update again. True when it did.</summary>
    internal bool DropUnusableDownloads()
    {
        var persistent = _directories.Persistent;
        if (!Directory.Exists(persistent)) return false;
        foreach (var file in Directory.GetFiles(persistent).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            if (UnusableBundle(name, file) is not { } why) continue;
            DropDownloads("the downloaded \"" + name + "\" cannot be used (" + why + ")", []);
            return true;
        }
        return false;
    }

    // Sets the downloaded set aside, with one warning line: the files the downloaded version file (and
    // <paramref name="listed"/>) names, the bundles, manifest and version file, the list of unconfirmed files and
    // any staged update. The installed resources are in use again.
    private void DropDownloads(string why, IEnumerable<string> listed)
    {
        _log.Fault("UpdateAssist: " + why + "; the downloads are dropped and the installed resources are used until the update is fetched again");
        var persistent = _directories.Persistent;
        var version = new OrderedDictionary<string, string>();
        try
        {
            var path = persistent + "/" + UpdateCheck.VERSION_FILE;
            if (File.Exists(path)) version = JsonStrings.ParseObject(File.ReadAllText(path));
        }
        // A version file that cannot be read names nothing more to remove; the rest below still goes.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException) { }
        var files = version.Keys.Where(n => !n.Contains(CONFIG_START_STRING, StringComparison.Ordinal) && !n.Contains(SizeSuffix, StringComparison.Ordinal));
        foreach (var name in files.Concat(listed).Where(isSafeFileName).Distinct()) DeleteIfThere(persistent + "/" + name);
        _files.ClearCacheFiles();
        DeleteIfThere(persistent + "/" + UNSETTLED_FILE);
        DeleteStaging();
    }

    // Whether each staged file can take its place: every folder on its way is a folder (or not there yet), and the file
    // itself is not a folder. Checked before the commit mark is written, so a set that cannot be put in place is never
    // committed; what stands in the way is named.
    private string? FirstUnplaceable(IEnumerable<string> names)
    {
        var persistent = _directories.Persistent;
        foreach (var name in names)
        {
            var parts = name.Split('/');
            var path = persistent;
            for (int i = 0; i < parts.Length - 1; i++)
            {
                path += "/" + parts[i];
                if (File.Exists(path)) return "\"" + name + "\": \"" + string.Join('/', parts[..(i + 1)]) + "\" is a file, not a folder";
            }
            if (Directory.Exists(path + "/" + parts[^1])) return "\"" + name + "\" is a folder";
        }
        return null;
    }

    // What is wrong with the unconfirmed files (the first one found), or null when each matches its digest.
    private string? FirstUnsettledDamage(string persistent, string[] names)
    {
        try
        {
            var version = new OrderedDictionary<string, string>();
            if (!File.Exists(persistent + "/" + UpdateCheck.VERSION_FILE)) return "its version file is missing";
            if (!parseVersionFile(File.ReadAllText(persistent + "/" + UpdateCheck.VERSION_FILE), ref version)) return "its version file does not parse";
            foreach (var name in names)
            {
                if (!isSafeFileName(name) || !version.TryGetValue(name, out var stamp) || !IsDigestStamp(stamp))
                    return "the list of its files is damaged";
                var path = persistent + "/" + name;
                if (!File.Exists(path)) return "\"" + name + "\" is missing";
                using var file = File.OpenRead(path);
                if (!digestMatches(stamp, SHA256.HashData(file))) return "\"" + name + "\" does not match its digest";
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    // Writes the list of the files about to be committed unconfirmed, flushed, so that it is on the disk before any of
    // their moves is; false (then they are flushed before the commit instead) when it cannot be written.
    private bool ListUnsettled(List<string> names)
    {
        try
        {
            AtomicFile.Write(_directories.Persistent + "/" + UNSETTLED_FILE, Encoding.UTF8.GetBytes(string.Join('\n', names)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Log("UpdateAssist: the list of the files on their way to the disk cannot be written (" + e.Message + "); they are flushed first");
            return false;
        }
    }

    // Flushes the committed files where they now are, side by side, then drops their list. A failure leaves the list,
    // for the next start to check.
    private void Settle(List<string> names)
    {
        var persistent = _directories.Persistent;
        try
        {
            Parallel.ForEach(names, name =>
            {
                using var stream = new FileStream(persistent + "/" + name, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
                stream.Flush(flushToDisk: true);
            });
            File.Delete(persistent + "/" + UNSETTLED_FILE);
        }
        catch (AggregateException e) when (e.InnerExceptions.All(i => i is IOException or UnauthorizedAccessException))
        {
            ConsoleLog.Error("UpdateAssist: the updated files cannot be flushed to the disk (the next start checks them): " + e.InnerExceptions[0].Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Error("UpdateAssist: the list of the updated files cannot be removed: " + e.Message);
        }
    }

    // The staged files by their names in the persistent directory ("/" separated).
    private List<string> StagedNames()
    {
        var files = StagingPath() + "/" + StagedFilesFolder;
        if (!Directory.Exists(files)) return [];
        return Directory.EnumerateFiles(files, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(files, f).Replace(Path.DirectorySeparatorChar, '/')).ToList();
    }

    private void DeleteIfThere(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Log("UpdateAssist: \"" + path + "\" cannot be removed: " + e.Message);
        }
    }

    /// <summary>Throws away the files of an update that has not been committed.</summary>
    public void discardStaged()
    {
        if (File.Exists(StagingPath() + "/" + UpdateCheck.VERSION_FILE)) return;
        DeleteStaging();
    }

    private void DeleteStaging()
    {
        _stagedFlush = null;
        var staging = StagingPath();
        try
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Log("UpdateAssist: the staged update files cannot be removed: " + e.Message);
        }
    }

    // Moves every staged file over its namesake, then the version file, then drops the staging folder; null when done,
    // else why not. A failure leaves the staged rest for the next start's recovery, which repeats the moves.
    private string? InstallStaged(string versionFileName)
    {
        var persistent = _directories.Persistent;
        var staging = StagingPath();
        var files = staging + "/" + StagedFilesFolder;
        try
        {
            if (Directory.Exists(files))
            {
                foreach (var staged in Directory.EnumerateFiles(files, "*", SearchOption.AllDirectories).ToList())
                {
                    var target = Path.Combine(persistent, Path.GetRelativePath(files, staged));
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    AtomicFile.MoveIntoPlace(staged, target);
                }
            }
            AtomicFile.MoveIntoPlace(staging + "/" + versionFileName, persistent + "/" + versionFileName);
            Directory.Delete(staging, recursive: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private string StagingPath() => _directories.Persistent + "/" + STAGING_FOLDER;

    private static bool IsDigestStamp(string stamp) =>
        stamp.Length == DigestPrefix.Length + 64 && stamp.StartsWith(DigestPrefix, StringComparison.Ordinal)
        && stamp.AsSpan(DigestPrefix.Length).IndexOfAnyExcept("0123456789abcdef") < 0;

    private static int VersionPart(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
