using Zel.Engine;

namespace Zel.Backend.Raylib;

/// <summary>
/// Nested drawing masks in the stencil buffer. Pixels inside every pushed mask hold the depth of the
/// stack; drawing passes only where the stencil equals it. A mask is written by incrementing the
/// pixels of its shape that are inside the previous masks, and removed by decrementing the pixels
/// at its depth within its bounds, so no shape needs keeping. Without stencil bits, masks fall back
/// to their bounding rectangles, which the graphics intersect with the clip.
/// The caller flushes rlgl's batch around every call here: GL state applies to what is drawn next.
/// </summary>
internal sealed class MaskStack
{
    private readonly List<Rect> _bounds = new();

    public MaskStack(bool hasStencil) => HasStencil = hasStencil;

    public bool HasStencil { get; }
    public int Depth => _bounds.Count;

    /// <summary>Bounding rectangles of the pushed masks, outermost first.</summary>
    public IReadOnlyList<Rect> Bounds => _bounds;

    /// <summary>Starts a frame with an empty stack; the stencil was cleared with the colour.</summary>
    public void Reset()
    {
        _bounds.Clear();
        if (HasStencil) Gl.Disable(Gl.StencilTest);
    }

    /// <summary>Adds a mask. With a stencil, the shape drawn next (until <see cref="EndPush"/>) writes it.</summary>
    public void BeginPush(Rect bounds)
    {
        _bounds.Add(bounds);
        if (!HasStencil) return;
        Gl.Enable(Gl.StencilTest);
        Gl.ColorMask(0, 0, 0, 0);
        Gl.StencilFunc(Gl.Equal, _bounds.Count - 1, 0xFF);
        Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Incr);
    }

    public void EndPush()
    {
        if (!HasStencil) return;
        Gl.ColorMask(1, 1, 1, 1);
        DrawInside(_bounds.Count);
    }

    /// <summary>Removes the last mask and returns its bounds; with a stencil, the caller then fills
    /// those bounds (until <see cref="EndPop"/>) to erase it. Null when the stack is empty.</summary>
    public Rect? BeginPop()
    {
        if (_bounds.Count == 0) return null;
        var bounds = _bounds[^1];
        _bounds.RemoveAt(_bounds.Count - 1);
        if (HasStencil)
        {
            Gl.ColorMask(0, 0, 0, 0);
            Gl.StencilFunc(Gl.Equal, _bounds.Count + 1, 0xFF);
            Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Decr);
        }
        return bounds;
    }

    public void EndPop()
    {
        if (!HasStencil) return;
        Gl.ColorMask(1, 1, 1, 1);
        if (_bounds.Count == 0) Gl.Disable(Gl.StencilTest);
        else DrawInside(_bounds.Count);
    }

    private static void DrawInside(int depth)
    {
        Gl.StencilFunc(Gl.Equal, depth, 0xFF);
        Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
    }
}
