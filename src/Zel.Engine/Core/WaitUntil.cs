namespace Zel.Engine;

/// <summary>Resumes once the condition holds; checked once per frame.</summary>
public sealed class WaitUntil : IFrameWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    public bool KeepWaiting => !_condition();
}
