namespace Zel.Engine.Animation;

/// <summary>One state of a <see cref="StateAnimator"/>, as scene data gives it: a name, the clip it plays, its speed,
/// and the state that follows when a clip that does not loop ends (none: it holds its last frame).</summary>
public sealed class StateDefinition
{
    public string Name = "";
    public MotionClip? Clip;
    public float Speed = 1f;
    public string? Next;
}
