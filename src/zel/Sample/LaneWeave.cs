using System.Numerics;
using Zel.Engine;

namespace Zel.Cli.Sample;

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
