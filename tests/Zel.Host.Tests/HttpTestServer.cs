using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace HostTests;

/// <summary>
/// A Kestrel server on 127.0.0.1 that reports what reached it and misbehaves on request:
/// "/text" answers "hello é"; "/echo" answers with the request's content type and raw body;
/// "/upload" answers with the parts of a multipart form as "name=value" or "name:filename:content"
/// joined by ";"; "/raw" answers with the request's headers ("Name: value" lines), an empty line and its body; "/status/N" answers status N; "/redirect" leads to "/text" and "/loop" to itself;
/// "/reset" promises 1000 bytes and drops the connection after 10; "/slow" sends 1000 of its 2000 bytes
/// and the rest once <see cref="SlowBodyRest"/> is set, "/gate/NAME" likewise once <see cref="Open"/>(NAME)
/// is called; "/chunked/N" sends bytes 0, 1, 2, ... (mod 256), N in all, in pieces of 1000 of unknown
/// length; "/hang" never answers; "/encoded/CODING" claims a Content-Encoding its body is not in; "/file/NAME"
/// serves the bytes put under NAME. Every path's hits are counted.
/// </summary>
public sealed class HttpTestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new();

    public HttpTestServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(System.Net.IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Use(async (context, next) =>
        {
            _hits.AddOrUpdate(context.Request.Path.Value ?? "", 1, (_, n) => n + 1);
            await next(context);
        });
        _app.MapGet("/text", () => "hello é");
        _app.MapPost("/echo", async context =>
        {
            var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            await context.Response.WriteAsync(context.Request.ContentType + "|" + Encoding.UTF8.GetString(body.ToArray()));
        });
        _app.MapPost("/raw", async context =>
        {
            var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            var headers = string.Join("\n", context.Request.Headers.Select(h => h.Key + ": " + h.Value));
            await context.Response.WriteAsync(headers + "\n\n" + Encoding.UTF8.GetString(body.ToArray()));
        });
        _app.MapPost("/upload", async context =>
        {
            var form = await context.Request.ReadFormAsync();
            var parts = form.Select(f => f.Key + "=" + f.Value).ToList();
            foreach (var file in form.Files)
            {
                using var reader = new StreamReader(file.OpenReadStream());
                parts.Add($"{file.Name}:{file.FileName}:{await reader.ReadToEndAsync()}");
            }
            await context.Response.WriteAsync(string.Join(";", parts));
        });
        _app.MapGet("/status/{code:int}", (int code) => Results.StatusCode(code));
        _app.MapGet("/redirect", () => Results.Redirect("/text"));
        _app.MapGet("/loop", () => Results.Redirect("/loop"));
        _app.MapGet("/reset", async context =>
        {
            context.Response.ContentLength = 1000;
            await context.Response.Body.WriteAsync(new byte[10]);
            await context.Response.Body.FlushAsync();
            context.Abort();
        });
        _app.MapGet("/slow", async context =>
        {
            context.Response.ContentLength = 2000;
            await context.Response.Body.WriteAsync(new byte[1000]);
            await context.Response.Body.FlushAsync();
            await SlowBodyRest.Task.WaitAsync(context.RequestAborted);
            await context.Response.Body.WriteAsync(new byte[1000]);
        });
        _app.MapGet("/gate/{name}", async (HttpContext context, string name) =>
        {
            context.Response.ContentLength = 2000;
            await context.Response.Body.WriteAsync(new byte[1000]);
            await context.Response.Body.FlushAsync();
            await Gate(name).Task.WaitAsync(context.RequestAborted);
            await context.Response.Body.WriteAsync(new byte[1000]);
        });
        _app.MapGet("/chunked/{length:int}", async (HttpContext context, int length) =>
        {
            for (int sent = 0; sent < length; sent += 1000)
            {
                var piece = Enumerable.Range(sent, Math.Min(1000, length - sent)).Select(i => (byte)i).ToArray();
                await context.Response.Body.WriteAsync(piece);
                await context.Response.Body.FlushAsync();
            }
        });
        _app.MapGet("/hang", async context => await Task.Delay(Timeout.Infinite, context.RequestAborted));
        _app.MapGet("/encoded/{coding}", async (HttpContext context, string coding) =>
        {
            context.Response.Headers.ContentEncoding = coding;
            await context.Response.Body.WriteAsync("this is not compressed at all"u8.ToArray());
        });
        _app.MapGet("/file/{name}", (string name) =>
            Files.TryGetValue(name, out var bytes) ? Results.Bytes(bytes, "application/octet-stream") : Results.NotFound());
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Url = address.TrimEnd('/');
    }

    /// <summary>The base address, without a trailing "/".</summary>
    public string Url { get; }

    /// <summary>Set to let "/slow" send the second half of its 2000 bytes.</summary>
    public TaskCompletionSource SlowBodyRest { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Lets "/gate/<paramref name="name"/>" send the second half of its 2000 bytes.</summary>
    public void Open(string name) => Gate(name).TrySetResult();

    private TaskCompletionSource Gate(string name) =>
        _gates.GetOrAdd(name, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>Bytes served under "/file/NAME".</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    public int Hits(string path) => _hits.TryGetValue(path, out var n) ? n : 0;

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}
