/*
 * Normalizes the direction in both the constructor and the setter, so the distance given to
 * GetPoint is a true length along the ray.
 */
using System.Numerics;

namespace Zel.Engine;

/// <summary>A half-line in 3D space; the direction is kept normalized.</summary>
public struct Ray
{
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; _direction = Normalize(direction); }

    public Vector3 Origin { get; set; }
    public Vector3 Direction { readonly get => _direction; set => _direction = Normalize(value); }

    public readonly Vector3 GetPoint(float distance) => Origin + _direction * distance;

    /// <summary>
    /// Zero is passed through because normalizing it would give NaN.
    /// </summary>
    private static Vector3 Normalize(Vector3 v) => v == Vector3.Zero ? v : Vector3.Normalize(v);
    public override readonly string ToString() => $"Origin: {Origin}, Dir: {_direction}";
}
