using Zel.Engine;
using Zel.Engine.UI;

namespace zel.proj;

/// <summary>Gives an object a canvas of its own, drawn at a sorting order above its parents, with pointer hits
/// (<c>LuaBridge.addCanvas</c> for the scripts; the on-screen log for itself).</summary>
internal static class OwnCanvas
{
    public static Canvas Give(SceneObject obj, int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var canvas = obj.GetComponent<Canvas>() ?? obj.AddComponent<Canvas>();
        if (obj.GetComponent<GraphicHitTest>() is null) obj.AddComponent<GraphicHitTest>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }
}
