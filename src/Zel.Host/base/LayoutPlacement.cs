using Zel.Engine;
using Zel.Engine.UI;

namespace zel.proj;

/// <summary>Puts an object built at the scene's root under a parent, keeping its local placement. A user-interface
/// element keeps its position against its anchors too, which its plain local position alone does not carry over
/// to a parent of another size.</summary>
internal static class LayoutPlacement
{
    public static void PutUnder(Transform child, Transform parent)
    {
        if (child is RectTransform rect)
        {
            var anchored = rect.AnchoredPosition;
            child.SetParent(parent, keepWorldPosition: false);
            rect.AnchoredPosition = anchored;
            return;
        }
        child.SetParent(parent, keepWorldPosition: false);
    }
}
