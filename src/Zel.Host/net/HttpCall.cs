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
    private const string LogRule = "--------------------------------";

    private readonly HostLog _log;
    private readonly string _url;
    private readonly WebRequest _request;
    private readonly Behaviour _scene;
    private readonly Action<string>? _onText;
    private readonly Action<byte[]>? _onBytes;
    private readonly Action<string>? _onFail;

    private HttpCall(HostLog log, string url, WebRequest request, Behaviour scene, Action<string>? onText, Action<byte[]>? onBytes, Action<string>? onFail)
    {
        _log = log;
        _url = url;
        _request = request;
        _scene = scene;
        _onText = onText;
        _onBytes = onBytes;
        _onFail = onFail;
    }

    /// <summary>Sends <paramref name="request"/> and calls back once it is done, unless <paramref name="scene"/> (the root of
    /// the scene it belongs to) is gone by then: <paramref name="onText"/> with the body as UTF-8 text or
    /// <paramref name="onBytes"/> with its bytes on success, <paramref name="onFail"/> with "neterror" on failure.</summary>
    public static void Send(HostLog log, Behaviour scene, string url, WebRequest request, Action<string>? onText, Action<byte[]>? onBytes, Action<string>? onFail)
    {
        request.Completed += new HttpCall(log, url, request, scene, onText, onBytes, onFail).OnCompleted;
        request.Send();
    }

    /// <summary>Calls the success callback when the request has no error text, else logs the error in five
    /// lines and tells the failure callback "neterror".</summary>
    private void OnCompleted(BackgroundOperation _)
    {
        if (_scene.IsDestroyed) return;
        var error = _request.Error;
        if (string.IsNullOrEmpty(error))
        {
            if (_onText is null && _onBytes is null) return;
            string? text = null;
            // A body near the size limit makes a string twice its size: one that does not fit is a failure too.
            try { if (_onText != null) text = _request.Text; }
            catch (OutOfMemoryException) { error = $"Out of memory while making text of the {_request.Bytes.Length} bytes received"; }
            if (error is null)
            {
                _log.Log("_WWWResult finishFun");
                if (_onText != null) _onText(text!);
                else _onBytes!(_request.Bytes);
                return;
            }
        }
        _log.Log(LogRule);
        _log.Log("_WWWResult error");
        _log.Log("url is: " + _url);
        _log.Log("www.error is: " + error);
        _log.Log(LogRule);
        _onFail?.Invoke(HttpUtil.NET_ERROR);
    }
}
