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
