using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// Picks the library that simulates a new 2D world: native Box2D where its wrapper was built beside the program,
/// else Aether.Physics2D (said once, in one line). <c>ZEL_PHYSICS2D=aether</c> asks for Aether anyway (to compare
/// the two, or to run the tests on both).
/// </summary>
internal static class Simulations2D
{
    private static bool _fallbackReported;

    public static ISimulation2D Create(Vector2 gravity, ISimulationEvents2D events)
    {
        bool aetherAsked = string.Equals(Environment.GetEnvironmentVariable("ZEL_PHYSICS2D"), "aether", StringComparison.OrdinalIgnoreCase);
        if (!aetherAsked && Box2DLibrary.Missing is null) return new Box2DSimulation(gravity, events);
        if (!aetherAsked && !_fallbackReported)
        {
            _fallbackReported = true;
            ConsoleLog.Info($"2D physics runs on Aether.Physics2D: {Box2DLibrary.Missing}");
        }
        return new AetherSimulation2D(gravity, events);
    }
}
