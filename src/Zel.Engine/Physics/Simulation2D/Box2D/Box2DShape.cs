/*
 * Holds one native shape's number and its body; Box2DBody.AddShape creates it, and RemoveShape
 * calls Forget once the native shape is freed.
 */
using static Zel.Engine.Box2DLibrary;

namespace Zel.Engine;

/// <summary>A shape of a <see cref="Box2DSimulation"/>, by the wrapper's number.</summary>
internal sealed unsafe class Box2DShape : ISimulationShape2D
{
    private readonly Box2DSimulation _sim;
    private int _id;

    public Box2DShape(Box2DSimulation sim, Box2DBody body, int id) { _sim = sim; Body = body; _id = id; }

    public ISimulationBody2D Body { get; }

    internal int Id => _id >= 0 ? _id : throw new InvalidOperationException("the 2D shape was removed from its body");

    /// <summary>
    /// No accepted shape has a negative number, so Id throws from here on.
    /// </summary>
    internal void Forget() => _id = -1;

    public bool IsSensor { set => Check(ShapeSetSensor(_sim.Handle, Id, value ? 1 : 0), "the sensor setting"); }
}
