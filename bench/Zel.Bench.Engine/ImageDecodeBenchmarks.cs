using BenchmarkDotNet.Attributes;
using StbImageSharp;
using Zel.Engine;

namespace Zel.Bench.Engine;

/// <summary>
/// Decoding a PNG of noise (it compresses little, the worst case for the inflation check) to RGBA: the image
/// decoder alone (StbImageSharp, the floor) beside the engine's <see cref="ImageDecoder.Decode"/>, which reads
/// the size first and inflates the pixel data once to count it before the same decode.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ImageDecodeBenchmarks
{
    private byte[] _png = [];

    [Params(128, 1024)]
    public int Side { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var rgba = new byte[Side * Side * 4];
        new Random(7).NextBytes(rgba);
        _png = PngCodec.Encode(Side, Side, rgba);
    }

    [Benchmark(Baseline = true)]
    public int DecoderAlone() => ImageResult.FromMemory(_png, ColorComponents.RedGreenBlueAlpha).Data.Length;

    [Benchmark]
    public int EngineDecode() => ImageDecoder.Decode(_png).Rgba.Length;
}
