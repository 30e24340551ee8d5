using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

namespace Zel.Services;

/// <summary>
/// Builds the stand-ins' screens with the engine's user interface: a canvas above everything the game
/// draws, kept across scene changes, with panels, labels, buttons and a text field in the default font.
/// </summary>
internal static class Overlay
{
    public const int SortingOrder = 30000;

    /// <summary>A screen-filling overlay; with a <paramref name="backdrop"/> tint it covers the game and takes
    /// every pointer, without one the game stays visible and reachable around the overlay's parts.</summary>
    public static RectTransform Open(string name, Color? backdrop)
    {
        var root = new SceneObject(name, typeof(RectTransform));
        root.KeepAliveAcrossScenes();
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<GraphicHitTest>();
        if (backdrop is { } tint) root.AddComponent<Image>().Color = tint;
        return (RectTransform)root.Transform;
    }

    /// <summary>A child rectangle between two anchor corners (0..1 of the parent), tinted <paramref name="color"/>.</summary>
    public static RectTransform Panel(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Color color)
    {
        var rect = Place(parent, name, anchorMin, anchorMax);
        rect.SceneObject.AddComponent<Image>().Color = color;
        return rect;
    }

    public static Text Label(Transform parent, string text, Vector2 anchorMin, Vector2 anchorMax, int size, Color? color = null)
    {
        var label = Place(parent, "Label", anchorMin, anchorMax).SceneObject.AddComponent<Text>();
        label.Content = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = color ?? Color.White;
        label.RaycastTarget = false;
        return label;
    }

    public static Button Button(Transform parent, string text, Vector2 anchorMin, Vector2 anchorMax, Action onClick)
    {
        var rect = Panel(parent, text, anchorMin, anchorMax, new Color(0.25f, 0.45f, 0.85f));
        var button = rect.SceneObject.AddComponent<Button>();
        Label(rect, text, Vector2.Zero, Vector2.One, 22);
        button.OnClick.AddListener(onClick);
        return button;
    }

    public static InputField Field(Transform parent, Vector2 anchorMin, Vector2 anchorMax, string placeholder)
    {
        var rect = Panel(parent, "Field", anchorMin, anchorMax, Color.White);
        var field = rect.SceneObject.AddComponent<InputField>();
        field.Placeholder = Label(rect, placeholder, Vector2.Zero, Vector2.One, 20, new Color(0.55f, 0.55f, 0.55f));
        field.TextComponent = Label(rect, "", Vector2.Zero, Vector2.One, 20, Color.Black);
        return field;
    }

    private static RectTransform Place(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var rect = UIObjects.Create(name, parent);
        rect.Stretch(anchorMin, anchorMax, Vector2.Zero, Vector2.Zero);
        return rect;
    }
}
