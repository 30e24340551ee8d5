/*
 * Links a fixture to its body wrapper and owner, so that callbacks given only the fixture can
 * reach the owner through its Tag.
 */
using nkast.Aether.Physics2D.Dynamics;

namespace Zel.Engine;

/// <summary>An Aether.Physics2D fixture.</summary>
internal sealed class AetherShape2D : ISimulationShape2D
{
    public AetherShape2D(AetherBody2D body, Fixture fixture, object owner) { Body = body; Fixture = fixture; Owner = owner; }

    public ISimulationBody2D Body { get; }
    public Fixture Fixture { get; }
    public object Owner { get; }
    public bool IsSensor { set => Fixture.IsSensor = value; }
}
