namespace Zel.Engine.Animation;

/// <summary>What a clip does when its time passes its length.</summary>
public enum ClipWrap
{
    /// <summary>Plays once and stops on its last frame.</summary>
    Once,
    /// <summary>Starts over.</summary>
    Loop,
    /// <summary>Runs back to the start, then forwards again.</summary>
    PingPong,
    /// <summary>Holds its last frame and keeps playing (its time goes on).</summary>
    ClampForever,
}
