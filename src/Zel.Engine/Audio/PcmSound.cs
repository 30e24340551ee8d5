namespace Zel.Engine;

/// <summary>Decoded sound: interleaved samples from -1 to 1.</summary>
public sealed record PcmSound(float[] Samples, int Channels, int SampleRate)
{
    public int FrameCount => Samples.Length / Channels;
    public float Length => (float)FrameCount / SampleRate;
}
