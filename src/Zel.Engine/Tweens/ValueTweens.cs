namespace Zel.Engine.Tweens;

/// <summary>Tweens bound to no object: a number handed to a callback each step, and delayed calls.</summary>
public static class ValueTweens
{
    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, calling <paramref name="onValue"/> with it each step.</summary>
    public static PropertyTween<float> Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var value = new ValueBox(from, onValue);
        var tween = Tweening.To(value.Get, value.Set, to, duration);
        tween.SetStart(from);
        return tween;
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (of real time with
    /// <paramref name="unscaled"/>).</summary>
    public static Tween DelayedCall(float delay, TweenHandler callback, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Tweening.Sequence().AppendInterval(delay).SetUpdate(unscaled).OnComplete(callback);
    }

    /// <summary>The value <paramref name="ease"/> gives between <paramref name="from"/> and <paramref name="to"/> at progress <paramref name="t"/>.</summary>
    public static float EasedValue(float from, float to, float t, Ease ease) => from + (to - from) * Eases.Evaluate(ease, t);

    private sealed class ValueBox(float value, Action<float> onValue)
    {
        private float _value = value;
        public float Get() => _value;
        public void Set(float v) { _value = v; onValue(v); }
    }
}
