/*
 * Builds a WAV file in memory by writing its header and then the computed sine samples.
 */
namespace HostTests;

/// <summary>Small sound files made in memory.</summary>
public static class Sounds
{
    public const int Rate = 44100;

    /// <summary>A mono 16-bit PCM WAV file of a full-scale sine.</summary>
    public static byte[] Wav(double hz, double seconds, int channels = 1)
    {
        int frames = (int)(Rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = frames * channels * 2;
        // The size field counts what follows it: 4 bytes for "WAVE", 24 for the format chunk, 8
        // for the data header, then the samples.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(Rate);
        w.Write(Rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        for (int i = 0; i < frames; i++)
        {
            var v = (short)(Math.Sin(2 * Math.PI * hz * i / Rate) * short.MaxValue);
            // Channels are interleaved, and all carry the same sample.
            for (int c = 0; c < channels; c++) w.Write(v);
        }
        w.Flush();
        return ms.ToArray();
    }
}
