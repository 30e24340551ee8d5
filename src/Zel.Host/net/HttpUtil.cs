using System.Collections;
using System.Text;
using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The scripts' HTTP client: GET as text or bytes, a form POST, a JSON POST and a log upload. Each call
/// returns at once and runs as a task of the current scene on top of the engine's web request; exactly
/// one of its two callbacks is called in a later frame, on the main thread. Failures (network errors,
/// HTTP statuses of 400 and above, the engine's default timeout, a missing or malformed URL) reach the
/// failure callback as "neterror"; the details go to the game log only. This class sets no timeout of its own.
/// </summary>
public static class HttpUtil
{
    public const string NET_ERROR = "neterror";
    public const string JSON_CONTENT_TYPE = "application/json;charset=utf-8";
    private const string LOG_RULE = "--------------------------------";

    /// <summary>GET <paramref name="url"/>; <paramref name="finishFun"/> gets the body as UTF-8 text.</summary>
    public static void wwwGet(string? url, Action<string>? finishFun, Action<string>? failFunc)
    {
        GameLog.setLog("WWWUrl");
        Game.runCoroutine(IEGet(url ?? "", finishFun == null ? null : request => finishFun(request.Text), failFunc));
    }

    /// <summary>GET <paramref name="url"/>; <paramref name="finishFun"/> gets the body's bytes.</summary>
    public static void wwwDownload(string? url, Action<byte[]>? finishFun, Action<string>? failFunc) =>
        Game.runCoroutine(IEGet(url ?? "", finishFun == null ? null : request => finishFun(request.Bytes), failFunc));

    /// <summary>POST a URL-encoded form with one text field per entry, in the map's order.</summary>
    public static void wwwPost(string? url, Dictionary<string, string>? postData, Action<string>? finishFun, Action<string>? failFunc) =>
        Game.runCoroutine(IEPost(url ?? "", postData, finishFun, failFunc));

    /// <summary>POST the UTF-8 bytes of <paramref name="data"/> unchanged, as JSON.</summary>
    public static void wwwPostLua(string? url, string? data, Action<string>? finishFun, Action<string>? failFunc) =>
        Game.runCoroutine(IEPostLua(url ?? "", data, finishFun, failFunc));

    /// <summary>POST a multipart form: text field "type" = "file" and file field "log_file" holding
    /// <paramref name="data"/> under <paramref name="fileName"/>.</summary>
    public static void wwwUpload(string? url, string? fileName, byte[]? data, Action<string>? finishFun, Action<string>? failFunc) =>
        Game.runCoroutine(IEUpload(url ?? "", fileName, data, finishFun, failFunc));

    private static IEnumerator IEGet(string url, Action<WebRequest>? finishFun, Action<string>? failFunc) =>
        _request(nameof(IEGet), url, () => WebRequest.Get(url), finishFun, failFunc);

    private static IEnumerator IEPost(string url, Dictionary<string, string>? postData, Action<string>? finishFun, Action<string>? failFunc) =>
        _request(nameof(IEPost), url, () =>
        {
            var form = new WebForm();
            if (postData != null) foreach (var (name, value) in postData) form.AddField(name, value);
            return WebRequest.Post(url, form);
        }, _readText(finishFun), failFunc);

    private static IEnumerator IEPostLua(string url, string? data, Action<string>? finishFun, Action<string>? failFunc) =>
        _request(nameof(IEPostLua), url, () => WebRequest.PostRaw(url, Encoding.UTF8.GetBytes(data ?? ""),
            new[] { KeyValuePair.Create("Content-Type", JSON_CONTENT_TYPE) }), _readText(finishFun), failFunc);

    private static IEnumerator IEUpload(string url, string? fileName, byte[]? data, Action<string>? finishFun, Action<string>? failFunc) =>
        _request(nameof(IEUpload), url, () => WebRequest.Post(url, new WebForm()
            .AddField("type", "file")
            .AddFile("log_file", data ?? Array.Empty<byte>(), fileName ?? "")), _readText(finishFun), failFunc);

    private static Action<WebRequest>? _readText(Action<string>? finishFun) =>
        finishFun == null ? null : request => finishFun(request.Text);

    /// <summary>The shape every request task shares: its name logged, the request built and sent, the
    /// task waiting frame by frame, then the one completion.</summary>
    private static IEnumerator _request(string taskName, string url, Func<WebRequest> build, Action<WebRequest>? finishFun, Action<string>? failFunc)
    {
        GameLog.setLog(taskName);
        var request = build();
        yield return request.Send();
        _WWWResult(url, request, finishFun, failFunc);
    }

    /// <summary>Calls the success step when the request has no error text, else logs the error in five
    /// lines and tells <paramref name="failFunc"/> "neterror".</summary>
    private static void _WWWResult(string url, WebRequest request, Action<WebRequest>? finishFun, Action<string>? failFunc)
    {
        if (string.IsNullOrEmpty(request.Error))
        {
            if (finishFun != null && request.IsDone)
            {
                GameLog.setLog("_WWWResult finishFun");
                finishFun(request);
            }
            return;
        }
        GameLog.setLog(LOG_RULE);
        GameLog.setLog("_WWWResult error");
        GameLog.setLog("url is: " + url);
        GameLog.setLog("www.error is: " + request.Error);
        GameLog.setLog(LOG_RULE);
        failFunc?.Invoke(NET_ERROR);
    }
}
