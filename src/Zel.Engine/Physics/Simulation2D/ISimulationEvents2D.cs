using System.Numerics;

namespace Zel.Engine;

/// <summary>What an <see cref="ISimulation2D"/> tells the engine, with the owners of the shapes concerned.</summary>
internal interface ISimulationEvents2D
{
    /// <summary>Whether two shapes whose bounds newly overlap may touch; called inside the step.</summary>
    bool ShouldCollide(object a, object b);

    /// <summary>Two shapes began to touch; <paramref name="point"/> is the first contact point (zero for a sensor).</summary>
    void ContactBegan(object a, object b, bool trigger, Vector2 point);

    void ContactEnded(object a, object b, bool trigger);
}
