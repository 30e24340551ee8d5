using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Zel.Engine;

/// <summary>Ties a native 2D body to the component whose transform it follows (a <see cref="Body2D"/>, or a collider
/// standing on its own), with the transform version last exchanged, so only moved transforms are written.</summary>
internal sealed class BodyLink
{
    public BodyLink(Component owner, AetherBody native) { Owner = owner; Native = native; }

    public Component Owner { get; }
    public AetherBody Native { get; }
    public int SeenVersion = -1;
    /// <summary>The place last written to the transform, so a body at rest costs no transform change.</summary>
    public nkast.Aether.Physics2D.Common.Vector2 PushedPosition;
    public float PushedAngle;
    public bool ReportedNotFinite;
}
