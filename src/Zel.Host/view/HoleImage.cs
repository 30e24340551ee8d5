using Zel.Engine.UI;

/// <summary>
/// An image drawn only where the masks around it are not (stencil "not equal"), the opposite of an
/// ordinary masked image: a dark layer with a hole where the enclosing mask is.
/// </summary>
public sealed class HoleImage : Image
{
    /// <summary>A label set in the template.</summary>
    public string nodeName = "";

    public override StencilState GetModifiedStencil(StencilState baseState)
    {
        int depth = StencilDepth;
        if (depth == 0 || GetComponent<Mask>() is { IsActiveAndEnabled: true }) return baseState;
        int bits = (1 << depth) - 1;
        return new StencilState(bits, bits, 0, StencilCompare.NotEqual, true);
    }
}
