using System.Numerics;

namespace Zel.Engine;

/// <summary>Ties a simulated 2D body to the component whose transform it follows (a <see cref="Body2D"/>, or a collider
/// standing on its own), with the transform version last exchanged, so only moved transforms are written. It is the
/// body's owner in its simulation.</summary>
internal sealed class BodyLink
{
    public BodyLink(Component owner, ISimulation2D simulation) { Owner = owner; Simulation = simulation; }

    public Component Owner { get; }
    /// <summary>The simulation the body was made in (a scene's, gone with it).</summary>
    public ISimulation2D Simulation { get; }
    public ISimulationBody2D Native { get; set; } = null!;
    public int SeenVersion = -1;
    /// <summary>The place last written to the transform, so a body at rest costs no transform change.</summary>
    public Vector2 PushedPosition;
    public float PushedAngle;
    /// <summary>A position not a number or beyond the world's reach was logged (once, until it comes back).</summary>
    public bool ReportedOutOfReach;
    public bool Removed;
}
