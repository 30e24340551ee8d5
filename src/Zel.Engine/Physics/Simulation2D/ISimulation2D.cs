using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// What the engine's 2D world asks of the physics library that simulates it (Box2D, or Aether.Physics2D where
/// Box2D is not built): still, kinematic and dynamic bodies with shapes, a fixed step, contacts, ray casts.
/// Owners are the engine's objects handed in with each body and shape and handed back in events and hits.
/// Nothing is called inside the library's step but the collision filter.
/// </summary>
internal interface ISimulation2D : IDisposable
{
    /// <summary>How far from the origin a place may lie (each coordinate), and a ray may reach; a library may refuse beyond.</summary>
    const float Reach = 1e9f;

    /// <summary>The library's name, as the engine reports it.</summary>
    string Library { get; }

    Vector2 Gravity { get; set; }

    int BodyCount { get; }

    /// <summary>A still body at the place given, with no shapes.</summary>
    ISimulationBody2D CreateBody(object owner, Vector2 position, float angle);

    /// <summary>Removes the body (its shapes' touching contacts end).</summary>
    void DestroyBody(ISimulationBody2D body);

    /// <summary>
    /// Steps the world by <paramref name="dt"/> seconds (8 velocity and 3 position iterations, continuous
    /// collision of moving bodies against still ones). By its return every contact begun or ended since the
    /// last step, this one's and those ended by removals, has reached the events, in the order they happened.
    /// </summary>
    void Step(float dt);

    /// <summary>Hands every shape the segment crosses to <paramref name="receiver"/>, in no particular order.</summary>
    void RayCast(Vector2 from, Vector2 to, IRayReceiver2D receiver);
}
