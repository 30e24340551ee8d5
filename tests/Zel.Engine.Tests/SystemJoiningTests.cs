namespace Zel.Engine.Tests;

/// <summary>Systems made while the engine walks its systems, as a tween runner is on a tween's first use.</summary>
public sealed class SystemJoiningTests
{
    private sealed class Counter : EngineSystem
    {
        public int Steps, Inputs;
        public override void OnPhysicsStep(Engine engine, float dt) => Steps++;
        public override void OnInput(Engine engine) => Inputs++;
    }

    /// <summary>Adds a system from its own physics step and its own input step, once each.</summary>
    private sealed class Maker : EngineSystem
    {
        public Counter? FromStep, FromInput;
        public override void OnPhysicsStep(Engine engine, float dt) { if (FromStep is null) engine.AddSystem(FromStep = new Counter()); }
        public override void OnInput(Engine engine) { if (FromInput is null) engine.AddSystem(FromInput = new Counter()); }
    }

    [Fact]
    public void A_system_added_during_a_step_joins_from_the_next_step_and_the_frame_goes_on()
    {
        var backend = new HeadlessBackend(64, 64, manualClock: true);
        using var engine = new Engine(backend) { TargetFrameRate = 0 };
        var maker = new Maker();
        engine.AddSystem(maker);
        for (int i = 0; i < 5; i++) { backend.Advance(0.02); engine.Step(); }
        Assert.NotNull(maker.FromStep);
        Assert.NotNull(maker.FromInput);
        Assert.InRange(maker.FromStep!.Steps, 1, 4);
        Assert.Equal(4, maker.FromInput!.Inputs);
    }
}
