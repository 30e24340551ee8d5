/*
 * Runs the raylib audio device through loading, playing, pausing and stopping sounds, with every
 * clip synthesised in memory by `Tone`. xUnit builds a new instance of the class for each test, so
 * each test gets its own device and `Dispose` closes it. Play states are compared with
 * `IsAvailable` rather than with true, which lets the same checks pass on a machine with no
 * playback device.
 */
using Zel.Backend.Raylib;

namespace Zel.Window.Tests;

/// <summary>The sound device works with or without a playback device; a machine without one is silent, not broken.</summary>
public sealed class AudioTests : IDisposable
{
    private readonly RaylibAudioDevice _device = new();

    /// <summary>A mono 16-bit WAV of a 440 Hz tone.</summary>
    private static byte[] Tone(double seconds, int rate = 22050)
    {
        // Half a second at 22050 Hz gives 11025 frames, which is 22050 bytes of samples at two
        // bytes each.
        int frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size counts what follows it: 36 bytes of headers plus the samples, so 22086 for
        // half a second.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(8000 * Math.Sin(2 * Math.PI * 440 * i / rate)));
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void Clips_decode_and_play_or_stay_silent()
    {
        using var clip = _device.LoadSound(Tone(0.5), "wav");
        Assert.Equal(0.5f, clip.Length, 2);

        var once = _device.Play(clip, 2f, loop: false);
        var looped = _device.Play(clip, 0.5f, loop: true);
        // The requested volume of 2 must come back limited to 1.
        Assert.Equal(1f, once.Volume);
        Assert.Equal(_device.IsAvailable, once.IsPlaying);
        Assert.Equal(_device.IsAvailable, looped.IsPlaying);

        // Held while paused: still playing (not reaped by the device's update), and on again after.
        _device.Paused = true;
        _device.Update();
        Assert.Equal(_device.IsAvailable, looped.IsPlaying);
        _device.Paused = false;
        _device.Update();
        Assert.Equal(_device.IsAvailable, looped.IsPlaying);

        once.Stop();
        looped.Stop();
        _device.Update();
        Assert.False(once.IsPlaying);
        Assert.False(looped.IsPlaying);
    }

    [Fact]
    public void Bad_sounds_fail_with_a_clear_error()
    {
        var e = Assert.Throws<InvalidDataException>(() => _device.LoadSound(new byte[100], "ogg"));
        Assert.Contains("ogg", e.Message);
        // A well-formed WAV under an unsupported format name must be refused for the name.
        Assert.Throws<ArgumentException>(() => _device.LoadSound(Tone(0.1), "flac"));
        var clip = _device.LoadSound(Tone(0.1), "wav");
        clip.Dispose();
        Assert.Throws<ObjectDisposedException>(() => _device.Play(clip, 1, false));
    }

    public void Dispose() => _device.Dispose();
}
