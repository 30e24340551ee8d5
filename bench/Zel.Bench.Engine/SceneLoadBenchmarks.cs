using System.Text;
using BenchmarkDotNet.Attributes;
using Zel.Engine;

namespace Zel.Bench.Engine;

/// <summary>Loading a scene of many root objects headless: read, parse and build the objects (the scene
/// before is an empty one, set up before each one-load iteration), and the same load over itself, which also
/// destroys the scene before as a scene change does, timed many loads at a time; under the shipped collector
/// settings and the runtime's default. The time per object is the figure to read.</summary>
[MemoryDiagnoser]
[Config(typeof(ShippedGcConfig.AlsoDefault))]
public class SceneLoadBenchmarks
{
    private Zel.Engine.Engine? _engine;

    [Params(1_000, 10_000, 100_000, 1_000_000)]
    public int Roots { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var json = new StringBuilder("{\"objects\": [");
        for (int i = 0; i < Roots; i++)
            json.Append(i == 0 ? "" : ",").Append("{\"name\": \"obj").Append(i).Append("\", \"transform\": {\"position\": [").Append(i % 100).Append(", 0, 0]}}");
        json.Append("]}");
        _engine = new Zel.Engine.Engine(new HeadlessBackend(320, 180, manualClock: true));
        _engine.SceneCatalog = new OneScene(json.ToString());
        // Loads enough to bring the code to its optimised tier: the short job's few one-load iterations would
        // otherwise time the small scenes' loads in code compiled for a first run.
        for (int i = 0; i < Math.Max(2, 200_000 / Roots); i++)
        {
            Scenes.Load(OneScene.EmptyName);
            Scenes.Load(OneScene.Name);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();

    [IterationSetup(Target = nameof(Load))]
    public void EmptyScene() => Scenes.Load(OneScene.EmptyName);

    [Benchmark]
    public int Load() => Scenes.Load(OneScene.Name).Roots.Count;

    // No set-up per iteration: each load replaces the one before (the warm-up leaves one in place), so the
    // job times many loads per iteration and the collections they cause fall inside the figure, as in a game.
    [Benchmark]
    public int LoadOverItself() => Scenes.Load(OneScene.Name).Roots.Count;

    private sealed class OneScene(string json) : ISceneCatalog
    {
        public const string Name = "Big";
        public const string EmptyName = "Empty";
        public IReadOnlyList<string> Names => [Name, EmptyName];

        public bool TryRead(string name, out string text, out string source)
        {
            text = name == EmptyName ? """{"objects": []}""" : json;
            source = $"memory/{name}.json";
            return name is Name or EmptyName;
        }
    }
}
