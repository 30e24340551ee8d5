/*
 * Lets the caller of IAudioDevice.Play watch, adjust and stop that sound.
 */
namespace Zel.Engine;

/// <summary>One playing sound.</summary>
public interface IVoice
{
    bool IsPlaying { get; }
    float Volume { get; set; }
    void Stop();
}
