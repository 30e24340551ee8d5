/*
 * Shapes how a tween's value moves over time. Tween.MoveTo passes Evaluate the progress within the
 * current loop, or calls the tween's custom function directly when one is set. Evaluate builds
 * several in-out forms by mirroring an out ease, while FromCurve and Stepped return functions of
 * the custom kind.
 */
using Zel.Engine.Animation;

namespace Zel.Engine.Tweens;

/// <summary>
/// The ease functions: each maps progress 0..1 to eased progress (0 at 0, 1 at 1; back and elastic eases
/// overshoot in between). Custom eases are made from a curve or any function.
/// </summary>
public static class Eases
{
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// Share of progress one oscillation takes. InElastic writes the same period into its own
    /// formula, so the two must change together.
    /// </summary>
    private const float ElasticPeriod = 0.3f;

    public static float Evaluate(Ease ease, float t)
    {
        // Pins both ends exactly, since some formulas only come near them: InExpo would give 2^-10
        // at 0.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return InOut(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3);
            case Ease.InOutCubic: return InOut(t, 3);
            case Ease.InQuart: return MathF.Pow(t, 4);
            case Ease.OutQuart: return 1f - MathF.Pow(1f - t, 4);
            case Ease.InOutQuart: return InOut(t, 4);
            case Ease.InQuint: return MathF.Pow(t, 5);
            case Ease.OutQuint: return 1f - MathF.Pow(1f - t, 5);
            case Ease.InOutQuint: return InOut(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f : (MathF.Sqrt(1f - MathF.Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic: return OutElastic(t);
            case Ease.InOutElastic: return t < 0.5f ? (1f - OutElastic(1f - 2f * t)) / 2f : (1f + OutElastic(2f * t - 1f)) / 2f;
            // Dips to about -0.1 near t = 0.42 before rising.
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack: return 1f + (BackOvershoot + 1f) * MathF.Pow(t - 1f, 3) + BackOvershoot * MathF.Pow(t - 1f, 2);
            case Ease.InOutBack:
                return t < 0.5f ? (1f - Evaluate(Ease.OutBack, 1f - 2f * t)) / 2f : (1f + Evaluate(Ease.OutBack, 2f * t - 1f)) / 2f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            // Each half runs OutBounce at double speed, the first one mirrored: t = 0.25 gives (1
            // - 0.765625) / 2, about 0.117.
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // Linear and Custom both end here.
            default: return t;
        }
    }

    /// <summary>An ease that follows <paramref name="curve"/> (its value at progress t).</summary>
    public static Func<float, float> FromCurve(Curve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        // The ends are not pinned, so a curve that misses 1 at progress 1 leaves the value off its
        // end.
        return curve.Evaluate;
    }

    /// <summary>An ease that jumps in <paramref name="steps"/> equal steps.</summary>
    public static Func<float, float> Stepped(int steps)
    {
        if (steps < 1) throw new ArgumentOutOfRangeException(nameof(steps), steps, "A stepped ease needs at least one step");
        // With 4 steps, 0.6 gives floor(2.4) / 4 = 0.5.
        return t => t >= 1f ? 1f : MathF.Floor(t * steps) / steps;
    }

    /// <summary>
    /// The factor 2^(power - 1) makes the halves meet at 0.5: with power 2, 0.25 gives 0.125 and
    /// 0.75 gives 0.875.
    /// </summary>
    private static float InOut(float t, int power) =>
        t < 0.5f ? MathF.Pow(2f, power - 1) * MathF.Pow(t, power) : 1f - MathF.Pow(-2f * t + 2f, power) / 2f;

    /// <summary>
    /// The quarter-period shift starts the sine at -1, so the result is 0 at t = 0; the shrinking
    /// power then settles it around 1.
    /// </summary>
    private static float OutElastic(float t) =>
        MathF.Pow(2f, -10f * t) * MathF.Sin((t - ElasticPeriod / 4f) * (2f * MathF.PI) / ElasticPeriod) + 1f;

    /// <summary>
    /// Four parabolas that meet at 1, because d squared equals n. For example, 0.5 falls in the
    /// second, shifts to about -0.045 and gives 0.765625.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
