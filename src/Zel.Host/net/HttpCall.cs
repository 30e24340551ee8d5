using Zel.Engine;

namespace zel.proj;

/// <summary>
/// One of the scripts' requests in flight: the scene it was made in and the callbacks it ends in. It waits
/// on the request's completion, which the frame loop publishes at the start of a frame together with every
/// other request done since the last one, in the order they finished; no frame task is kept per request.
/// When the scene has gone by then, nothing is called, as for a task of that scene.
/// </summary>
internal sealed class HttpCall
{
    private const string LOG_RULE = "--------------------------------";

    private readonly string _url;
    private readonly WebRequest _request;
    private readonly SceneMono _scene;
    private readonly Action<string>? _onText;
    private readonly Action<byte[]>? _onBytes;
    private readonly Action<string>? _onFail;

    private HttpCall(string url, WebRequest request, SceneMono scene, Action<string>? onText, Action<byte[]>? onBytes, Action<string>? onFail)
    {
        _url = url;
        _request = request;
        _scene = scene;
        _onText = onText;
        _onBytes = onBytes;
        _onFail = onFail;
    }

    /// <summary>Logs <paramref name="step"/>, sends <paramref name="request"/> and calls back once it is done:
    /// <paramref name="onText"/> with the body as UTF-8 text or <paramref name="onBytes"/> with its bytes on
    /// success, <paramref name="onFail"/> with "neterror" on failure.</summary>
    public static void Send(string step, string url, WebRequest request, Action<string>? onText, Action<byte[]>? onBytes, Action<string>? onFail)
    {
        var scene = Game.currentSceneRoot(nameof(HttpUtil));
        GameLog.setLog(step);
        request.Completed += new HttpCall(url, request, scene, onText, onBytes, onFail)._WWWResult;
        request.Send();
    }

    /// <summary>Calls the success callback when the request has no error text, else logs the error in five
    /// lines and tells the failure callback "neterror".</summary>
    private void _WWWResult(BackgroundOperation _)
    {
        if (_scene.IsDestroyed) return;
        if (string.IsNullOrEmpty(_request.Error))
        {
            if (_onText is null && _onBytes is null) return;
            GameLog.setLog("_WWWResult finishFun");
            if (_onText != null) _onText(_request.Text);
            else _onBytes!(_request.Bytes);
            return;
        }
        GameLog.setLog(LOG_RULE);
        GameLog.setLog("_WWWResult error");
        GameLog.setLog("url is: " + _url);
        GameLog.setLog("www.error is: " + _request.Error);
        GameLog.setLog(LOG_RULE);
        _onFail?.Invoke(HttpUtil.NET_ERROR);
    }
}
