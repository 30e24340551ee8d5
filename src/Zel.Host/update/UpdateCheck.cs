using System.Collections;
using System.Globalization;
using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The update flow. At start-up it reads the local version file, publishes its configuration and starts the
/// scripts; when the scripts ask (<see cref="Game.checkVersionUpdate"/>) it reads the server's version file and
/// tells them whether a new application is needed, files are to be downloaded, or nothing is to be done; when
/// they ask for the download (<see cref="Game.startVersionUpdate"/>) it fetches the files one at a time, writes
/// the new version file, reloads the bundle manifest and restarts the scripts on the new set. A failure
/// anywhere in the download throws the update away and lets the game go on with what it had. Results reach
/// the scripts as "cs_login_*" messages (<see cref="Game.sendMsgL"/>); every request runs as a task of the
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

    public static readonly UpdateCheck instance = new();

    public const string VERSION_SHOW_STRING = "a__version_show";
    public const string VERSION_FILE = "version.txt";
    private const string LOG_RULE = "--------------------------------";
    private const string LOADING_TIP = "正在加载资源，请稍后......";
    private const string LOCAL_READ_TAG = "_clientDownloadVersionInfo";

    /// <summary>The flow has finished; only the application's quit sets it back.</summary>
    public bool finishFlag;

    private WebRequest? _www_doload;
    private string _serverResUrl = "";
    private OrderedDictionary<string, string> _clientVersionDic = new();
    private OrderedDictionary<string, string> _serverVersionDic = new();
    private List<string> _needDownloadNames = new();
    private List<string> _alreadyDownloadNames = new();
    private int _totalUpdateFileCount;
    private int _localReads;
    private readonly UpdateAssist _assist = new();

    private UpdateCheck() { }

    /// <summary>Resets the tables and reads the local version file; the scripts start once it is read.</summary>
    public void init()
    {
        if (finishFlag)
        {
            _finish(UPDATE_CONDITION.NO_UPDATE);
            return;
        }
        _www_doload = null;
        _clientVersionDic = new();
        _serverVersionDic = new();
        _needDownloadNames = new();
        _alreadyDownloadNames = new();
        _localReads = 0;
        // The start-up read the manifest before this; a set put in place now brings its own.
        if (_assist.recoverInterruptedUpdate()) ResourceManager.instance.loadManifest();
        _clientDownloadVersionInfo();
    }

    /// <summary>Reads the server's version file and checks it against the local one.</summary>
    public void serverDownloadVersionInfo()
    {
        if (finishFlag)
        {
            _finish(UPDATE_CONDITION.NO_UPDATE);
            return;
        }
        GameLog.setLog("-------------Download server version info: " + _serverResUrl + VERSION_FILE);
        Game.runCoroutine(_downLoad(_serverResUrl + VERSION_FILE, request =>
        {
            if (!_assist.parseVersionFile(request.Text, ref _serverVersionDic)) _finish(UPDATE_CONDITION.NO_UPDATE);
            else _check();
        }, "serverDownloadVersionInfo"));
    }

    /// <summary>Downloads the next file of the update the check found.</summary>
    public void downLoadRes()
    {
        if (_needDownloadNames.Count == 0)
            throw new InvalidOperationException("UpdateCheck.downLoadRes: there is nothing to download; call it after the message \"cs_login_need_update|yes|...\"");
        _sendProgress(_totalUpdateFileCount - _needDownloadNames.Count);
        var name = _needDownloadNames[0];
        _needDownloadNames.RemoveAt(0);
        _alreadyDownloadNames.Add(name);
        if (!_assist.isSafeFileName(name))
        {
            GameLog.setLog("UpdateCheck: the server's version file names the file \"" + name + "\", which is not a plain name inside the persistent directory; the update is dropped");
            _rollback();
            return;
        }
        Game.runCoroutine(_downLoad(_serverResUrl + name, request => _onFileDownloaded(name, request), ""));
    }

    /// <summary>The current request's download progress from 0 to 1; 1 when there is none or it has received nothing yet.</summary>
    public float getUpdateProgress()
    {
        var progress = _www_doload?.DownloadProgress ?? 0f;
        return progress != 0f ? progress : 1f;
    }

    private void _clientDownloadVersionInfo()
    {
        _localReads++;
        StartupMarks.Mark("local version read begins");
        Game.runCoroutine(_downLoad(_assist.getWWWLocalVersionPath(VERSION_FILE), _onLocalVersionRead, LOCAL_READ_TAG, _onLocalVersionFailed));
    }

    private void _onLocalVersionRead(WebRequest request)
    {
        StartupMarks.Mark("local version read");
        if (_assist.parseVersionFile(request.Text, ref _clientVersionDic))
        {
            GameLog.setLog(">>>use client config");
            _assist.saveServerConfig(_clientVersionDic, ref _serverResUrl);
            Game.luaGameStart(true, null);
            return;
        }
        _onLocalVersionFailed("it does not parse");
    }

    // A downloaded version file that cannot be used leaves the downloaded files undescribed: they go with it, so
    // the shipped set is read next. A second failure (the shipped copy itself) ends the reading: the scripts start
    // on what is installed, without a configuration from the version file.
    private void _onLocalVersionFailed(string why)
    {
        if (_localReads == 1)
        {
            if (PathUtil.fileIsExist(PathUtil.getPersistentDataPath() + "/" + VERSION_FILE))
            {
                FileUtil.clearCacheFiles();
                ResourceManager.instance.loadManifest();
            }
            _clientDownloadVersionInfo();
            return;
        }
        GameLog.setLog("UpdateCheck: the local version file cannot be used (" + why + "); the scripts start on the installed resources");
        Game.luaGameStart(true, null);
    }

    private void _check()
    {
        if (!_serverVersionDic.TryGetValue(VERSION_SHOW_STRING, out var server) || !_clientVersionDic.TryGetValue(VERSION_SHOW_STRING, out var local))
        {
            _finish(UPDATE_CONDITION.NO_UPDATE);
            return;
        }
        GameLog.setLog(">>>version client: " + local);
        GameLog.setLog(">>>version server: " + server);
        switch (_assist.checkVersionNum(local, server))
        {
            case 1 or 2:
                _finish(UPDATE_CONDITION.NEED_DOWNLOAD_NEW_APP, local, server);
                return;
            case 0:
                return;
        }
        GameLog.setLog(">>>use server config");
        _assist.saveServerConfig(_serverVersionDic, ref _serverResUrl);
        Game.sendMsgL(MSG_L_DEF.LOGIN_VERSION + "yes");
        var info = _assist.compareVersion(_serverVersionDic, _clientVersionDic);
        _needDownloadNames = info.needDownFilesList;
        _totalUpdateFileCount = info.totalUpdateFileCount;
        if (_totalUpdateFileCount != 0)
            Game.sendMsgL(MSG_L_DEF.LOGIN_NEED_UPDATE + "yes|" + info.updateSize.ToString(CultureInfo.InvariantCulture) + "|" + (info.desc ?? ""));
        else _finish(UPDATE_CONDITION.NO_UPDATE);
    }

    private void _onFileDownloaded(string name, WebRequest request)
    {
        if (!_assist.stampMatches(_serverVersionDic.GetValueOrDefault(name), request.Bytes))
        {
            GameLog.setLog("UpdateCheck: the downloaded \"" + name + "\" does not match its digest in the server's version file; the update is dropped");
            _rollback();
            return;
        }
        if (!_assist.clientReplaceRes(name, request.Bytes))
        {
            _rollback();
            return;
        }
        _www_doload = null;
        if (_needDownloadNames.Count > 0) downLoadRes();
        else Game.runCoroutine(_commit());
    }

    // The new version file goes in once the staged files are on the disk; the frames run on while they get there.
    private IEnumerator _commit()
    {
        var flush = _assist.flushStaged();
        yield return new WaitUntil(() => flush.IsCompleted);
        if (!_assist.clientUpdateVersionFile(VERSION_FILE, _serverVersionDic))
        {
            _rollback();
            yield break;
        }
        ResourceManager.instance.loadManifest();
        GameLog.setLog("更新完成...");
        _sendProgress(_totalUpdateFileCount);
        _finish(UPDATE_CONDITION.ALREADY_UPDATE);
    }

    // Nothing of the update has reached the files in use (they are staged until the whole set is there), so
    // throwing the staged files away is the whole undo.
    private void _rollback()
    {
        if (_alreadyDownloadNames.Count > 0)
            GameLog.setLog("UpdateCheck: update dropped; the installed files stay, and what was fetched of it goes: " + string.Join(", ", _alreadyDownloadNames));
        _alreadyDownloadNames = new();
        _assist.discardStaged();
        _finish(UPDATE_CONDITION.NO_UPDATE);
    }

    private void _finish(UPDATE_CONDITION step, string cVersionStr = "", string sVersionStr = "")
    {
        _www_doload = null;
        finishFlag = true;
        switch (step)
        {
            case UPDATE_CONDITION.NO_UPDATE:
                Game.sendMsgL(MSG_L_DEF.LOGIN_NEED_UPDATE + "no");
                break;
            case UPDATE_CONDITION.NEED_DOWNLOAD_NEW_APP:
                GameLog.setLog("need to download new pack");
                Game.sendMsgL(MSG_L_DEF.LOGIN_NEED_DOWNLOAD_NEWPACK + "yes|" + cVersionStr + "|" + sVersionStr);
                break;
            case UPDATE_CONDITION.ALREADY_UPDATE:
                Game.sendMsgL(MSG_L_DEF.LOGIN_TIP + LOADING_TIP);
                Game.luaGameStart(true, null);
                break;
        }
    }

    private void _sendProgress(int done) =>
        Game.sendMsgL(MSG_L_DEF.LOGIN_PRO_TXT + done.ToString(CultureInfo.InvariantCulture) + "/" + _totalUpdateFileCount.ToString(CultureInfo.InvariantCulture));

    /// <summary>Fetches <paramref name="url"/> as a task: the request starts at once; in a later frame an error is
    /// logged and ends the update (or goes to <paramref name="failed"/>), a result goes to <paramref name="func"/>.</summary>
    private IEnumerator _downLoad(string url, Action<WebRequest>? func, string tag, Action<string>? failed = null)
    {
        var request = WebRequest.Get(url);
        _www_doload = request;
        yield return request.Send();
        if (!string.IsNullOrEmpty(request.Error))
        {
            GameLog.setLog(LOG_RULE);
            GameLog.setLog("url: " + url + "; tag: " + tag);
            GameLog.setLog("www.error: " + request.Error);
            GameLog.setLog(LOG_RULE);
            if (_www_doload == request) _www_doload = null;
            if (failed != null) failed(request.Error);
            else _rollback();
            yield break;
        }
        if (request.IsDone) func?.Invoke(request);
    }
}
