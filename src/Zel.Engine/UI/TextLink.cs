namespace Zel.Engine.UI;

/// <summary>A link in a rich text: its id, and where its characters are in the shown text.</summary>
public readonly record struct TextLink(string Id, int Start, int Length);
