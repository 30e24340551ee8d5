namespace Zel.Engine.Skeletal;

/// <summary>How a timeline passes between two keys.</summary>
public enum KeyStyle
{
    Linear,
    /// <summary>Eases in and out of every key.</summary>
    Smooth,
    /// <summary>Holds a key's value until the next.</summary>
    Step,
}
