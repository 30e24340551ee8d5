/*
 * Loading and playing each return a new object with no audio behind it, and a voice keeps only its
 * volume.
 */
namespace Zel.Engine;

/// <summary>Sound output that plays nothing; voices end at once.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;
    public bool Paused { get; set; }
    /// <summary>
    /// Neither argument is read, so damaged data raises no InvalidDataException here.
    /// </summary>
    public ISoundData LoadSound(byte[] data, string format) => new SilentSound();
    public IVoice Play(ISoundData sound, float volume, bool loop) => new SilentVoice { Volume = volume };
    public void Update() { }

    private sealed class SilentSound : ISoundData
    {
        public float Length => 0;
        public void Dispose() { }
    }

    private sealed class SilentVoice : IVoice
    {
        /// <summary>
        /// False even straight after a looping Play, so waiting for the end finishes at once.
        /// </summary>
        public bool IsPlaying => false;
        public float Volume { get; set; }
        public void Stop() { }
    }
}
