using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Zel.Engine;

/// <summary>
/// Glyphs met for the first time: 500 CJK glyphs of the sample's font at 24 px, rasterised by the engine's
/// <see cref="RasterFont"/> (outlines read, coverage images made and packed into the atlas, one quad each recorded
/// into a headless frame) and, as the floor, by stb_truetype through raylib's <c>LoadFontData</c>, which the window
/// used before (images made, nothing packed). Each iteration starts from a font with no glyph made yet.
/// </summary>
[MemoryDiagnoser]
public class GlyphRasterBenchmarks
{
    private const float Size = 24;
    private byte[] _font = [];
    private string _text = "";
    private int[] _codepoints = [];
    private HeadlessGraphics _graphics = null!;
    private IFontData _fresh = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "samples/skidlane/bundles/fonts/WenQuanYiMicroHei.ttf");
            if (File.Exists(path)) { _font = File.ReadAllBytes(path); break; }
        }
        if (_font.Length == 0) throw new InvalidOperationException("the sample's font was not found above the bench");
        _codepoints = Enumerable.Range(0x4E00, 500).ToArray();
        _text = string.Concat(_codepoints.Select(c => char.ConvertFromUtf32(c)));
        _graphics = new HeadlessGraphics(960, 540);
    }

    [IterationSetup(Target = nameof(Zel))]
    public void FreshFont() => _fresh = _graphics.LoadFont(_font);

    [Benchmark(Baseline = true, Description = "stb_truetype (raylib LoadFontData)")]
    public unsafe int Stb()
    {
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* data = _font)
        fixed (int* cps = _codepoints)
            glyphs = Raylib_cs.Raylib.LoadFontData(data, _font.Length, (int)Size, cps, _codepoints.Length, Raylib_cs.FontType.Default);
        int width = glyphs[0].Image.Width;
        Raylib_cs.Raylib.UnloadFontData(glyphs, _codepoints.Length);
        return width;
    }

    [Benchmark(Description = "RasterFont, first use")]
    public int Zel()
    {
        _graphics.BeginFrame(Color.Black);
        _graphics.DrawText(_fresh, _text, Vector2.Zero, Size, Color.White);
        _graphics.EndFrame();
        _fresh.Dispose();
        return _graphics.TextRunsLastFrame;
    }
}
