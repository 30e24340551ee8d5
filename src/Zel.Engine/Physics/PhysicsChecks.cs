using System.Numerics;

namespace Zel.Engine;

/// <summary>Argument checks shared by the physics types: a NaN or an impossible size never reaches a physics world.</summary>
internal static class PhysicsChecks
{
    public static float Finite(float value, string what) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(what, value, $"{what} must be a finite number");

    /// <summary>
    /// Zero passes here but fails Positive; NaN and both infinities fail in either.
    /// </summary>
    public static float NonNegative(float value, string what) =>
        float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(what, value, $"{what} must be a finite number of 0 or more");

    public static float Positive(float value, string what) =>
        float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(what, value, $"{what} must be a finite number above 0");

    public static Vector2 Finite(Vector2 v, string what) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : throw new ArgumentOutOfRangeException(what, v, $"{what} must have finite coordinates");

    public static Vector3 Finite(Vector3 v, string what) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : throw new ArgumentOutOfRangeException(what, v, $"{what} must have finite coordinates");

    /// <summary>
    /// Lets the worlds log a bad transform and carry on, where Finite would abort the step.
    /// </summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Whether a place's x and y lie within a 2D world's reach (<see cref="ISimulation2D.Reach"/>).</summary>
    public static bool InReach2D(Vector3 v) => MathF.Abs(v.X) <= ISimulation2D.Reach && MathF.Abs(v.Y) <= ISimulation2D.Reach;
}
