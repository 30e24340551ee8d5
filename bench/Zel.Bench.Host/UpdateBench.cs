using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using zel.proj;
using Zel.DevServer.UpdateServer;
using Zel.Engine;

namespace HostBench;

/// <summary>
/// An update of 200 bundles of 100 KB (plus the manifest) from the development update server on loopback: the host's
/// whole flow (check, one file after another staged and put in place, the new version file, the manifest reload and
/// the scripts' restart) next to its floors, curl and .NET's HttpClient fetching the same files one after another
/// into a folder.
/// </summary>
public class UpdateBench
{
    private const int Files = 200, FileBytes = 100 * 1024;

    private string _dir = "";
    private string _served = "";
    private string _curlOut = "";
    private DevUpdateServer _server = null!;
    private Engine _engine = null!;
    private List<string> _urls = new();
    private readonly HttpClient _client = new();

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "zel-bench-update-" + Guid.NewGuid().ToString("N"));
        _served = Path.Combine(_dir, "served");
        _curlOut = Path.Combine(_dir, "curl");
        var streaming = Path.Combine(_dir, "StreamingAssets");
        Directory.CreateDirectory(_served);
        Directory.CreateDirectory(streaming);
        _server = new DevUpdateServer(_served, "/game/", 0);
        _server.StartAsync().GetAwaiter().GetResult();

        // The scripts start the download as soon as the check offers it.
        new BundleWriter().AddText("game", """
            function gameCsMsg(m) if m:find('^cs_login_need_update|yes|') then host.zel.proj.Game.startVersionUpdate() end end
            """).Write(Path.Combine(streaming, "script.data"));
        var shipped = new Dictionary<string, string> { ["a__version_show"] = "1.0.0", ["a__update_url"] = _server.BaseUrl };
        var next = new Dictionary<string, string>(shipped);
        // Bundles as the builder writes them (the flow opens each one before it commits), each 100 KB of random bytes
        // in one asset; the manifest lists them. Every file is stamped with its digest, as the builder stamps it.
        var random = new Random(7);
        var manifest = new BundleManifest();
        for (int i = 0; i < Files; i++)
        {
            var note = new byte[FileBytes];
            random.NextBytes(note);
            var name = $"bundle{i:000}.data";
            Serve(next, name, new BundleWriter().AddText("note", note));
            next[name + ".sizekb"] = "100";
            manifest.Set(name, []);
        }
        Serve(next, "StreamingAssets", new BundleWriter().AddManifest(manifest));
        File.WriteAllText(Path.Combine(_served, "version.txt"), JsonSerializer.Serialize(next));
        File.WriteAllText(Path.Combine(streaming, "version.txt"), JsonSerializer.Serialize(shipped));

        _engine = new Engine(new HeadlessBackend(manualClock: true));
        new HostRuntime(_engine, new HostOptions { CheckUpdate = true });
        Paths.Configure(_dir, "Zel Bench", "Update", Path.Combine(_dir, "persistent"));
        Prefs.SetString("INSTALL_CLEAR_CACHE" + GameConfig.CS_CODE_VERSION, "YES");
        _engine.TargetFrameRate = 0;
        new SceneObject("Main").AddComponent<SceneMono>().sceneName = "Main";
        while (LuaLoader.luaenv is null) _engine.Step();
        GameConfig.logShow = false;
        ConsoleLog.Enabled = false;
    }

    private void Serve(Dictionary<string, string> version, string name, BundleWriter bundle)
    {
        var path = Path.Combine(_served, name);
        bundle.Write(path);
        version[name] = "sha256:" + Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));
        _urls.Add(_server.BaseUrl + name);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_dir, recursive: true);
    }

    [IterationSetup]
    public void Forget()
    {
        // The last update's files go to the disk after it ends; that is not left to slow the next run down.
        UpdateCheck.instance.waitUntilSettled();
        foreach (var file in Directory.GetFiles(Paths.PersistentDirectory).Where(f => !Path.GetFileName(f).StartsWith("prefs.json")))
            File.Delete(file);
        if (Directory.Exists(_curlOut)) Directory.Delete(_curlOut, recursive: true);
        Directory.CreateDirectory(_curlOut);
        UpdateCheck.instance.finishFlag = false;
    }

    [Benchmark(Baseline = true, Description = "curl, one file after another")]
    public int Curl()
    {
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, WorkingDirectory = _curlOut };
        psi.ArgumentList.Add("-sf");
        psi.ArgumentList.Add(_server.BaseUrl + "version.txt");
        psi.ArgumentList.Add("-o");
        psi.ArgumentList.Add("version.txt");
        foreach (var url in _urls)
        {
            psi.ArgumentList.Add(url);
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(Path.GetFileName(url));
        }
        using var curl = Process.Start(psi)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed with " + curl.ExitCode);
        return Directory.GetFiles(_curlOut).Length;
    }

    [Benchmark(Description = "HttpClient, one file after another")]
    public async Task<int> Client()
    {
        await File.WriteAllBytesAsync(Path.Combine(_curlOut, "version.txt"), await _client.GetByteArrayAsync(_server.BaseUrl + "version.txt"));
        foreach (var url in _urls)
            await File.WriteAllBytesAsync(Path.Combine(_curlOut, Path.GetFileName(url)), await _client.GetByteArrayAsync(url));
        return Directory.GetFiles(_curlOut).Length;
    }

    [Benchmark(Description = "update flow, check to restart")]
    public int Flow() => Flow(framesPerSecond: 0);

    /// <summary>The flow with frames run as fast as they go (0), or paced in real time as a game's frame loop is.</summary>
    public int Flow(int framesPerSecond)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        Game.checkVersionUpdate();
        while (!UpdateCheck.instance.finishFlag)
        {
            _engine.Step();
            if (framesPerSecond <= 0) continue;
            var wait = TimeSpan.FromSeconds(++frames / (double)framesPerSecond) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        // Flush included: the update counts until its files are on the disk.
        UpdateCheck.instance.waitUntilSettled();
        var written = Directory.GetFiles(Paths.PersistentDirectory).Length;
        if (written < Files + 2) throw new InvalidOperationException($"the update wrote {written} files");
        return written;
    }

    /// <summary><paramref name="rounds"/> rounds of curl, HttpClient and the flow, one after another in each round, so that
    /// a shared machine's load falls on all three alike; prints each one's median and the flow's ratios to the floors.
    /// The flow's frames run as fast as they go, or at <paramref name="framesPerSecond"/> in real time.</summary>
    public static void MeasureAlternating(int rounds, int framesPerSecond)
    {
        var bench = new UpdateBench();
        bench.Setup();
        var runs = new (string Name, Action Run, List<double> Ms)[]
        {
            ("curl", () => bench.Curl(), new()),
            ("HttpClient", () => bench.Client().GetAwaiter().GetResult(), new()),
            ("update flow", () => bench.Flow(framesPerSecond), new()),
        };
        for (int round = -2; round < rounds; round++)   // two rounds of warm-up
        {
            foreach (var (_, run, ms) in runs)
            {
                bench.Forget();
                var watch = Stopwatch.StartNew();
                run();
                if (round >= 0) ms.Add(watch.Elapsed.TotalMilliseconds);
            }
        }
        bench.Cleanup();
        static double Median(List<double> ms) => ms.Order().ElementAt(ms.Count / 2) is var upper && ms.Count % 2 == 1 ? upper : (upper + ms.Order().ElementAt(ms.Count / 2 - 1)) / 2;
        foreach (var (name, _, ms) in runs)
            Console.WriteLine($"{name,-12} median {Median(ms),7:0.0} ms  (min {ms.Min():0.0}, max {ms.Max():0.0}; {string.Join(" ", ms.Select(m => m.ToString("0")))})");
        double flow = Median(runs[2].Ms);
        Console.WriteLine($"update flow / curl {flow / Median(runs[0].Ms):0.00}x, / HttpClient {flow / Median(runs[1].Ms):0.00}x");
    }

    /// <summary>Two updates: one with the managed heap sampled every millisecond (the idle figure before it, the peak
    /// during it, garbage not yet collected included), one with the live heap (after a full collection) taken at every
    /// frame, which is what the flow holds.</summary>
    public static void MeasureMemory()
    {
        var bench = new UpdateBench();
        bench.Setup();
        bench.Forget();
        long idle = GC.GetTotalMemory(true), peak = idle, idleSet = Environment.WorkingSet, peakSet = idleSet;
        using (var stop = new CancellationTokenSource())
        {
            var sampler = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    peak = Math.Max(peak, GC.GetTotalMemory(false));
                    peakSet = Math.Max(peakSet, Environment.WorkingSet);
                    Thread.Sleep(1);
                }
            });
            sampler.Start();
            bench.Flow();
            stop.Cancel();
            sampler.Join();
        }

        bench.Forget();
        long liveIdle = GC.GetTotalMemory(true), livePeak = liveIdle, downloadPeak = liveIdle;
        var version = Path.Combine(Paths.PersistentDirectory, "version.txt");
        Game.checkVersionUpdate();
        while (!UpdateCheck.instance.finishFlag)
        {
            bench._engine.Step();
            var live = GC.GetTotalMemory(true);
            livePeak = Math.Max(livePeak, live);
            if (!File.Exists(version)) downloadPeak = Math.Max(downloadPeak, live);
        }
        Console.WriteLine($"managed heap with garbage: idle {idle / 1024.0:0} KB, peak {peak / 1024.0:0} KB (+{(peak - idle) / 1024.0:0} KB)");
        Console.WriteLine($"working set: idle {idleSet / 1048576.0:0.0} MB, peak {peakSet / 1048576.0:0.0} MB (+{(peakSet - idleSet) / 1048576.0:0.0} MB)");
        Console.WriteLine($"live managed heap at each frame: idle {liveIdle / 1024.0:0} KB, peak while downloading +{(downloadPeak - liveIdle) / 1024.0:0} KB " +
                          $"(one file is {FileBytes / 1024} KB), peak with the commit and the scripts' restart +{(livePeak - liveIdle) / 1024.0:0} KB");
        bench.Cleanup();
    }
}
