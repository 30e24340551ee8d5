using Jitter2.Dynamics;

namespace Zel.Engine;

/// <summary>Ties a native 3D body to the component whose transform it follows, with the transform version last exchanged.</summary>
internal sealed class Body3DLink
{
    public Body3DLink(Component owner, RigidBody native) { Owner = owner; Native = native; }

    public Component Owner { get; }
    public RigidBody Native { get; }
    public int SeenVersion = -1;
    public bool ReportedNotFinite;
}
