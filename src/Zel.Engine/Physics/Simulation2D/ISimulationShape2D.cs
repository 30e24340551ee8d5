namespace Zel.Engine;

/// <summary>One shape of an <see cref="ISimulationBody2D"/>.</summary>
internal interface ISimulationShape2D
{
    ISimulationBody2D Body { get; }

    /// <summary>A sensor reports overlaps and pushes nothing.</summary>
    bool IsSensor { set; }
}
