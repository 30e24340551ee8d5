namespace Zel.Engine.Tweens;

/// <summary>What a tween does at the end of each loop but the last.</summary>
public enum LoopKind
{
    /// <summary>Starts again from its start value.</summary>
    Restart,
    /// <summary>Runs back to its start value, then forwards again.</summary>
    Yoyo,
    /// <summary>Goes on from where it ended, adding the change of one loop each time.</summary>
    Incremental,
}
