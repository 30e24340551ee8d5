using System.Numerics;
using System.Text.Json;

namespace Zel.Engine;

/// <summary>
/// Where object data places a transform: "position" [x, y, z], "rotation" (degrees about z, a quaternion
/// [x, y, z, w] or Euler angles [x, y, z] in degrees) and "scale" (one number or [x, y, z]), each optional. Read
/// on its own so that the builder checks what a load would refuse, by the same rules.
/// </summary>
internal readonly record struct TransformPlacement(Vector3? Position, float? AngleZ, Quaternion? Rotation, Vector3? Scale)
{
    /// <summary>The placement of a transform's fields; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static TransformPlacement Read(JsonElement fields)
    {
        Vector3? position = fields.TryGetProperty("position", out var p) ? FieldValues.Vector3Of(p) : null;
        float? angle = null;
        Quaternion? rotation = null;
        if (fields.TryGetProperty("rotation", out var r))
        {
            if (r.ValueKind == JsonValueKind.Number) angle = FieldValues.FloatOf(r);
            else if (r.ValueKind == JsonValueKind.Array && r.GetArrayLength() == 4) rotation = FieldValues.QuaternionOf(r);
            else
            {
                var e = FieldValues.Vector3Of(r) * (MathF.PI / 180f);
                rotation = Quaternion.CreateFromYawPitchRoll(e.Y, e.X, e.Z);
            }
        }
        Vector3? scale = fields.TryGetProperty("scale", out var s)
            ? s.ValueKind == JsonValueKind.Number ? new Vector3(FieldValues.FloatOf(s)) : FieldValues.Vector3Of(s)
            : null;
        return new TransformPlacement(position, angle, rotation, scale);
    }

    public void ApplyTo(Transform t)
    {
        if (Position is { } position) t.LocalPosition = position;
        if (AngleZ is { } angle) t.LocalAngleZ = angle;
        if (Rotation is { } rotation) t.LocalRotation = rotation;
        if (Scale is { } scale) t.LocalScale = scale;
    }
}
