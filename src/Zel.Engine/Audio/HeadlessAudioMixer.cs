namespace Zel.Engine;

/// <summary>
/// The headless backend's sound output: clips are decoded (WAV, OGG) and every playing voice is mixed, at its
/// volume, into a mono buffer at <see cref="SampleRate"/> that follows the backend's clock, so a test can
/// read what was heard. The buffer keeps the last <see cref="MaxBufferedSeconds"/> seconds. While
/// <see cref="Paused"/> the buffer fills with silence and every voice holds its place.
/// </summary>
public sealed class HeadlessAudioMixer : IAudioDevice
{
    public const int SampleRate = 44100;
    public const int MaxBufferedSeconds = 10;

    private readonly Func<double> _clock;
    private readonly List<Voice> _voices = new();
    private readonly Queue<float> _mixed = new();
    private double _renderedUntil;
    private bool _warnedMp3;

    public HeadlessAudioMixer(Func<double> clock)
    {
        _clock = clock;
        _renderedUntil = clock();
    }

    public bool IsAvailable => true;
    public bool Paused { get; set; }

    public ISoundData LoadSound(byte[] data, string format)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (format == "mp3")
        {
            if (!_warnedMp3) ConsoleLog.Warning("The headless sound output cannot decode MP3: such clips stay silent");
            _warnedMp3 = true;
            return new Sound(new PcmSound(Array.Empty<float>(), 1, SampleRate));
        }
        return new Sound(PcmDecoder.Decode(data, format));
    }

    public IVoice Play(ISoundData sound, float volume, bool loop)
    {
        if (sound is not Sound s) throw new ArgumentException("The sound was not loaded by this device", nameof(sound));
        var voice = new Voice(s.Pcm, loop) { Volume = volume };
        if (voice.IsPlaying) _voices.Add(voice);
        return voice;
    }

    /// <summary>Mixes what played since the last call, up to the clock's time.</summary>
    public void Update()
    {
        var now = _clock();
        long frames = (long)((now - _renderedUntil) * SampleRate);
        if (frames <= 0) return;
        _renderedUntil += (double)frames / SampleRate;
        frames = System.Math.Min(frames, MaxBufferedSeconds * SampleRate);
        for (long i = 0; i < frames; i++)
        {
            float sum = 0;
            if (!Paused) foreach (var v in _voices) sum += v.Next();
            _mixed.Enqueue(sum);
        }
        _voices.RemoveAll(static v => !v.IsPlaying);
        while (_mixed.Count > MaxBufferedSeconds * SampleRate) _mixed.Dequeue();
    }

    /// <summary>The samples mixed since the last call, oldest first; the buffer is emptied.</summary>
    public float[] TakeMixed()
    {
        var result = _mixed.ToArray();
        _mixed.Clear();
        return result;
    }

    public int PlayingVoices => _voices.Count(static v => v.IsPlaying);

    private sealed class Sound(PcmSound pcm) : ISoundData
    {
        public PcmSound Pcm { get; } = pcm;
        public float Length => Pcm.Length;
        public void Dispose() { }
    }

    /// <summary>One playing clip, read at the mixer's rate (linear interpolation between the clip's frames),
    /// its channels averaged.</summary>
    private sealed class Voice(PcmSound pcm, bool loop) : IVoice
    {
        private readonly double _step = (double)pcm.SampleRate / SampleRate;
        private double _position;
        private bool _stopped;
        private float _volume;

        public bool IsPlaying => !_stopped && pcm.FrameCount > 0 && (loop || _position < pcm.FrameCount);
        public float Volume { get => _volume; set => _volume = System.Math.Clamp(value, 0f, 1f); }
        public void Stop() => _stopped = true;

        public float Next()
        {
            if (!IsPlaying) return 0f;
            int frame = (int)_position;
            float t = (float)(_position - frame);
            int next = frame + 1 < pcm.FrameCount ? frame + 1 : loop ? 0 : frame;
            float value = Frame(frame) * (1 - t) + Frame(next) * t;
            _position += _step;
            if (loop && _position >= pcm.FrameCount) _position -= pcm.FrameCount;
            return value * _volume;
        }

        private float Frame(int frame)
        {
            int channels = pcm.Channels;
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += pcm.Samples[frame * channels + c];
            return sum / channels;
        }
    }
}
