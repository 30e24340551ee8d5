namespace Zel.Engine;

/// <summary>Sound output. A machine without a sound device gives an unavailable device whose sounds are silent.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }

    /// <summary>Decodes a clip; <paramref name="format"/> is "wav", "ogg" or "mp3". Throws <see cref="InvalidDataException"/>.</summary>
    ISoundData LoadSound(byte[] data, string format);

    IVoice Play(ISoundData sound, float volume, bool loop);

    /// <summary>While true every voice is held where it is (the application is paused); sounds started
    /// meanwhile begin when it is false again.</summary>
    bool Paused { get; set; }

    /// <summary>Called once per frame so that streamed or finished sounds are looked after.</summary>
    void Update();
}
