using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

using Zel.DevServer.Avatars;

namespace Zel.DevServer.UpdateServer;

/// <summary>
/// A development update server: a built game's StreamingAssets folder served over HTTP on loopback, under
/// the path of the game's update URL, so that the host's update flow can fetch "version.txt" and the files
/// it lists. It answers GET and HEAD for files inside the folder only (symbolic links, hidden names and
/// folders are 404). A development tool, not a production server.
/// </summary>
public sealed class DevUpdateServer : IAsyncDisposable
{
    public const string HelpText =
        "zel serve GAME --http PORT\n" +
        "  Serves the built game's StreamingAssets/ (version.txt, the bundles, script.data) over HTTP on\n" +
        "  loopback port PORT, under the path of the game's a__update_url, for the host's update flow.\n" +
        "  Rebuild the game into the same folder (zel build) and the next update check sees the change.\n" +
        "  GET /avatars/NAME.png answers a picture made from NAME, for the players' avatars.";

    private readonly WebApplication _app;
    private readonly string _root;

    /// <summary>Serves <paramref name="folder"/> at <paramref name="pathPrefix"/> ("/" or "/game/") once started.</summary>
    public DevUpdateServer(string folder, string pathPrefix, int port)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        PathPrefix = PrefixOf(pathPrefix);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The program that runs the server owns the process's signals (Ctrl+C, SIGTERM), not the web host.
        builder.Services.AddSingleton<IHostLifetime, HostedInProcess>();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, port));
        _app = builder.Build();
        _app.Run(ServeAsync);
    }

    /// <summary>The URL path the folder is served under, with a "/" at each end.</summary>
    public string PathPrefix { get; }

    /// <summary><paramref name="path"/> with a "/" at each end ("/" alone for the root).</summary>
    public static string PrefixOf(string path) => path.Trim('/') is { Length: > 0 } inner ? "/" + inner + "/" : "/";

    /// <summary>The base URL of the served folder (what a__update_url should be), once started.</summary>
    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    public async Task StartAsync()
    {
        await _app.StartAsync();
        var address = new Uri(_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        Port = address.Port;
        BaseUrl = $"http://127.0.0.1:{Port}{PathPrefix}";
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await _app.StopAsync(stop.Token); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync();
    }

    private async Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        if (await AvatarRoute.TryAnswerAsync(context)) return;
        var file = Resolve(request.Path.Value ?? "");
        if (file is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = "application/octet-stream";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.ContentLength = file.Length;
        if (HttpMethods.IsHead(request.Method)) return;
        await context.Response.SendFileAsync(file.FullName, context.RequestAborted);
    }

    /// <summary>The file a request path names, or null unless it is a regular file inside the folder reached without links.</summary>
    private FileInfo? Resolve(string path)
    {
        if (!path.StartsWith(PathPrefix, StringComparison.Ordinal)) return null;
        var relative = path[PathPrefix.Length..];
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0')) return null;
        var segments = relative.Split('/');
        if (segments.Any(s => s.Length == 0 || s.StartsWith('.'))) return null;
        var full = Path.GetFullPath(Path.Combine(_root, Path.Combine(segments)));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        // The builder writes no links; one in the served folder is someone else's, and may lead anywhere.
        var walked = _root;
        foreach (var segment in segments)
        {
            walked = Path.Combine(walked, segment);
            if (new FileInfo(walked).LinkTarget != null) return null;
        }
        var info = new FileInfo(full);
        return info.Exists ? info : null;
    }

}
