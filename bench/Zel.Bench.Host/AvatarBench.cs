/*
 * Times HeadManager.setHead on one Image in two states: through _warm, which has already shown the
 * URL, and through a cache object created inside the timed call. Setup writes a random 128x128 PNG
 * into a temporary persistent directory that both caches work over, and Cleanup disposes the
 * engine before deleting that directory.
 */
using BenchmarkDotNet.Attributes;
using zel.proj;
using Zel.Engine;
using Zel.Engine.UI;

namespace HostBench;

/// <summary>setHead for an avatar already shown (a memory hit), and for one stored by an earlier run
/// (a fresh cache reading and decoding the 128x128 PNG from the persistent directory).</summary>
public class AvatarBench
{
    private const string Url = "http://avatars.invalid/player/42.png";

    private string _dir = "";
    private Engine _engine = null!;
    private HostRuntime _host = null!;
    private Image _image = null!;
    private HeadManager _warm = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "zel-bench-" + Guid.NewGuid().ToString("N"));
        var persistent = Path.Combine(_dir, "persistent");
        Directory.CreateDirectory(persistent);
        _engine = new Engine(new HeadlessBackend(manualClock: true));
        _host = new HostRuntime(_engine, new HostOptions());
        Paths.Configure(_dir, "Zel Bench", "Avatar", persistent);
        var rgba = new byte[128 * 128 * 4];
        new Random(42).NextBytes(rgba);
        // The stored file is named by the MD5 of the URL, so no request has to supply the picture.
        // The sprite check below stops the run if this file was not picked up, which keeps both
        // benchmarks from timing a miss.
        File.WriteAllBytes(Path.Combine(persistent, LuaBridge.getMd5(Url)), PngCodec.Encode(128, 128, rgba));
        _image = UIObjects.Create("avatar", null).SceneObject.AddComponent<Image>();
        _warm = NewCache();
        _warm.setHead(_image, Url);
        if (_image.Sprite == null) throw new InvalidOperationException("the stored avatar did not load");
        ConsoleLog.Enabled = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Description = "setHead, memory hit")]
    public void MemoryHit() => _warm.setHead(_image, Url);

    [Benchmark(Description = "setHead, stored file after a restart")]
    public void StoredFile() => NewCache().setHead(_image, Url);

    private HeadManager NewCache() => new(_host.Directories, _host.Log, _host.Http);
}
