namespace Zel.Engine.UI;

/// <summary>A run of characters with one style.</summary>
public readonly record struct TextStyleRun(int Start, int Length, Color? Color, float Size, bool Bold, bool Italic, int Link);
