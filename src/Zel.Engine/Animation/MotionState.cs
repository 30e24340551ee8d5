namespace Zel.Engine.Animation;

/// <summary>A clip as one <see cref="MotionPlayer"/> plays it: its own time, speed, wrap mode and blend weight.</summary>
public sealed class MotionState
{
    private float _speed = 1f;
    private ClipBinding? _binding;

    internal MotionState(string name, MotionClip clip)
    {
        Name = name;
        Clip = clip;
        Wrap = clip.Wrap;
    }

    public string Name { get; }
    public MotionClip Clip { get; }

    /// <summary>Seconds of the clip; does not change with <see cref="Speed"/>.</summary>
    public float Length => Clip.Length;

    /// <summary>Seconds played (it runs on past the length in loops).</summary>
    public float Time { get; set; }

    /// <summary>Time as a share of the length: 1.5 is half-way through the second loop.</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 1f;
        set => Time = value * Length;
    }

    /// <summary>Playback speed: 2 is twice as fast, negative plays backwards.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"The speed of clip state '{Name}' must be a finite number");
            _speed = value;
        }
    }

    public ClipWrap Wrap { get; set; }

    /// <summary>How strongly the state sets its properties, 0 to 1.</summary>
    public float Weight { get; set; }

    /// <summary>Playing: its time advances and it is applied each frame.</summary>
    public bool Enabled { get; set; }

    /// <summary>Change of weight per second while a cross-fade runs; 0 when none does.</summary>
    internal float FadeRate;
    internal float FadeTarget;

    internal ClipBinding Binding(Transform root) => _binding ??= new ClipBinding(Clip, root);

    internal float ClipTime => ClipBinding.WrapTime(Time, Length, Wrap);
}
