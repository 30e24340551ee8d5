namespace Zel.Engine.Tweens;

/// <summary>What a text tween shows in place of the characters not yet revealed.</summary>
public enum ScrambleMode
{
    /// <summary>Nothing: the text grows character by character.</summary>
    None,
    /// <summary>Random letters and digits.</summary>
    All,
    Uppercase,
    Lowercase,
    Numerals,
    /// <summary>Random characters of the text given to the tween.</summary>
    Custom,
}
