using System.Collections;
using System.Globalization;
using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The update flow. At start-up it reads the local version file, publishes its configuration and starts the
/// scripts; when the scripts ask (<c>Game.checkVersionUpdate</c>) it reads the server's version file and
/// tells them whether a new application is needed, files are to be downloaded, or nothing is to be done; when
/// they ask for the download (<c>Game.startVersionUpdate</c>) one worker fetches the files one at a time
/// (<see cref="UpdateDownload"/>) while the frames run on and report its progress, then the flow writes
/// the new version file, reloads the bundle manifest and restarts the scripts on the new set. A failure
/// anywhere in the download throws the update away and lets the game go on with what it had. Results reach
/// the scripts as "cs_login_*" messages (through <see cref="IScriptChannel"/>); every request runs as a task of the
/// current scene.
/// </summary>
public sealed class UpdateCheck
{
    public enum UPDATE_CONDITION
    {
        NO_UPDATE = 0,
        NEED_DOWNLOAD_NEW_APP = 1,
        ALREADY_UPDATE = 2,
    }

    /// <summary>The running host's update flow.</summary>
    public static UpdateCheck instance => Running<UpdateCheck>.Instance;

    public const string VERSION_SHOW_STRING = "a__version_show";
    public const string VERSION_FILE = "version.txt";
    private const string LogRule = "--------------------------------";
    private const string LoadingTip = "正在加载资源，请稍后......";
    private const string LocalReadTag = "_clientDownloadVersionInfo";

    /// <summary>The flow has finished; only the application's quit sets it back.</summary>
    public bool finishFlag;

    private WebRequest? _www_doload;
    private string _serverResUrl = "";
    private OrderedDictionary<string, string> _clientVersionDic = new();
    private OrderedDictionary<string, string> _serverVersionDic = new();
    private List<string> _needDownloadNames = new();
    private List<string> _alreadyDownloadNames = new();
    // The check's list, kept whole so that a download that ended with its scene can be started again.
    private List<string> _plannedNames = new();
    private int _totalUpdateFileCount;
    private int _localReads;
    private UpdateDownload? _download;
    // The file whose "cs_login_pro_txt|" message the scripts got last; -1 while that message is being sent.
    private int _announced = -1;
    private readonly UpdateAssist _assist;
    private readonly GameDirectories _directories;
    private readonly HostFiles _files;
    private readonly ResourceManager _resources;
    private readonly HostLog _log;
    private readonly CurrentScene _scene;
    private readonly IScriptChannel _scripts;

    internal UpdateCheck(UpdateAssist assist, GameDirectories directories, HostFiles files, ResourceManager resources,
        HostLog log, CurrentScene scene, IScriptChannel scripts)
    {
        _assist = assist;
        _directories = directories;
        _files = files;
        _resources = resources;
        _log = log;
        _scene = scene;
        _scripts = scripts;
    }

    /// <summary>Resets the tables and reads the local version file; the scripts start once it is read.</summary>
    public void init()
    {
        if (finishFlag)
        {
            Finish(UPDATE_CONDITION.NO_UPDATE);
            return;
        }
        _www_doload = null;
        StopDownload();
        _assist.discardStaged();
        _clientVersionDic = new();
        _serverVersionDic = new();
        _needDownloadNames = new();
        _alreadyDownloadNames = new();
        _localReads = 0;
        ClientDownloadVersionInfo();
    }

    /// <summary>Makes the downloaded set one whole, usable set before anything opens a bundle (the runtime does it as
    /// it starts, ahead of the first scene): an update a killed run left is finished or thrown away, the files an update
    /// left unconfirmed are checked against their digests, and a downloaded bundle that does not open sets the whole
    /// downloaded set aside. A damaged download thus never stops the game: it runs on the installed resources, and the
    /// next check offers the update again.</summary>
    internal void SettleDownloads()
    {
        _assist.recoverInterruptedUpdate();
        if (!_assist.checkUnsettledUpdate()) _assist.DropUnusableDownloads();
        _assist.SettleUnconfirmed();
    }

    /// <summary>Waits until the files of the last update have reached the disk (they go there after the update ends).</summary>
    public void waitUntilSettled() => _assist.waitUntilSettled();

    /// <summary>Reads the server's version file and checks it against the local one.</summary>
    public void serverDownloadVersionInfo()
    {
        if (finishFlag)
        {
            Finish(UPDATE_CONDITION.NO_UPDATE);
            return;
        }
        _log.Log("-------------Download server version info: " + _serverResUrl + VERSION_FILE);
        RunTask(Fetch(_serverResUrl + VERSION_FILE, request =>
        {
            if (!_assist.parseVersionFile(request.Text, ref _serverVersionDic)) Finish(UPDATE_CONDITION.NO_UPDATE);
            else CheckAgainstServer();
        }, "serverDownloadVersionInfo"));
    }

    /// <summary>Starts downloading the files of the update the check found. One worker fetches them one after another
    /// (each checked and staged before the next is asked for); the first file's "cs_login_pro_txt|0/" + total goes out
    /// at once, then each frame tells the scripts at most once which file the worker has got to, and once all are
    /// staged the flow commits them. The download belongs to the current scene: when that scene goes, the download goes
    /// too, and a later call starts it again.</summary>
    public void downLoadRes()
    {
        if (_needDownloadNames.Count == 0)
            throw new InvalidOperationException("UpdateCheck.downLoadRes: there is nothing to download; call it after the message \"cs_login_need_update|yes|...\"");
        if (_download != null)
        {
            _log.Log("UpdateCheck.downLoadRes: the update's files are already downloading");
            return;
        }
        var files = _needDownloadNames
            .Select(name => new UpdateDownload.Planned(name, _serverResUrl + name, _serverVersionDic.GetValueOrDefault(name), _assist.isSafeFileName(name)))
            .ToList();
        var download = _download = new UpdateDownload(files, _assist);
        RunTask(FollowDownload(download)).Ended += _ => DropDownload(download);
        Announce(0);
    }

    /// <summary>The current request's download progress from 0 to 1; 1 when there is none or it has received nothing yet.</summary>
    public float getUpdateProgress()
    {
        // The workers move it on as bytes arrive: a recording notes what the scripts read, a replay gives it back.
        return Engine.Current?.Journal is { } journal ? (float)journal.Read(ProgressPoint, () => LiveProgress()) : LiveProgress();
    }

    /// <summary>Where a recording notes the progress the scripts read.</summary>
    public const string ProgressPoint = "update progress";

    private float LiveProgress()
    {
        if (_download is { } download) return _announced >= 0 ? download.ProgressOf(_announced) : 1f;
        var progress = _www_doload?.DownloadProgress ?? 0f;
        return progress != 0f ? progress : 1f;
    }

    private FrameTask RunTask(IEnumerator routine) => _scene.RunTask(routine, nameof(UpdateCheck));

    /// <summary>The four lines logged for a failed request.</summary>
    internal static string[] RequestErrorLines(string url, string tag, string error) =>
        [LogRule, "url: " + url + "; tag: " + tag, "www.error: " + error, LogRule];

    private void ClientDownloadVersionInfo()
    {
        _localReads++;
        StartupMarks.Mark("local version read begins");
        RunTask(Fetch(_assist.getWWWLocalVersionPath(VERSION_FILE), OnLocalVersionRead, LocalReadTag, OnLocalVersionFailed));
    }

    private void OnLocalVersionRead(WebRequest request)
    {
        StartupMarks.Mark("local version read");
        if (_assist.parseVersionFile(request.Text, ref _clientVersionDic))
        {
            _log.Log(">>>use client config");
            _assist.saveServerConfig(_clientVersionDic, ref _serverResUrl);
            _scripts.StartScripts();
            return;
        }
        OnLocalVersionFailed("it does not parse");
    }

    // A downloaded version file that cannot be used leaves the downloaded files undescribed: they go with it, so
    // the shipped set is read next. A second failure (the shipped copy itself) ends the reading: the scripts start
    // on what is installed, without a configuration from the version file.
    private void OnLocalVersionFailed(string why)
    {
        if (_localReads == 1)
        {
            if (File.Exists(_directories.Persistent + "/" + VERSION_FILE))
            {
                _files.ClearCacheFiles();
                _resources.loadManifest();
            }
            ClientDownloadVersionInfo();
            return;
        }
        _log.Log("UpdateCheck: the local version file cannot be used (" + why + "); the scripts start on the installed resources");
        _scripts.StartScripts();
    }

    private void CheckAgainstServer()
    {
        if (!_serverVersionDic.TryGetValue(VERSION_SHOW_STRING, out var server) || !_clientVersionDic.TryGetValue(VERSION_SHOW_STRING, out var local))
        {
            Finish(UPDATE_CONDITION.NO_UPDATE);
            return;
        }
        _log.Log(">>>version client: " + local);
        _log.Log(">>>version server: " + server);
        switch (_assist.checkVersionNum(local, server))
        {
            case 1 or 2:
                Finish(UPDATE_CONDITION.NEED_DOWNLOAD_NEW_APP, local, server);
                return;
            case 0:
                return;
        }
        _log.Log(">>>use server config");
        _assist.saveServerConfig(_serverVersionDic, ref _serverResUrl);
        _scripts.SendMessage(MSG_L_DEF.LOGIN_VERSION + "yes");
        var info = _assist.compareVersion(_serverVersionDic, _clientVersionDic);
        _needDownloadNames = info.needDownFilesList;
        _plannedNames = new(info.needDownFilesList);
        _totalUpdateFileCount = info.totalUpdateFileCount;
        if (_totalUpdateFileCount != 0)
            _scripts.SendMessage(MSG_L_DEF.LOGIN_NEED_UPDATE + "yes|" + info.updateSize.ToString(CultureInfo.InvariantCulture) + "|" + (info.desc ?? ""));
        else Finish(UPDATE_CONDITION.NO_UPDATE);
    }

    // Hands what the download worker did on to the scripts, once a frame from the frame after the first file's message:
    // the latest file it has started (the messages of files it passed by since go unsent, so the scripts never hear of
    // a file after the next one), or the commit or the undo once the worker is done.
    private IEnumerator FollowDownload(UpdateDownload download)
    {
        while (_download == download)
        {
            yield return null;
            int started = -1;
            // A recording notes how many steps each frame takes; a replay takes as many, once the worker has made them.
            int steps = Engine.Current?.Journal is { } journal ? journal.Take(UpdateDownload.StepsPoint, () => download.StepCount) : int.MaxValue;
            for (; steps > 0 && download.TryTakeStep(out var step); steps--)
            {
                switch (step.Kind)
                {
                    case UpdateDownload.StepKind.FileStarting:
                        started = step.Index;
                        break;
                    case UpdateDownload.StepKind.Failed:
                        MarkStarted(Math.Max(started, _announced));
                        foreach (var line in step.Log) _log.Log(line);
                        Rollback();
                        yield break;
                    case UpdateDownload.StepKind.AllStaged:
                        MarkStarted(_totalUpdateFileCount - 1);
                        Commit();
                        yield break;
                }
            }
            if (started > _announced) Announce(started);
        }
    }

    // The message for a file goes out before its request counts as the current one, so the scripts read a progress of
    // 1 while they handle it, as before any request.
    private void Announce(int index)
    {
        _announced = -1;
        MarkStarted(index);
        try
        {
            SendProgress(index);
        }
        finally
        {
            _announced = index;
        }
    }

    // Moves the names up to file <index> to the started ones (the undo names them).
    private void MarkStarted(int index)
    {
        while (_needDownloadNames.Count > 0 && _totalUpdateFileCount - _needDownloadNames.Count <= index)
        {
            _alreadyDownloadNames.Add(_needDownloadNames[0]);
            _needDownloadNames.RemoveAt(0);
        }
    }

    // A download follows the scene that started it, as every task does: when the task that follows it ends while
    // the download is still the current one (its scene was replaced, or a step of it failed), the worker is stopped
    // then and there, what it staged is thrown away, and the update the check found may be started again.
    private void DropDownload(UpdateDownload download)
    {
        if (_download != download) return;
        _log.Log("UpdateCheck: the download ended with the scene that started it; what was fetched of it goes, and the update may be started again");
        StopDownload();
        _assist.discardStaged();
        _needDownloadNames = new(_plannedNames);
        _alreadyDownloadNames = new();
    }

    // The staged files are on the disk by now (the download worker flushed them); the new version file commits them.
    private void Commit()
    {
        if (!_assist.clientUpdateVersionFile(VERSION_FILE, _serverVersionDic))
        {
            Rollback();
            return;
        }
        _resources.loadManifest();
        _log.Log("更新完成...");
        SendProgress(_totalUpdateFileCount);
        Finish(UPDATE_CONDITION.ALREADY_UPDATE);
    }

    // Nothing of the update has reached the files in use (they are staged until the whole set is there), so
    // throwing the staged files away is the whole undo.
    private void Rollback()
    {
        if (_alreadyDownloadNames.Count > 0)
            _log.Log("UpdateCheck: update dropped; the installed files stay, and what was fetched of it goes: " + string.Join(", ", _alreadyDownloadNames));
        _alreadyDownloadNames = new();
        StopDownload();
        _assist.discardStaged();
        Finish(UPDATE_CONDITION.NO_UPDATE);
    }

    private void StopDownload()
    {
        _download?.Stop();
        _download = null;
        _announced = -1;
    }

    private void Finish(UPDATE_CONDITION step, string cVersionStr = "", string sVersionStr = "")
    {
        _www_doload = null;
        StopDownload();
        finishFlag = true;
        switch (step)
        {
            case UPDATE_CONDITION.NO_UPDATE:
                _scripts.SendMessage(MSG_L_DEF.LOGIN_NEED_UPDATE + "no");
                break;
            case UPDATE_CONDITION.NEED_DOWNLOAD_NEW_APP:
                _log.Log("need to download new pack");
                _scripts.SendMessage(MSG_L_DEF.LOGIN_NEED_DOWNLOAD_NEWPACK + "yes|" + cVersionStr + "|" + sVersionStr);
                break;
            case UPDATE_CONDITION.ALREADY_UPDATE:
                _scripts.SendMessage(MSG_L_DEF.LOGIN_TIP + LoadingTip);
                _scripts.StartScripts();
                break;
        }
    }

    private void SendProgress(int done) =>
        _scripts.SendMessage(MSG_L_DEF.LOGIN_PRO_TXT + done.ToString(CultureInfo.InvariantCulture) + "/" + _totalUpdateFileCount.ToString(CultureInfo.InvariantCulture));

    /// <summary>Fetches <paramref name="url"/> as a task: the request starts at once; in a later frame an error is
    /// logged and ends the update (or goes to <paramref name="failed"/>), a result goes to <paramref name="func"/>.</summary>
    private IEnumerator Fetch(string url, Action<WebRequest>? func, string tag, Action<string>? failed = null)
    {
        var request = WebRequest.Get(url);
        _www_doload = request;
        yield return request.Send();
        if (!string.IsNullOrEmpty(request.Error))
        {
            foreach (var line in RequestErrorLines(url, tag, request.Error)) _log.Log(line);
            if (_www_doload == request) _www_doload = null;
            if (failed != null) failed(request.Error);
            else Rollback();
            yield break;
        }
        if (request.IsDone) func?.Invoke(request);
    }
}
