namespace Zel.Engine.Tests;

/// <summary>Gamepads on the engine's input: slots, button edges, axes through their dead zone.</summary>
public sealed class GamepadTests
{
    private readonly HeadlessBackend _backend = new(32, 32, manualClock: true);

    private InputState Frame(Engine engine)
    {
        _backend.Advance(1.0 / 60);
        engine.Step();
        return engine.Input;
    }

    [Fact]
    public void A_pad_comes_and_goes_with_its_button_edges_and_lets_go_of_what_it_held_when_it_goes()
    {
        using var engine = new Engine(_backend);
        var input = Frame(engine);
        Assert.False(input.IsGamepadConnected(0));
        Assert.Equal("", input.GetGamepadName(0));

        _backend.ConnectGamepad(1, true, "Test pad");
        // A tap within one poll is both a press and a release; a button held goes on being down.
        _backend.PressGamepadButton(1, GamepadButton.A, true);
        _backend.PressGamepadButton(1, GamepadButton.A, false);
        _backend.PressGamepadButton(1, GamepadButton.DpadLeft, true);
        input = Frame(engine);
        Assert.True(input.WasGamepadConnected(1) && input.IsGamepadConnected(1));
        Assert.Equal("Test pad", input.GetGamepadName(1));
        Assert.Equal((true, true, false), (input.WasGamepadButtonPressed(1, GamepadButton.A), input.WasGamepadButtonReleased(1, GamepadButton.A), input.IsGamepadButtonDown(1, GamepadButton.A)));
        Assert.True(input.WasGamepadButtonPressed(1, GamepadButton.DpadLeft) && input.IsGamepadButtonDown(1, GamepadButton.DpadLeft));
        Assert.False(input.IsGamepadButtonDown(0, GamepadButton.DpadLeft)); // another slot

        input = Frame(engine);
        Assert.False(input.WasGamepadConnected(1) || input.WasGamepadButtonPressed(1, GamepadButton.DpadLeft));
        Assert.True(input.IsGamepadButtonDown(1, GamepadButton.DpadLeft));

        _backend.MoveGamepadAxis(1, GamepadAxis.LeftX, -1);
        _backend.ConnectGamepad(1, false);
        input = Frame(engine);
        Assert.True(input.WasGamepadDisconnected(1) && input.WasGamepadButtonReleased(1, GamepadButton.DpadLeft));
        Assert.Equal((false, false, 0f), (input.IsGamepadConnected(1), input.IsGamepadButtonDown(1, GamepadButton.DpadLeft), input.GetGamepadAxisRaw(1, GamepadAxis.LeftX)));

        // Slots that do not exist read as empty; the backend refuses to inject into them.
        Assert.False(input.IsGamepadConnected(InputState.MaxGamepads) || input.IsGamepadButtonDown(-1, GamepadButton.A));
        Assert.Throws<ArgumentOutOfRangeException>(() => _backend.ConnectGamepad(InputState.MaxGamepads, true));
    }

    public static TheoryData<GamepadAxis, float, float, float> Axes => new()
    {
        // axis read, raw x (or trigger), raw y, what the game reads (stick dead zone 0.2, trigger 0.1)
        { GamepadAxis.LeftX, 0.15f, 0f, 0f },             // resting a little off centre
        { GamepadAxis.LeftX, 0.2f, 0f, 0f },              // the edge of the dead zone reads 0, not a jump
        { GamepadAxis.LeftX, 0.6f, 0f, 0.5f },            // rescaled from the edge
        { GamepadAxis.LeftX, -1f, 0f, -1f },
        { GamepadAxis.LeftX, 0.15f, 0.15f, 0.0107f },     // the dead zone is round: together the two axes are past it
        { GamepadAxis.LeftY, 0.6f, 0.8f, 0.8f },          // pushed all the way on a slant: no rescaling loss
        { GamepadAxis.RightX, 1.7f, 0f, 1f },             // a pad that overshoots is held to its range
        { GamepadAxis.RightX, float.NaN, 0f, 0f },
        { GamepadAxis.LeftTrigger, 0.05f, 0f, 0f },
        { GamepadAxis.LeftTrigger, 0.55f, 0f, 0.5f },
        { GamepadAxis.RightTrigger, -0.5f, 0f, 0f },      // triggers run from 0
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void An_axis_reads_through_its_dead_zone(GamepadAxis axis, float raw, float rawOther, float expected)
    {
        using var engine = new Engine(_backend);
        _backend.ConnectGamepad(0, true);
        Frame(engine);
        var (first, second) = axis switch
        {
            GamepadAxis.LeftX or GamepadAxis.LeftY => (GamepadAxis.LeftX, GamepadAxis.LeftY),
            GamepadAxis.RightX or GamepadAxis.RightY => (GamepadAxis.RightX, GamepadAxis.RightY),
            _ => (axis, axis),
        };
        _backend.MoveGamepadAxis(0, first, raw);
        if (second != first) _backend.MoveGamepadAxis(0, second, rawOther);
        var input = Frame(engine);
        Assert.Equal(expected, input.GetGamepadAxis(0, axis), 3);
    }

    [Fact]
    public void The_dead_zones_can_be_changed_within_their_range()
    {
        using var engine = new Engine(_backend);
        _backend.ConnectGamepad(0, true);
        _backend.MoveGamepadAxis(0, GamepadAxis.LeftX, 0.15f);
        var input = Frame(engine);
        input.GamepadDeadZone = 0;
        Assert.Equal(0.15f, input.GetGamepadAxis(0, GamepadAxis.LeftX), 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GamepadDeadZone = 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GamepadTriggerDeadZone = -0.1f);
    }
}
