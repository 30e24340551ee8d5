using System.Runtime.InteropServices;
using Raylib_cs;
using Zel.Engine;
using static Raylib_cs.Raylib;

namespace Zel.Backend.Raylib;

/// <summary>
/// Sound output through raylib. Where the machine has no playback device the device is unavailable
/// and every voice is silent, but clips are still decoded, so bad data fails the same way and
/// lengths are known. Short one-shot clips play from decoded samples (one alias per voice, so a clip
/// can overlap itself); looping and long clips stream from their encoded bytes. While paused every voice is
/// held where it is (and still counts as playing).
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Clips with more encoded bytes than this stream rather than decode up front.</summary>
    public const int StreamAboveBytes = 1 << 20;

    private readonly List<Voice> _voices = new();
    private bool _closed, _paused;
    private Thread? _opening;
    private bool _available;

    /// <summary>Opens the machine's playback device; an absent one gives an unavailable device and one warning
    /// line, not an error. The native library's own lines about the attempt are held back; its log level is
    /// <paramref name="nativeLogLevel"/> again afterwards. The sound library probes the machine's cards for
    /// milliseconds that the first frames need not wait for, so the device opens on a thread of its own and
    /// whatever needs it (a clip, a voice, <see cref="IsAvailable"/>) waits for that; until then no voice plays and
    /// an update has nothing to do.</summary>
    public RaylibAudioDevice(TraceLogLevel nativeLogLevel = TraceLogLevel.Warning)
    {
        _opening = new Thread(() => Open(nativeLogLevel)) { IsBackground = true, Name = "zel sound device" };
        _opening.Start();
    }

    private void Open(TraceLogLevel nativeLogLevel)
    {
        AlsaErrorSilencer.Install();
        SetTraceLogLevel(TraceLogLevel.None);
        InitAudioDevice();
        SetTraceLogLevel(nativeLogLevel);
        _available = IsAudioDeviceReady();
        StartupMarks.Mark("sound device open");
        if (!_available) ConsoleLog.Warning("No sound device could be opened: sounds will be silent");
    }

    private void WaitUntilOpen()
    {
        if (_opening is not { } opening) return;
        opening.Join();
        _opening = null;
    }

    public bool IsAvailable
    {
        get
        {
            WaitUntilOpen();
            return _available;
        }
    }

    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            foreach (var v in _voices) v.Hold(value);
        }
    }

    public ISoundData LoadSound(byte[] data, string format)
    {
        ArgumentNullException.ThrowIfNull(data);
        WaitUntilOpen();
        string type = format?.ToLowerInvariant() switch
        {
            "wav" => ".wav",
            "ogg" => ".ogg",
            "mp3" => ".mp3",
            _ => throw new ArgumentException($"Sound format '{format}' is not one of wav, ogg, mp3", nameof(format)),
        };
        return new Clip(this, data, type);
    }

    public IVoice Play(ISoundData sound, float volume, bool loop)
    {
        if (sound is not Clip clip) throw new ArgumentException("The sound was not loaded by this device", nameof(sound));
        ObjectDisposedException.ThrowIf(clip.IsDisposed, clip);
        if (!IsAvailable || _closed) return new Voice(null, volume);
        Voice voice = loop || clip.Streamed ? Voice.Stream(clip, volume, loop) : Voice.OneShot(clip, volume);
        if (_paused) voice.Hold(true);
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        // A held voice is not playing as far as the native side is concerned, but it has not ended.
        if (_paused) return;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Feed();
            if (v.IsPlaying) continue;
            v.Release();
            _voices[i] = _voices[^1];
            _voices.RemoveAt(_voices.Count - 1);
        }
    }

    private void StopVoicesOf(Clip clip)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Clip != clip) continue;
            _voices[i].Release();
            _voices.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        WaitUntilOpen();
        foreach (var v in _voices) v.Release();
        _voices.Clear();
        _closed = true;
        if (IsAvailable) CloseAudioDevice();
    }

    /// <summary>A decoded or streamable clip. Its encoded bytes live in native memory for as long
    /// as it does, because streams read them while they play.</summary>
    private sealed class Clip : ISoundData
    {
        private readonly RaylibAudioDevice _device;
        private byte* _encoded;
        private readonly int _length;
        private readonly byte[] _type;
        private Sound _sound;

        public Clip(RaylibAudioDevice device, byte[] data, string type)
        {
            _device = device;
            _type = System.Text.Encoding.ASCII.GetBytes(type + "\0");
            _length = data.Length;
            _encoded = (byte*)NativeMemory.Alloc((nuint)System.Math.Max(1, data.Length));
            data.CopyTo(new Span<byte>(_encoded, data.Length));
            Streamed = data.Length > StreamAboveBytes;
            try
            {
                if (Streamed) Length = MeasureStream();
                else DecodeWhole();
            }
            catch
            {
                NativeMemory.Free(_encoded);
                _encoded = null;
                throw;
            }
        }

        public float Length { get; private set; }
        public bool Streamed { get; }
        public bool IsDisposed => _encoded == null;
        public Sound Sound => _sound;

        private void DecodeWhole()
        {
            Wave wave;
            fixed (byte* t = _type) wave = LoadWaveFromMemory((sbyte*)t, _encoded, _length);
            if (!IsWaveValid(wave)) throw Undecodable();
            try
            {
                Length = wave.SampleRate > 0 ? (float)wave.SampleCount / wave.SampleRate : 0;
                if (_device.IsAvailable) _sound = LoadSoundFromWave(wave);
            }
            finally { UnloadWave(wave); }
        }

        private float MeasureStream()
        {
            var music = OpenStream();
            try { return GetMusicTimeLength(music); }
            finally { UnloadMusicStream(music); }
        }

        public Music OpenStream()
        {
            Music music;
            fixed (byte* t = _type) music = LoadMusicStreamFromMemory((sbyte*)t, _encoded, _length);
            if (!IsMusicValid(music)) throw Undecodable();
            return music;
        }

        private InvalidDataException Undecodable() =>
            new($"The {System.Text.Encoding.ASCII.GetString(_type, 1, _type.Length - 2)} sound could not be decoded ({_length} bytes)");

        public void Dispose()
        {
            if (IsDisposed) return;
            if (!_device._closed)
            {
                _device.StopVoicesOf(this);
                if (IsSoundValid(_sound)) UnloadSound(_sound);
            }
            _sound = default;
            NativeMemory.Free(_encoded);
            _encoded = null;
        }
    }

    /// <summary>One playing sound: a sound alias, a music stream, or nothing (silent).</summary>
    private sealed class Voice : IVoice
    {
        private Sound _alias;
        private Music _music;
        private bool _streaming, _active, _held;
        private float _volume;

        public Voice(Clip? clip, float volume) { Clip = clip; _volume = System.Math.Clamp(volume, 0f, 1f); }

        public Clip? Clip { get; }

        public static Voice OneShot(Clip clip, float volume)
        {
            var v = new Voice(clip, volume) { _alias = LoadSoundAlias(clip.Sound), _active = true };
            SetSoundVolume(v._alias, v._volume);
            PlaySound(v._alias);
            return v;
        }

        public static Voice Stream(Clip clip, float volume, bool loop)
        {
            var music = clip.OpenStream();
            music.Looping = loop;
            var v = new Voice(clip, volume) { _music = music, _streaming = true, _active = true };
            SetMusicVolume(music, v._volume);
            PlayMusicStream(music);
            return v;
        }

        public bool IsPlaying => _active && (_held || (_streaming ? IsMusicStreamPlaying(_music) : IsSoundPlaying(_alias)));

        /// <summary>Holds the voice where it is, or lets it go on from there.</summary>
        public void Hold(bool held)
        {
            if (!_active || _held == held) return;
            if (held && !(_streaming ? IsMusicStreamPlaying(_music) : IsSoundPlaying(_alias))) return;
            _held = held;
            if (_streaming) { if (held) PauseMusicStream(_music); else ResumeMusicStream(_music); }
            else if (held) PauseSound(_alias);
            else ResumeSound(_alias);
        }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = System.Math.Clamp(value, 0f, 1f);
                if (!_active) return;
                if (_streaming) SetMusicVolume(_music, _volume);
                else SetSoundVolume(_alias, _volume);
            }
        }

        public void Feed() { if (_active && _streaming) UpdateMusicStream(_music); }

        /// <summary>Stops at once; the device lets go of the native voice at its next update.</summary>
        public void Stop()
        {
            if (!_active) return;
            _held = false;
            if (_streaming) StopMusicStream(_music);
            else StopSound(_alias);
        }

        public void Release()
        {
            if (!_active) return;
            _active = false;
            if (_streaming) { StopMusicStream(_music); UnloadMusicStream(_music); }
            else { StopSound(_alias); UnloadSoundAlias(_alias); }
        }
    }
}
