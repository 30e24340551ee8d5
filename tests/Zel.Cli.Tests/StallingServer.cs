/*
 * A small Kestrel server on the loopback address that lets a test stop a download at a known
 * point. A request for the stallOn file sets Stalled and then waits until Release is called; other
 * names are answered at once from Folder, or with 404.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Zel.Cli.Tests;

/// <summary>Serves a folder, but holds the answer for one file until released, telling when it got there.</summary>
internal sealed class StallingServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Asynchronous continuations keep the held request from resuming inside the caller's Release.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public StallingServer(string stallOn)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        var port = 0;
        // Port 0 lets the system pick a free one, so BaseUrl can be read only after the start.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, port));
        _app = builder.Build();
        _app.MapGet("/{name}", async (HttpContext context, string name) =>
        {
            if (name == stallOn)
            {
                Stalled.Set();
                // A client that hangs up also ends the wait.
                await _release.Task.WaitAsync(context.RequestAborted);
            }
            var path = System.IO.Path.Combine(Folder, name);
            if (!File.Exists(path)) { context.Response.StatusCode = 404; return; }
            await context.Response.SendFileAsync(path);
        });
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = _app.Urls.First().TrimEnd('/') + "/";
    }

    public string BaseUrl { get; }
    public string Folder { get; set; } = "";
    public ManualResetEventSlim Stalled { get; } = new();

    public void Release() => _release.TrySetResult();

    public async ValueTask DisposeAsync()
    {
        // Frees a request still being held, which the graceful stop would otherwise wait for.
        Release();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
