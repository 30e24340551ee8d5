using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace HostTests;

/// <summary>
/// A Kestrel update server on 127.0.0.1 serving <see cref="Files"/> under "/game/", each file as it is or with
/// its fault: 404, 500, a body declared deflate-compressed that does not decode, or the server going down (this and
/// every later connection dropped until <see cref="Down"/> is cleared), or the first half of the file sent and the rest once <see cref="Release"/> is set. The names asked
/// for are recorded in order.
/// </summary>
public sealed class UpdateTestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<string> _requested = new();
    private volatile bool _down;

    public UpdateTestServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.MapGet("/game/{**name}", async (HttpContext context, string name) =>
        {
            _requested.Enqueue(name);
            if (Faults.GetValueOrDefault(name) == ServeFault.ServerGoesDown) Down = true;
            if (Down)
            {
                context.Abort();
                return;
            }
            switch (Faults.GetValueOrDefault(name))
            {
                case ServeFault.Missing:
                    context.Response.StatusCode = 404;
                    return;
                case ServeFault.ServerError:
                    context.Response.StatusCode = 500;
                    return;
                case ServeFault.UndecodableDeflate:
                    context.Response.Headers.ContentEncoding = "deflate";
                    context.Response.ContentLength = 5;
                    await context.Response.Body.WriteAsync(new byte[] { 0xff, 0xff, 0xff, 0xff, 0xff });
                    return;
                case ServeFault.HalfThenWait when Files.TryGetValue(name, out var halves):
                    context.Response.ContentLength = halves.Length;
                    await context.Response.Body.WriteAsync(halves.AsMemory(0, halves.Length / 2));
                    await context.Response.Body.FlushAsync();
                    await Release.Task.WaitAsync(context.RequestAborted);
                    await context.Response.Body.WriteAsync(halves.AsMemory(halves.Length / 2));
                    return;
            }
            if (!Files.TryGetValue(name, out var bytes))
            {
                context.Response.StatusCode = 404;
                return;
            }
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes);
        });
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/') + "/game/";
    }

    /// <summary>What a__update_url names: the base address with "/game/".</summary>
    public string BaseUrl { get; }

    public ConcurrentDictionary<string, byte[]> Files { get; } = new();
    public ConcurrentDictionary<string, ServeFault> Faults { get; } = new();

    /// <summary>Set to let a <see cref="ServeFault.HalfThenWait"/> file send its second half.</summary>
    public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Every request is dropped while set.</summary>
    public bool Down { get => _down; set => _down = value; }

    /// <summary>The file names asked for so far, "version.txt" included.</summary>
    public IReadOnlyList<string> Requested => _requested.ToArray();

    public async ValueTask DisposeAsync()
    {
        Release.TrySetResult();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await _app.StopAsync(stop.Token); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync();
    }
}
