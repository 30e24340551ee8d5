namespace Zel.Engine.UI;

/// <summary>A component that places or sizes rectangles (a grid, a size fitter) when what it depends on changed.</summary>
internal interface ILayoutController
{
    void LayoutIfChanged();
}
