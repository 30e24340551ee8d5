using System.Text;
using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The scripts' HTTP calls (what <see cref="HttpUtil"/> gives them): GET as text or bytes, a form POST, a JSON POST
/// and a log upload. Each returns at once with the engine's web request sent (<see cref="HttpCall"/>); exactly one of
/// its two callbacks is called in a later frame, on the main thread, unless the scene it was made in is gone by then.
/// Failures reach the failure callback as "neterror"; the details go to the log only. No timeout of its own.
/// </summary>
internal sealed class HttpRequests(HostLog log, CurrentScene scene)
{
    public const string JsonContentType = "application/json;charset=utf-8";

    public void Get(string? url, Action<string>? onText, Action<string>? onFail)
    {
        log.Log("WWWUrl");
        url ??= "";
        Send("IEGet", url, WebRequest.Get(url), onText, null, onFail);
    }

    public void Download(string? url, Action<byte[]>? onBytes, Action<string>? onFail)
    {
        url ??= "";
        Send("IEGet", url, WebRequest.Get(url), null, onBytes, onFail);
    }

    /// <summary>A URL-encoded form with one text field per entry, in the map's order.</summary>
    public void Post(string? url, IEnumerable<KeyValuePair<string, string>>? fields, Action<string>? onText, Action<string>? onFail)
    {
        url ??= "";
        var form = new WebForm();
        if (fields != null) foreach (var (name, value) in fields) form.AddField(name, value);
        Send("IEPost", url, WebRequest.Post(url, form), onText, null, onFail);
    }

    /// <summary>The UTF-8 bytes of <paramref name="json"/> unchanged, as JSON.</summary>
    public void PostJson(string? url, string? json, Action<string>? onText, Action<string>? onFail)
    {
        url ??= "";
        var request = WebRequest.PostRaw(url, Encoding.UTF8.GetBytes(json ?? ""), [KeyValuePair.Create("Content-Type", JsonContentType)]);
        Send("IEPostLua", url, request, onText, null, onFail);
    }

    /// <summary>A multipart form: text field "type" = "file" and file field "log_file" holding <paramref name="data"/>.</summary>
    public void Upload(string? url, string? fileName, byte[]? data, Action<string>? onText, Action<string>? onFail)
    {
        url ??= "";
        var form = new WebForm().AddField("type", "file").AddFile("log_file", data ?? [], fileName ?? "");
        Send("IEUpload", url, WebRequest.Post(url, form), onText, null, onFail);
    }

    private void Send(string step, string url, WebRequest request, Action<string>? onText, Action<byte[]>? onBytes, Action<string>? onFail)
    {
        var root = scene.Root(nameof(HttpUtil));
        log.Log(step);
        HttpCall.Send(log, root, url, request, onText, onBytes, onFail);
    }
}
