namespace Zel.Engine.UI;

/// <summary>
/// How a graphic is drawn against the masks around it. <see cref="Reference"/> and <see cref="ReadMask"/>
/// are (1 &lt;&lt; depth) − 1 for a graphic inside <c>depth</c> masks. Equal draws inside the masks, NotEqual
/// outside the innermost one, Always ignores them.
/// </summary>
public readonly record struct StencilState(int Reference, int ReadMask, int WriteMask, StencilCompare Compare, bool ColorWrites)
{
    public static StencilState Unmasked => new(0, 255, 255, StencilCompare.Always, true);

    public static StencilState ForDepth(int depth) =>
        depth <= 0 ? Unmasked : new((1 << depth) - 1, (1 << depth) - 1, 0, StencilCompare.Equal, true);
}
