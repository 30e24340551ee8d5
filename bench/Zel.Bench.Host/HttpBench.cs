/*
 * Times 1,000 GETs of one small body in three ways against a Kestrel server started in the same
 * process. Setup starts the server and then a headless engine with its host; the two engine-driven
 * runs progress only while their own loop steps that engine, and each completion starts the next
 * request to keep 50 in flight. Direct needs no engine and lets the thread pool do the work.
 * Alternate drives the same methods without BenchmarkDotNet, interleaving them and printing
 * medians of time, processor use and allocation.
 */
using System.Net;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using zel.proj;
using Zel.Engine;
using WebRequest = Zel.Engine.WebRequest;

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
        // Port 0 lets the system pick a free port, so the real address exists only once StartAsync
        // has finished; that is why _url is read from the server's address feature after the
        // start.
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
        new HostRuntime(_engine, new HostOptions());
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
        // Up to 50 bodies run at once on different threads, so the shared total needs Interlocked.
        // With every request answered the result is 1,000 x 1,024 = 1,024,000 bytes.
        await Parallel.ForAsync(0, Requests, new ParallelOptions { MaxDegreeOfParallelism = InFlight }, async (_, token) =>
            Interlocked.Add(ref bytes, (await _client.GetByteArrayAsync(_url, token)).Length));
        return bytes;
    }

    [Benchmark(Description = "WebRequest in tasks")]
    public int Requests_in_tasks()
    {
        int started = 0, finished = 0;
        var root = new SceneObject("requests").AddComponent<RequestRunner>();
        // One request as a task: it yields until the request is done, counts it, then starts its
        // own replacement while fewer than 1,000 have been started. The first 50 come from the
        // loop below and the other 950 from here, so finished ends at exactly 1,000.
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

    /// <summary>
    /// Empty on purpose: StartTask needs a behaviour to run the tasks on.
    /// </summary>
    private sealed class RequestRunner : Behaviour { }

    /// <summary>Frames the last <see cref="WwwGet"/> run stepped, to see how many completions a frame takes.</summary>
    public int LastFrames { get; private set; }

    [Benchmark(Description = "HttpUtil.wwwGet")]
    public int WwwGet()
    {
        int started = 0, finished = 0, failed = 0, frames = 0;
        // Made once, as the floor's request body is: the run measures the requests, not the callbacks' making.
        Action<string> onDone = null!, onFail = null!;
        // The old value of started is compared, so calls 1 to 1,000 send a request and later ones
        // do nothing. Next is called 50 times by the loop and once per completion, so started ends
        // at 1,050; it counts calls, not requests sent.
        void Next()
        {
            if (started++ < Requests) HttpUtil.wwwGet(_url, onDone, onFail);
        }
        // Both callbacks must be assigned before the first Next, which reads the captured
        // variables when it is called and would otherwise pass null.
        onDone = _ => { finished++; Next(); };
        onFail = _ => { failed++; Next(); };
        for (int i = 0; i < InFlight; i++) Next();
        // Failures count towards the end, or one failed request would keep this loop stepping for
        // ever. They are reported only afterwards, by the throw, so a run with failures never
        // yields a figure.
        while (finished + failed < Requests) { _engine.Step(); frames++; }
        LastFrames = frames;
        if (failed > 0) throw new InvalidOperationException($"{failed} requests failed");
        return finished;
    }

    /// <summary>The floor, the requests in tasks and wwwGet run by turns in one process, <paramref name="rounds"/>
    /// times each after a warm-up, so all see the same load on a shared machine; prints each one's median and
    /// wwwGet's share of the floor's rate.</summary>
    public static void Alternate(int rounds)
    {
        var bench = new HttpBench();
        bench.Setup();
        try
        {
            var direct = new List<double>();
            var wwwGet = new List<double>();
            var inTasks = new List<double>();
            var frames = new List<int>();
            var cpuDirect = new List<double>();
            var cpuWww = new List<double>();
            var allocDirect = new List<double>();
            var allocWww = new List<double>();
            var process = System.Diagnostics.Process.GetCurrentProcess();
            // Rounds -10 to -1 are the warm-up: they run all three ways but are dropped by the
            // continue below. With rounds = 5, fifteen rounds run and five are kept. At least one
            // is needed, since Median cannot take an empty list.
            for (int round = -10; round < rounds; round++)
            {
                var t = Time(() => bench.Requests_in_tasks());
                process.Refresh();
                // Snapshots around each run: c0 to c1 covers Direct and c1 to c2 covers WwwGet,
                // while the run in tasks comes before the first one and is left out of both.
                // Process caches its figures, so each reading needs the Refresh before it. Both
                // figures are process-wide and so include the server's share.
                var (c0, a0) = (process.TotalProcessorTime, GC.GetTotalAllocatedBytes());
                // Blocking on the task makes Time cover the whole run and not just the call that
                // starts it.
                var d = Time(() => bench.Direct().GetAwaiter().GetResult());
                process.Refresh();
                var (c1, a1) = (process.TotalProcessorTime, GC.GetTotalAllocatedBytes());
                var w = Time(() => bench.WwwGet());
                process.Refresh();
                var (c2, a2) = (process.TotalProcessorTime, GC.GetTotalAllocatedBytes());
                if (round < 0) continue;
                direct.Add(d);
                wwwGet.Add(w);
                inTasks.Add(t);
                frames.Add(bench.LastFrames);
                cpuDirect.Add((c1 - c0).TotalMilliseconds);
                cpuWww.Add((c2 - c1).TotalMilliseconds);
                allocDirect.Add((a1 - a0) / (double)Requests);
                allocWww.Add((a2 - a1) / (double)Requests);
            }
            Console.WriteLine($"process CPU a run: HttpClient {Median(cpuDirect):0.0} ms, wwwGet {Median(cpuWww):0.0} ms; " +
                $"allocated a request (client and server): HttpClient {Median(allocDirect):0} B, wwwGet {Median(allocWww):0} B");
            // 10,000 frames timed in milliseconds, divided by 10, give microseconds per frame: 25
            // ms in all is 2.5 µs each.
            var idleFrame = Time(() => { for (int i = 0; i < 10_000; i++) bench._engine.Step(); }) / 10.0;
            Console.WriteLine($"one idle frame of the engine: {idleFrame:0.00} µs");
            // Requests per millisecond equal thousands per second, so 1,000 requests in 20 ms
            // print as 50 k req/s. A rate is the inverse of a time, so wwwGet's share of the
            // floor's rate is md / mw: 20 ms against 25 ms is 80%.
            double md = Median(direct), mw = Median(wwwGet);
            Console.WriteLine($"{rounds} alternating rounds of {Requests} GETs, {InFlight} in flight:");
            Console.WriteLine($"HttpClient directly: median {md:0.00} ms, {Requests / md:0} k req/s");
            Console.WriteLine($"WebRequest in tasks: median {Median(inTasks):0.00} ms, {Requests / Median(inTasks):0} k req/s");
            Console.WriteLine($"HttpUtil.wwwGet:     median {mw:0.00} ms, {Requests / mw:0} k req/s, median {Median(frames.Select(f => (double)f).ToList()):0} frames a run");
            Console.WriteLine($"wwwGet's rate as a share of HttpClient's: {md / mw:P0} (median of the rounds' shares: {Median(direct.Zip(wwwGet, (a, b) => a / b).ToList()):P0})");
        }
        finally { bench.Cleanup(); }
    }

    private static double Time(Action run)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        run();
        return System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Sorts the list it is given in place. An odd count gives the middle value and an even one the
    /// mean of the middle two: 1, 2, 4, 9 gives 3.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}
