namespace Zel.Engine.UI;

/// <summary>Lets pointer events reach the graphics of the canvas on the same object.</summary>
public sealed class GraphicHitTest : Behaviour
{
}
