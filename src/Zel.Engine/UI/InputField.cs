using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>
/// A text box. A click focuses it; while focused, typed characters are appended (filtered by the content
/// type and limit) and Backspace removes the last one. Enter submits a single-line field; editing ends
/// when it is submitted or loses focus, and <see cref="OnEndEdit"/> is then called once with the text.
/// </summary>
public class InputField : Selectable, IClickHandler, ISelectedUpdateHandler, ISubmitHandler
{
    private string _text = "";
    private Image? _caret;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnTextSubmitted { get; } = new();

    /// <summary>Shows the text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public InputContentType ContentType { get; set; }
    public InputLineType LineType { get; set; }

    /// <summary>Most characters the text may have; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public bool IsFocused { get; private set; }

    /// <summary>The text; setting it from code trims it to the limit and calls the value-changed listeners.</summary>
    public string Text { get => _text; set => SetText(value ?? "", true); }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        Show();
        if (notify) OnValueChanged.Invoke(value);
    }

    protected internal override void Start() => Show();

    private void Show()
    {
        if (TextComponent is { IsDestroyed: false } t)
            t.Content = ContentType == InputContentType.Password ? new string('*', _text.Length) : _text;
        if (Placeholder is { IsDestroyed: false } p) p.Enabled = _text.Length == 0;
        PlaceCaret();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left && IsInteractable() && !IsFocused)
        {
            eventData.EventSystem.SetSelected(SceneObject);
            Focus();
        }
    }

    public override void OnSelect(EventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable()) Focus();
    }

    public override void OnDeselect(EventData eventData)
    {
        base.OnDeselect(eventData);
        EndEdit();
    }

    private void Focus()
    {
        if (IsFocused) return;
        IsFocused = true;
        PlaceCaret();
    }

    private void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        PlaceCaret();
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnUpdateSelected(EventData eventData)
    {
        if (!IsFocused || ReadOnly) { BlinkCaret(); return; }
        var input = Engine.Current?.Input;
        if (input is null) return;
        var text = _text;
        if (input.WasKeyPressed(Key.Backspace) && text.Length > 0) text = text[..^1];
        foreach (var c in input.TextEntered)
            if (Accepts(text, c)) text += c;
        if (input.WasKeyPressed(Key.Enter) && LineType == InputLineType.MultiLine && Accepts(text, '\n')) text += '\n';
        if (input.WasKeyPressed(Key.Escape)) { eventData.EventSystem.SetSelected(null); return; }
        SetText(text, true);
        BlinkCaret();
    }

    public virtual void OnSubmit(EventData eventData)
    {
        if (!IsFocused || LineType == InputLineType.MultiLine) return;
        OnTextSubmitted.Invoke(_text);
        // Ending the edit through the selection keeps one end-edit call for submit and focus loss alike.
        if (eventData.EventSystem.Selected == SceneObject) eventData.EventSystem.SetSelected(null);
        else EndEdit();
    }

    private bool Accepts(string text, char c)
    {
        if (CharacterLimit > 0 && text.Length >= CharacterLimit) return false;
        if (c == '\n' || c == '\r') return false;
        if (char.IsControl(c)) return false;
        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || c == '-' && text.Length == 0,
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || c == '-' && text.Length == 0 || c == '.' && !text.Contains('.'),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            _ => true,
        };
    }

    /// <summary>A thin bar after the last character while focused.</summary>
    private void PlaceCaret()
    {
        if (TextComponent is not { IsDestroyed: false } text) return;
        if (_caret is null || _caret.IsDestroyed)
        {
            if (!IsFocused) return;
            var rt = UIObjects.Create("Caret", text.Transform);
            rt.Pivot = new Vector2(0, 1);
            _caret = rt.SceneObject.AddComponent<Image>();
            _caret.RaycastTarget = false;
        }
        _caret.Color = CaretColor;
        _caret.Enabled = IsFocused;
        if (!IsFocused) return;
        var (pos, height) = text.GetEndPosition();
        var caretRect = _caret.RectTransform;
        caretRect.SizeDelta = new Vector2(MathF.Max(1f, text.FontSize / 12f), height);
        caretRect.LocalPosition = new Vector3(pos, 0);
    }

    private void BlinkCaret()
    {
        if (_caret is { IsDestroyed: false } caret && IsFocused)
            caret.Enabled = ((int)(FrameTime.RealtimeSinceStartup * 2f) & 1) == 0;
    }
}
