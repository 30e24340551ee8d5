using System.Numerics;

namespace Zel.Engine;

/// <summary>One body of an <see cref="ISimulation2D"/>. Every value handed in has been checked by the engine.</summary>
internal interface ISimulationBody2D
{
    object Owner { get; }

    BodyType2D Type { set; }
    bool UseGravity { set; }
    bool FixedRotation { set; }
    bool IsBullet { set; }
    float LinearDamping { set; }
    float AngularDamping { set; }
    Vector2 Velocity { get; set; }
    float AngularVelocity { get; set; }
    float Mass { get; }

    void ApplyForce(Vector2 force);
    void ApplyImpulse(Vector2 impulse);

    /// <summary>Puts the body at a place and wakes it.</summary>
    void MoveTo(Vector2 position, float angle);

    /// <summary>Where the last step left the body, when it moves and is awake; read right after the step.</summary>
    bool TryGetMovingPlace(out Vector2 position, out float angle);

    /// <summary>Adds a shape; an <see cref="ArgumentException"/> when the library cannot take it.</summary>
    ISimulationShape2D AddShape(in ShapeDescription2D description, object owner);

    /// <summary>Removes a shape of this body (its touching contacts end).</summary>
    void RemoveShape(ISimulationShape2D shape);
}
