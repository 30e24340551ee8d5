using BenchmarkDotNet.Attributes;
using zel.proj;
using Zel.Engine;

namespace HostBench;

/// <summary>
/// <c>ResourceManager.getGameObject</c> of a template with 50 child objects whose bundle is already open, next
/// to the floor: <c>SceneObject.Instantiate</c> of the same template. Each instance is destroyed at once in both.
/// After the first load the bundle file is moved away, so any reopen would fail the run: the open count
/// stays at the one of the setup.
/// </summary>
[MemoryDiagnoser]
public class ResourceBench
{
    private string _dir = "";
    private Engine _engine = null!;
    private Template _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "zel-bench-" + Guid.NewGuid().ToString("N"));
        var streaming = Path.Combine(_dir, "StreamingAssets");
        Directory.CreateDirectory(streaming);
        var children = string.Join(",", Enumerable.Range(0, 50).Select(i =>
            $$"""{"name": "item{{i}}", "transform": {"position": [{{i}}, 0, 0]}, "components": [{"type": "SpriteRenderer", "Color": "#ff8000ff"}]}"""));
        var bundleFile = Path.Combine(streaming, "ui_list.data");
        new BundleWriter().AddTemplate("ui_list", $$"""{"name": "ui_list", "children": [{{children}}]}""").Write(bundleFile);
        _engine = new Engine(new HeadlessBackend(manualClock: true));
        new HostRuntime(_engine, new HostOptions());
        Paths.Configure(_dir, "Zel Bench", "Resources", Path.Combine(_dir, "persistent"));
        ConsoleLog.Enabled = false;
        GameConfig.logShow = false;

        EngineObject.DestroyNow(ResourceManager.instance.getGameObject("ui_list"));
        _template = ResourceManager.instance.OpenBundles["ui_list"]!.LoadAsset<Template>("ui_list")!;
        File.Move(bundleFile, bundleFile + ".moved");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "floor: SceneObject.Instantiate(template)")]
    public void Instantiate() => EngineObject.DestroyNow(SceneObject.Instantiate(_template));

    [Benchmark(Description = "ResourceManager.getGameObject (bundle open)")]
    public void GetGameObject() => EngineObject.DestroyNow(ResourceManager.instance.getGameObject("ui_list"));
}
