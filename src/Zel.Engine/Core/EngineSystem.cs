namespace Zel.Engine;

/// <summary>
/// A part of the engine that takes its turn in every frame: pointer events, physics, layout,
/// drawing. Systems run in the order of <see cref="Order"/> within each step. A system that is also
/// <see cref="IDisposable"/> is disposed with the engine, after every object was destroyed.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Smaller runs first in every step.</summary>
    public virtual int Order => 0;

    /// <summary>Takes its input and layout turns while the engine is paused too (it moves nothing on in the
    /// game: commands from outside, laying out what is drawn). Every system draws while paused.</summary>
    public virtual bool RunsWhilePaused => false;

    /// <summary>After input was read, before components start and update (pointer events go here).</summary>
    public virtual void OnInput(Engine engine) { }

    /// <summary>One physics step of <paramref name="dt"/> seconds, after the behaviours' physics-step calls.</summary>
    public virtual void OnPhysicsStep(Engine engine, float dt) { }

    /// <summary>After the after-update calls, before drawing: layout and anything that prepares a frame.</summary>
    public virtual void OnLayout(Engine engine) { }

    /// <summary>Draws into the frame; systems draw in order (world first, then canvases).</summary>
    public virtual void OnDraw(Engine engine, IGraphics graphics) { }

    /// <summary>The scene named was replaced; drop anything that belonged to it.</summary>
    public virtual void OnSceneUnloaded(Engine engine, Scene scene) { }
}
