namespace Zel.Engine.Skeletal;

/// <summary>What a bone timeline drives.</summary>
public enum BoneChannel
{
    /// <summary>Degrees added to the set-up rotation.</summary>
    Rotate,
    /// <summary>Pixels added to the set-up place.</summary>
    Translate,
    /// <summary>Factors on the set-up scale.</summary>
    Scale,
}
