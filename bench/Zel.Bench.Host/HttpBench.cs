using System.Net;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zel.Engine;
using WebRequest = Zel.Engine.WebRequest;
using zel.proj;

namespace HostBench;

/// <summary>1,000 GETs of 1 KB from a Kestrel server on loopback with 50 in flight: the scripts' wwwGet
/// (a task per request on the scene root, callbacks in the frame loop of a headless engine stepping as
/// fast as it can) next to the floor, HttpClient doing the same directly.</summary>
public class HttpBench
{
    private const int Requests = 1000, InFlight = 50;

    private string _dir = "";
    private WebApplication _server = null!;
    private string _url = "";
    private Engine _engine = null!;
    private readonly HttpClient _client = new();

    [GlobalSetup]
    public void Setup()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _server = builder.Build();
        var kilobyte = new byte[1024];
        _server.MapGet("/k", () => Results.Bytes(kilobyte, "text/plain"));
        _server.StartAsync().GetAwaiter().GetResult();
        _url = _server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/k";

        _dir = Path.Combine(Path.GetTempPath(), "zel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_dir, "StreamingAssets"));
        new BundleWriter().AddText("game", "function gameUpdate() end").Write(Path.Combine(_dir, "StreamingAssets", "script.data"));
        _engine = new Engine(new HeadlessBackend(manualClock: true));
        Paths.Configure(_dir, "Zel Bench", "Http", Path.Combine(_dir, "persistent"));
        new SceneObject("Main").AddComponent<SceneMono>().sceneName = "Main";
        _engine.TargetFrameRate = 0;
        _engine.Step();
        GameConfig.logShow = false;
        ConsoleLog.Enabled = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "HttpClient directly")]
    public async Task<int> Direct()
    {
        int bytes = 0;
        await Parallel.ForAsync(0, Requests, new ParallelOptions { MaxDegreeOfParallelism = InFlight }, async (_, token) =>
            Interlocked.Add(ref bytes, (await _client.GetByteArrayAsync(_url, token)).Length));
        return bytes;
    }

    [Benchmark(Description = "WebRequest in tasks")]
    public int Requests_in_tasks()
    {
        int started = 0, finished = 0;
        var root = new SceneObject("requests").AddComponent<RequestRunner>();
        System.Collections.IEnumerator One()
        {
            var request = WebRequest.Get(_url).Send();
            yield return request;
            finished++;
            if (started < Requests) { started++; root.StartTask(One()); }
        }
        for (int i = 0; i < InFlight; i++) { started++; root.StartTask(One()); }
        while (finished < Requests) _engine.Step();
        return finished;
    }

    private sealed class RequestRunner : Behaviour { }

    [Benchmark(Description = "HttpUtil.wwwGet")]
    public int WwwGet()
    {
        int started = 0, finished = 0, failed = 0;
        void Next()
        {
            if (started++ < Requests) HttpUtil.wwwGet(_url, _ => { finished++; Next(); }, _ => { failed++; Next(); });
        }
        for (int i = 0; i < InFlight; i++) Next();
        while (finished + failed < Requests) _engine.Step();
        if (failed > 0) throw new InvalidOperationException($"{failed} requests failed");
        return finished;
    }
}
