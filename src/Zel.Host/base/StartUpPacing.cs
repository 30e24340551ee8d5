using Zel.Engine;

namespace zel.proj;

/// <summary>
/// Runs the frames of the start that only wait for work in the background at <see cref="HeldFrameRate"/>. From
/// the splash's last image to the end of Lua's first start (the first scene's activation, its entry, the update
/// flow's read of the local version file), pacing to the game's rate only adds most of a frame's wait to each and
/// shows nothing new, and each frame the start waits for costs its turn; a millisecond a frame at least (the wait
/// yields the processor) still leaves the background work the time it takes. The frame after the one that starts
/// the hold is paced as before, so the splash's last image stays on screen for a whole frame, unless the hold asks
/// for no such frame (a splash whose images take no time). The hold ends once Lua's start has run, or
/// <see cref="MaxHeldFrames"/> frames after it began whatever the start still waits for. Only when made
/// <paramref name="enabled"/> (the launcher's windowed runs).
/// </summary>
internal sealed class StartUpPacing(bool enabled)
{
    public const int MaxHeldFrames = 30;
    public const int HeldFrameRate = 1000;

    // Frame ends counted from the hold (the first is the frame that asked for it) before pacing stops.
    private const int PacedFramesFirst = 2;

    private Engine? _held;
    private int _rateAfter;
    private int _heldFrames;
    private int _pacedFrames;

    /// <summary>Frames of the current engine run at <see cref="HeldFrameRate"/> from the next frame but one until
    /// <see cref="Release"/>; from the next frame when <paramref name="pacedFrameFirst"/> is false.</summary>
    public void Hold(bool pacedFrameFirst = true)
    {
        if (!enabled || Engine.Current is not { } engine || engine == _held) return;
        Release();
        _held = engine;
        _rateAfter = engine.TargetFrameRate;
        _heldFrames = 0;
        _pacedFrames = pacedFrameFirst ? PacedFramesFirst : 0;
        if (!pacedFrameFirst) engine.TargetFrameRate = HeldFrameRate;
        engine.FrameEnded += CountFrame;
    }

    /// <summary>Sets the frames per second the game runs at; during a hold it takes effect when the hold ends.</summary>
    public void SetFrameRate(Engine engine, int rate)
    {
        if (engine == _held) _rateAfter = rate;
        if (engine != _held || _heldFrames < _pacedFrames) engine.TargetFrameRate = rate;
    }

    /// <summary>Paces frames again at the game's rate; nothing when no hold is on.</summary>
    public void Release()
    {
        if (_held is not { } engine) return;
        _held = null;
        engine.FrameEnded -= CountFrame;
        engine.TargetFrameRate = _rateAfter;
    }

    private void CountFrame(Engine engine)
    {
        if (++_heldFrames == _pacedFrames) engine.TargetFrameRate = HeldFrameRate;
        if (_heldFrames >= MaxHeldFrames) Release();
    }
}
