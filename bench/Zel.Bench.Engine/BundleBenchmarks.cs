/*
 * Times loading a texture out of a bundle against reading the same encoded bytes from disk. Setup
 * builds both inputs once, in a temporary folder named after the process, and the benchmarks only
 * read them through the paths it stores. The engine created there is kept until Cleanup, which
 * disposes it before deleting the folder.
 */
using BenchmarkDotNet.Attributes;
using Zel.Engine;

namespace Zel.Bench.Engine;

/// <summary>Opening a 10 MB bundle and loading one 1 MB texture from it, against reading the same
/// texture bytes from a plain file.</summary>
[MemoryDiagnoser]
public class BundleBenchmarks
{
    private string _dir = "";
    private string _bundle = "";
    private string _plain = "";
    private Zel.Engine.Engine? _engine;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "zel-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
        // The fixed seed repeats the same noise, and so the same PNG and filler bytes, on each
        // run.
        var rng = new Random(7);
        var pixels = new byte[512 * 512 * 4];
        rng.NextBytes(pixels);
        var png = PngCodec.Encode(512, 512, pixels); // noise does not compress: about 1 MB
        var writer = new BundleWriter();
        for (int i = 0; i < 9; i++)
        {
            var filler = new byte[1 << 20];
            rng.NextBytes(filler);
            writer.AddText("filler" + i, filler);
        }
        writer.AddTexture("big", png);
        _bundle = Path.Combine(_dir, "big.data");
        writer.Write(_bundle);
        _plain = Path.Combine(_dir, "big.png");
        File.WriteAllBytes(_plain, png);
        _engine = new Zel.Engine.Engine(new HeadlessBackend(64, 64, manualClock: true));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int PlainFileRead() => File.ReadAllBytes(_plain).Length;

    [Benchmark]
    public int OpenBundleAndLoadTexture()
    {
        var bundle = Bundle.Open(_bundle);
        var texture = bundle.LoadAsset<Texture>("big")!;
        int w = texture.Width;
        // Unloading the texture with its bundle keeps invocations from piling up textures, so the
        // width is read before this call.
        bundle.Unload(unloadLoadedAssets: true);
        return w;
    }
}
