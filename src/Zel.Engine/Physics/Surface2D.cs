namespace Zel.Engine;

/// <summary>A 2D physics material: how rough and how bouncy a collider's surface is. Shared by every collider that uses it;
/// a change reaches them the next time they are enabled.</summary>
public sealed class Surface2D : Asset
{
    private float _friction = 0.4f;
    private float _bounciness;

    public Surface2D(string name = "Surface2D") { Name = name; }

    /// <summary>0 (ice) and up; 0.4 by default.</summary>
    public float Friction { get => _friction; set => _friction = PhysicsChecks.NonNegative(value, nameof(Friction)); }

    /// <summary>0 (no bounce) to 1 (keeps all its speed).</summary>
    public float Bounciness { get => _bounciness; set => _bounciness = PhysicsChecks.NonNegative(value, nameof(Bounciness)); }
}
