using Zel.Build;

namespace Zel.Cli;

/// <summary>
/// The one place where a run hands over to the game: called once, after the engine is up and before the
/// first frame. Whatever it sets up (scenes, Lua, services) runs in the engine's frames from then on.
/// </summary>
public interface IGameStarter
{
    void Start(GameContext context);

    /// <summary>Asked after the frames: why the game never started (its scripts failed), or null.</summary>
    string? StartFailure => null;
}
