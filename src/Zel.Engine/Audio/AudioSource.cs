namespace Zel.Engine;

/// <summary>Plays clips through the backend's audio device: one main clip (looping or not) and any number of
/// one-shots. Silent, but otherwise the same, where the machine has no sound device.</summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<IVoice> _oneShots = new();
    private IVoice? _voice;
    private float _volume = 1f;

    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake;

    /// <summary>0 to 1; applies to what is playing now as well.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = System.Math.Clamp(value, 0f, 1f);
            if (_voice != null) _voice.Volume = _volume;
        }
    }

    public bool IsPlaying => _voice is { IsPlaying: true };

    /// <summary>Starts <see cref="Clip"/> from the beginning, replacing what the source played before.</summary>
    public void Play()
    {
        StopMain();
        if (Clip is not { IsDestroyed: false } clip || Device() is not { } device) return;
        _voice = device.Play(clip.Data, _volume, Loop);
    }

    /// <summary>Plays a clip once on top of whatever is playing, at <see cref="Volume"/> times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.IsDestroyed || Device() is not { } device) return;
        _oneShots.RemoveAll(static v => !v.IsPlaying);
        _oneShots.Add(device.Play(clip.Data, System.Math.Clamp(_volume * volumeScale, 0f, 1f), false));
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots) v.Stop();
        _oneShots.Clear();
    }

    protected internal override void OnEnable() { if (PlayOnAwake) Play(); }
    protected internal override void OnDisable() => Stop();

    private void StopMain()
    {
        _voice?.Stop();
        _voice = null;
    }

    private static IAudioDevice? Device() => Engine.Current?.Backend.Audio;
}
