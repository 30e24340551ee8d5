namespace Zel.Engine.Tweens;

/// <summary>The settings every property tween has, whatever its value type.</summary>
internal interface IValueTween
{
    bool IsRelative { get; set; }
    bool IsFrom { get; set; }
}
