/*
 * Makes throwaway inputs for tests: a uniquely named folder under the system's temporary path,
 * deleted with its contents on Dispose, and PNG and WAV bytes built in memory.
 */
namespace Zel.Engine.Tests;

/// <summary>A temporary folder removed when the test ends.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zel-engine-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // An IOException, as when a file inside is still open, leaves the folder behind rather
        // than failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public static class Images
{
    /// <summary>A PNG of one flat colour.</summary>
    public static byte[] Solid(int w, int h, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return PngCodec.Encode(w, h, px);
    }
}

public static class Sounds
{
    /// <summary>A mono 16-bit WAV of a sine at half scale.</summary>
    public static byte[] Wav(double hz, double seconds, int rate = 22050)
    {
        int frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: 36 bytes of headers plus 2 per frame.
        // Half a second at 22050 gives 11025 frames and 22050 data bytes.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(16384 * Math.Sin(2 * Math.PI * hz * i / rate)));
        w.Flush();
        return ms.ToArray();
    }
}
