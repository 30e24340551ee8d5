/*
 * Normalizes the direction whenever it is set, so GetPoint measures distance in the units of the
 * plane.
 */
using System.Numerics;

namespace Zel.Engine;

/// <summary>A half-line in the plane; the direction is kept normalized.</summary>
public struct Ray2D
{
    private Vector2 _direction;

    public Ray2D(Vector2 origin, Vector2 direction) { Origin = origin; _direction = Normalize(direction); }

    public Vector2 Origin { get; set; }
    public Vector2 Direction { readonly get => _direction; set => _direction = Normalize(value); }

    public readonly Vector2 GetPoint(float distance) => Origin + _direction * distance;

    /// <summary>
    /// A zero direction stays zero instead of turning into NaN, and GetPoint then stays at Origin.
    /// </summary>
    private static Vector2 Normalize(Vector2 v) => v == Vector2.Zero ? v : Vector2.Normalize(v);
    public override readonly string ToString() => $"Origin: {Origin}, Dir: {_direction}";
}
