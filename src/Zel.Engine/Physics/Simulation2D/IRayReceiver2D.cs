using System.Numerics;

namespace Zel.Engine;

/// <summary>Takes the shapes a ray cast of an <see cref="ISimulation2D"/> crosses.</summary>
internal interface IRayReceiver2D
{
    void Hit(object owner, Vector2 point, Vector2 normal);
}
