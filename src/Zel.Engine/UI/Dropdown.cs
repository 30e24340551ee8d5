using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>
/// A list of options showing the chosen one; a click opens the list over everything else, a click on an
/// option chooses it (calling <see cref="OnValueChanged"/> with its index) and a click elsewhere closes it.
/// </summary>
public class Dropdown : Selectable, IClickHandler, ISubmitHandler
{
    private int _value;
    private RectTransform? _list;

    public List<DropdownOption> Options { get; set; } = new();
    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }
    /// <summary>Shows the chosen option's picture.</summary>
    public Image? CaptionImage { get; set; }

    // How the opened list looks.
    public float ItemHeight { get; set; } = 30f;
    public Sprite? ListSprite { get; set; }
    public Color ListColor { get; set; } = Color.White;
    public Color ItemTextColor { get; set; } = Color.Black;
    public FontAsset? ItemFont { get; set; }
    public int ItemFontSize { get; set; } = 14;

    /// <summary>
    /// The chosen option's index, kept within the options; setting it calls the listeners when it changes. An
    /// index set while there are no options yet (scene data giving it before the options) is kept.
    /// </summary>
    public int Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public bool IsExpanded => _list is { IsDestroyed: false };

    private void Set(int value, bool notify)
    {
        var v = Options.Count == 0 ? System.Math.Max(0, value) : System.Math.Clamp(value, 0, Options.Count - 1);
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new DropdownOption(t ?? ""));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Puts the chosen option's text and picture into the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value < Options.Count ? Options[_value] : null;
        if (CaptionText is { IsDestroyed: false } t) t.Content = option?.Text ?? "";
        if (CaptionImage is { IsDestroyed: false } i)
        {
            i.Sprite = option?.Image;
            i.Enabled = option?.Image != null;
        }
    }

    protected internal override void Start() => RefreshShownValue();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left && IsInteractable()) Show();
    }

    public virtual void OnSubmit(EventData eventData)
    {
        if (IsInteractable()) Show();
    }

    /// <summary>Opens the list below the dropdown, on top of every canvas.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var rootCanvas = GetCanvas()?.RootCanvas;
        if (rootCanvas is null) return;
        var root = UIObjects.Create("Dropdown List", rootCanvas.Transform);
        root.Stretch(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var canvas = root.SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 30000;
        root.SceneObject.AddComponent<GraphicHitTest>();

        // A clear layer over the screen closes the list when clicked outside it.
        var blocker = root.SceneObject.AddComponent<Image>();
        blocker.Color = Color.Clear;
        root.SceneObject.AddComponent<DropdownCloser>().Owner = this;

        var own = RectTransform;
        Span<Vector3> corners = stackalloc Vector3[4];
        own.GetWorldCorners(corners);
        var bottomLeft = root.InverseTransformPoint(corners[0]);
        var width = own.Rect.Width;
        var panel = UIObjects.Create("Options", root);
        panel.Pivot = new Vector2(0, 1);
        panel.SizeDelta = new Vector2(width, ItemHeight * Options.Count);
        panel.LocalPosition = new Vector3(bottomLeft.X, bottomLeft.Y, 0);
        var back = panel.SceneObject.AddComponent<Image>();
        back.Sprite = ListSprite;
        back.Color = ListColor;
        if (ListSprite is { Border: var b } && b != Vector4.Zero) back.Type = ImageType.Sliced;

        for (int i = 0; i < Options.Count; i++)
        {
            var item = UIObjects.Create("Item " + i, panel);
            item.Stretch(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -ItemHeight * (i + 1)), new Vector2(0, -ItemHeight * i));
            var itemImage = item.SceneObject.AddComponent<Image>();
            itemImage.Color = i == _value ? new Color(0.85f, 0.9f, 1f) : Color.Clear;
            var choice = item.SceneObject.AddComponent<DropdownItem>();
            choice.Owner = this;
            choice.Index = i;
            var label = UIObjects.Create("Text", item);
            label.Stretch(Vector2.Zero, Vector2.One, new Vector2(8, 0), new Vector2(-8, 0));
            var text = label.SceneObject.AddComponent<Text>();
            text.Content = Options[i].Text;
            text.Font = ItemFont;
            text.FontSize = ItemFontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            text.RaycastTarget = false;
        }
        _list = root;
    }

    public void Hide()
    {
        if (_list is { IsDestroyed: false } list) Destroy(list.SceneObject);
        _list = null;
    }

    internal void Choose(int index)
    {
        Hide();
        Value = index;
    }

    private Canvas? GetCanvas()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t is RectTransform { Canvas: { } c } && c.IsActiveAndEnabled) return c;
        return null;
    }

    protected internal override void OnDisable() => Hide();
}

/// <summary>An option in an opened dropdown list.</summary>
internal sealed class DropdownItem : Behaviour, IClickHandler
{
    public Dropdown? Owner;
    public int Index;

    public void OnPointerClick(PointerEventData eventData) => Owner?.Choose(Index);
}

/// <summary>The clear layer behind an opened dropdown list.</summary>
internal sealed class DropdownCloser : Behaviour, IClickHandler
{
    public Dropdown? Owner;

    public void OnPointerClick(PointerEventData eventData) => Owner?.Hide();
}
