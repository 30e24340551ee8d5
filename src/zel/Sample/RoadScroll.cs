using System.Numerics;
using Zel.Engine;

namespace Zel.Cli.Sample;

/// <summary>
/// Moves its object down the screen and back to the top once it has travelled <see cref="Span"/> world
/// units: the sample's road and cones come towards the car until the game's scripts drive them.
/// </summary>
public sealed class RoadScroll : Behaviour
{
    public float Speed = 2.4f;
    public float Span = 7.68f;

    private float _startY;
    private float _travelled;

    protected override void Start() => _startY = Transform.LocalPosition.Y;

    protected override void Update()
    {
        _travelled = (_travelled + Speed * FrameTime.DeltaTime) % Span;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, _startY - _travelled, p.Z);
    }
}

/// <summary>Sways its object from side to side across <see cref="Width"/> world units: the sample's car changing lanes.</summary>
public sealed class LaneWeave : Behaviour
{
    public float Width = 1.7f;
    public float Rate = 1.5f;

    private float _centreX;
    private float _time;

    protected override void Start() => _centreX = Transform.LocalPosition.X;

    protected override void Update()
    {
        _time += FrameTime.DeltaTime;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(_centreX + MathF.Sin(_time * Rate) * Width / 2, p.Y, p.Z);
    }
}
