using System.Numerics;

namespace Zel.Engine.Tweens;

/// <summary>The state of a path tween: the points from the object's start through the given ones, evaluated by progress.</summary>
internal sealed class TweenPath(Transform transform, Vector3[] points, PathShape shape, PathMode mode)
{
    private Vector3[] _points = [];
    private float[] _lengths = [];
    private float _total;
    private float _progress;

    public float Get() => _progress;

    /// <summary>The path begins where the object is when the tween begins.</summary>
    public void Begin()
    {
        _points = new Vector3[points.Length + 1];
        _points[0] = transform.Position;
        points.CopyTo(_points, 1);
        _lengths = new float[_points.Length - 1];
        _total = 0f;
        for (int i = 0; i < _lengths.Length; i++) _total += _lengths[i] = Vector3.Distance(_points[i], _points[i + 1]);
    }

    public void Set(float progress)
    {
        _progress = progress;
        if (_lengths.Length == 0) return;
        var position = At(progress);
        if (mode == PathMode.Face2D)
        {
            var ahead = At(Math.Min(progress + 0.01f, 1f)) - position;
            if (ahead.LengthSquared() > 1e-10f)
                transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(ahead.Y, ahead.X));
        }
        transform.Position = position;
    }

    /// <summary>The point at <paramref name="progress"/> of the path's length (segments by length, so speed is even).</summary>
    private Vector3 At(float progress)
    {
        float along = Math.Clamp(progress, 0f, 1f) * _total;
        int i = 0;
        while (i < _lengths.Length - 1 && along > _lengths[i]) along -= _lengths[i++];
        float t = _lengths[i] > 0 ? Math.Clamp(along / _lengths[i], 0f, 1f) : 1f;
        if (shape == PathShape.Linear) return Vector3.Lerp(_points[i], _points[i + 1], t);
        var p0 = _points[Math.Max(i - 1, 0)];
        var p3 = _points[Math.Min(i + 2, _points.Length - 1)];
        return CatmullRom(p0, _points[i], _points[i + 1], p3, t);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
