namespace zel.proj;

/// <summary>
/// The scripts' HTTP client: GET as text or bytes, a form POST, a JSON POST and a log upload. Each call returns at
/// once; exactly one of its two callbacks is called in a later frame, on the main thread, unless the scene it was
/// made in is gone by then. Failures (network errors, HTTP statuses of 400 and above, the engine's default timeout,
/// a missing or malformed URL) reach the failure callback as "neterror"; the details go to the game log only. This
/// class sets no timeout of its own. Forwards to the running host's <see cref="HttpRequests"/>.
/// </summary>
public static class HttpUtil
{
    public const string NET_ERROR = "neterror";
    public const string JSON_CONTENT_TYPE = HttpRequests.JsonContentType;

    private static HttpRequests Requests => Running<HttpRequests>.Instance;

    /// <summary>GET <paramref name="url"/>; <paramref name="finishFun"/> gets the body as UTF-8 text.</summary>
    public static void wwwGet(string? url, Action<string>? finishFun, Action<string>? failFunc) => Requests.Get(url, finishFun, failFunc);

    /// <summary>GET <paramref name="url"/>; <paramref name="finishFun"/> gets the body's bytes.</summary>
    public static void wwwDownload(string? url, Action<byte[]>? finishFun, Action<string>? failFunc) => Requests.Download(url, finishFun, failFunc);

    /// <summary>POST a URL-encoded form with one text field per entry, in the map's order.</summary>
    public static void wwwPost(string? url, Dictionary<string, string>? postData, Action<string>? finishFun, Action<string>? failFunc) =>
        Requests.Post(url, postData, finishFun, failFunc);

    /// <summary>POST the UTF-8 bytes of <paramref name="data"/> unchanged, as JSON.</summary>
    public static void wwwPostLua(string? url, string? data, Action<string>? finishFun, Action<string>? failFunc) =>
        Requests.PostJson(url, data, finishFun, failFunc);

    /// <summary>POST a multipart form: text field "type" = "file" and file field "log_file" holding
    /// <paramref name="data"/> under <paramref name="fileName"/>.</summary>
    public static void wwwUpload(string? url, string? fileName, byte[]? data, Action<string>? finishFun, Action<string>? failFunc) =>
        Requests.Upload(url, fileName, data, finishFun, failFunc);
}
