using System.Numerics;

namespace Zel.Engine.Tweens;

/// <summary>The arithmetic a property tween needs of its value type, as cached delegates (nothing is allocated per frame).</summary>
internal static class TweenMath
{
    // Unclamped: an incremental loop extrapolates past the end value.
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vec2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vec3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector4, Vector4, float, Vector4> Vec4 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Color, Color, float, Color> Colour = static (a, b, t) => a + (b - a) * t;

    public static readonly Func<float, float, float> AddFloat = static (a, b) => a + b;
    public static readonly Func<Vector2, Vector2, Vector2> AddVec2 = static (a, b) => a + b;
    public static readonly Func<Vector3, Vector3, Vector3> AddVec3 = static (a, b) => a + b;
    public static readonly Func<Vector4, Vector4, Vector4> AddVec4 = static (a, b) => a + b;
    public static readonly Func<Color, Color, Color> AddColour = static (a, b) => a + b;

    /// <summary>Keeps every axis of the current value (the first argument) but the locked one, which comes from the second.</summary>
    public static readonly Func<Vector2, Vector2, AxisLock, Vector2> LockVec2 = static (current, value, axis) => axis switch
    {
        AxisLock.X => current with { X = value.X },
        AxisLock.Y => current with { Y = value.Y },
        _ => value,
    };

    public static readonly Func<Vector3, Vector3, AxisLock, Vector3> LockVec3 = static (current, value, axis) => axis switch
    {
        AxisLock.X => current with { X = value.X },
        AxisLock.Y => current with { Y = value.Y },
        AxisLock.Z => current with { Z = value.Z },
        _ => value,
    };
}
