/*
 * Checks that image bytes decode to the right size and colours, and that broken or oversized ones
 * are refused with InvalidDataException. The bad inputs are mostly built in memory, by patching a
 * tiny PNG's header or through HostileImages, and fed to ImageDecoder as theory data. One test
 * also measures memory, since a refusal that comes after the pixels are made would be too late.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Zel.Engine.Tests;

public sealed class ImageDecoderTests
{
    private static byte[] Jpeg => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "red-blue.jpg"));

    [Fact]
    public void A_jpeg_draws_its_own_colours_headless()
    {
        var backend = new HeadlessBackend(40, 20, manualClock: true);
        using var engine = new Engine(backend, new EngineSettings { ClearColor = Color.Black });
        // The visible height is twice the size: 20 pixels over 20 units.
        new SceneObject("Camera").AddComponent<Camera>().OrthographicSize = 10; // 1 pixel per unit
        var texture = Texture.Decode("rb", Jpeg);
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        new SceneObject("s").AddComponent<SpriteRenderer>().Sprite =
            new Sprite("rb", texture, new Rect(0, 0, 16, 8), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1f);
        engine.Step();

        // The 16 x 8 sprite is centred on (20, 10), so it covers columns 12 to 27 and changes
        // colour at 20. The loose limits below allow for JPEG's lossy colours.
        var left = backend.GraphicsDevice.GetPixel(15, 10);
        var right = backend.GraphicsDevice.GetPixel(25, 10);
        Assert.True(left.R > 0.8f && left.B < 0.2f, $"left half is {left}");
        Assert.True(right.B > 0.8f && right.R < 0.2f, $"right half is {right}");
    }

    public static TheoryData<string, byte[]> NotImages => new()
    {
        { "text", "<html>not found</html>"u8.ToArray() },
        { "a PNG signature and nothing after it", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 } },
        { "a PNG header claiming 100000 x 100000", PngClaiming(100_000, 100_000) },
        { "a PNG header claiming 0 x 5", PngClaiming(0, 5) },
        { "a PNG header claiming 8000 x 8000", PngClaiming(8000, 8000) },
    };

    private static byte[] PngClaiming(int width, int height)
    {
        // Only the size fields change: the pixel data still holds a single pixel, and the header's
        // checksum is not recomputed.
        var png = PngCodec.Encode(1, 1, new byte[4]);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    [Theory]
    [MemberData(nameof(NotImages))]
    public void Bytes_that_are_not_a_whole_image_are_refused_with_a_reason(string what, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(bytes));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    public static TheoryData<string, byte[], string> Bombs => new()
    {
        { "a 16 x 16 PNG whose pixel data inflates to 64 MiB", HostileImages.InflatingPng(16, 16, 64 << 20), "inflates past the 1040 bytes its size needs" },
        { "the same, interlaced", HostileImages.InflatingPng(16, 16, 64 << 20, interlaced: true), "inflates past the" },
        { "a JPEG that shows a scanner 16 x 16 behind a fill byte and the decoder 20000 x 20000", HostileImages.FillByteJpeg(20000, 20000, 16, 16), "20000x20000" },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void An_image_bomb_is_refused_before_its_pixels_are_made(string what, byte[] bytes, string reason)
    {
        // The counter covers this thread only and never falls, so the difference includes memory
        // already collected. The inputs were built before it was read.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(bytes));
        Assert.Contains(reason, e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8L << 20, $"{what}: refusing it took more than 8 MB");
    }

    [Fact]
    public void Pngs_of_every_layout_still_decode_and_their_size_is_what_the_decoder_reads()
    {
        foreach (var interlaced in new[] { false, true })
        {
            // Without interlacing that is 7 * (1 + 13 * 4) = 371 bytes.
            var png = HostileImages.InflatingPng(13, 7, inflatedBytes: 0, interlaced);   // exactly the size it needs
            var (w, h, rgba) = ImageDecoder.Decode(png);
            Assert.Equal((13, 7, 13 * 7 * 4), (w, h, rgba.Length));
        }
        Assert.Equal((16, 8), ImageHeader.ReadSize(Jpeg));
    }
}
