using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>
/// A text box. A click focuses it and puts the caret at the character clicked; dragging selects. While
/// focused, typed characters go in at the caret (replacing a selection, filtered by the content type and
/// limit); Backspace and Delete remove the selection or the character before or after the caret; Left,
/// Right, Home and End move the caret, with Shift extending the selection; Ctrl+A selects everything.
/// Enter submits a single-line field; editing ends when it is submitted or loses focus, and
/// <see cref="OnEndEdit"/> is then called once with the text. Tab moves on to the next widget (the event system's
/// navigation), as do Up and Down; Left and Right stay the caret's while the field is focused.
/// </summary>
public class InputField : Selectable, IClickHandler, ISelectedUpdateHandler, ISubmitHandler, IDragStartHandler, IDragHandler, IMoveHandler
{
    private string _text = "";
    private Image? _caret, _selection;
    private int _caretPosition, _anchor;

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

    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.45f);

    /// <summary>Where the caret stands, 0 (before the first character) to the text's length.</summary>
    public int CaretPosition
    {
        get => _caretPosition;
        set { _caretPosition = _anchor = System.Math.Clamp(value, 0, _text.Length); PlaceCaret(); }
    }

    /// <summary>The other end of the selection; equal to <see cref="CaretPosition"/> when nothing is selected.</summary>
    public int SelectionAnchor => _anchor;

    public string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    private int SelectionStart => System.Math.Min(_caretPosition, _anchor);
    private int SelectionEnd => System.Math.Max(_caretPosition, _anchor);

    /// <summary>Selects the characters from <paramref name="anchor"/> to <paramref name="caret"/> (the caret's end).</summary>
    public void Select(int anchor, int caret)
    {
        _anchor = System.Math.Clamp(anchor, 0, _text.Length);
        _caretPosition = System.Math.Clamp(caret, 0, _text.Length);
        PlaceCaret();
    }

    /// <summary>The text; setting it from code trims it to the limit and calls the value-changed listeners.</summary>
    public string Text { get => _text; set => SetText(value ?? "", true); }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caretPosition = System.Math.Min(_caretPosition, value.Length);
        _anchor = System.Math.Min(_anchor, value.Length);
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
            if (eventData.EventSystem.Selected != SceneObject) eventData.EventSystem.SetSelected(SceneObject);
            Focus();
        }
    }

    /// <summary>A press in a focused field puts the caret under the pointer (Shift keeps the selection's other end).</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != MouseButton.Left || !IsFocused || !CaretIndexAt(eventData, out var index)) return;
        bool extend = Engine.Current?.Input is { } input && (input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift));
        Select(extend ? _anchor : index, index);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    /// <summary>Dragging moves the caret and keeps the selection's other end where the press put it.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsFocused || !CaretIndexAt(eventData, out var index)) return;
        Select(_anchor, index);
    }

    private bool CaretIndexAt(PointerEventData eventData, out int index)
    {
        index = 0;
        if (TextComponent is not { IsDestroyed: false } text) return false;
        if (!text.RectTransform.ScreenToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local)) return false;
        index = System.Math.Min(text.GetCaretIndexAt(local), _text.Length);
        return true;
    }

    /// <summary>While focused, Left and Right move the caret (in <see cref="OnUpdateSelected"/>), not the selection.</summary>
    public void OnMove(MoveEventData eventData)
    {
        if (IsFocused && eventData.Direction is MoveDirection.Left or MoveDirection.Right) eventData.Use();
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
        _caretPosition = _anchor = _text.Length;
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
        if (!IsFocused) { BlinkCaret(); return; }
        var input = Engine.Current?.Input;
        if (input is null) return;
        if (input.WasKeyPressed(Key.Escape)) { eventData.EventSystem.SetSelected(null); return; }
        bool shift = input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift);
        bool control = input.IsKeyDown(Key.LeftControl) || input.IsKeyDown(Key.RightControl);
        bool moved = false;
        if (input.WasKeyPressed(Key.Left)) moved |= MoveCaret(SelectionStart < SelectionEnd && !shift ? SelectionStart : _caretPosition - 1, shift);
        if (input.WasKeyPressed(Key.Right)) moved |= MoveCaret(SelectionStart < SelectionEnd && !shift ? SelectionEnd : _caretPosition + 1, shift);
        if (input.WasKeyPressed(Key.Home)) moved |= MoveCaret(0, shift);
        if (input.WasKeyPressed(Key.End)) moved |= MoveCaret(_text.Length, shift);
        if (control && input.WasKeyPressed(Key.A)) { Select(0, _text.Length); moved = true; }
        if (!ReadOnly) Edit(input, typing: !control);
        if (moved) PlaceCaret();
        BlinkCaret();
    }

    private bool MoveCaret(int to, bool extend)
    {
        _caretPosition = System.Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caretPosition;
        return true;
    }

    /// <summary>Applies this frame's deletions and typed characters at the caret; characters that come with
    /// Control held (a shortcut such as Ctrl+A) are not typed.</summary>
    private void Edit(InputState input, bool typing)
    {
        var text = _text;
        int caret = _caretPosition, anchor = _anchor;
        void Cut(int from, int to) { text = text.Remove(from, to - from); caret = anchor = from; }
        if (input.WasKeyPressed(Key.Backspace))
        {
            if (caret != anchor) Cut(System.Math.Min(caret, anchor), System.Math.Max(caret, anchor));
            else if (caret > 0) Cut(caret - 1, caret);
        }
        if (input.WasKeyPressed(Key.Delete))
        {
            if (caret != anchor) Cut(System.Math.Min(caret, anchor), System.Math.Max(caret, anchor));
            else if (caret < text.Length) Cut(caret, caret + 1);
        }
        bool multiLineEnter = input.WasKeyPressed(Key.Enter) && LineType == InputLineType.MultiLine;
        bool typed = typing && input.TextEntered.Count > 0;
        if (!typed && !multiLineEnter && text == _text) return;
        if (typed) foreach (var c in input.TextEntered) Insert(ref text, ref caret, ref anchor, c);
        if (multiLineEnter) Insert(ref text, ref caret, ref anchor, '\n');
        SetText(text, true);
        _caretPosition = System.Math.Min(caret, _text.Length);
        _anchor = System.Math.Min(anchor, _text.Length);
        PlaceCaret();
    }

    private void Insert(ref string text, ref int caret, ref int anchor, char c)
    {
        int from = System.Math.Min(caret, anchor), to = System.Math.Max(caret, anchor);
        var kept = text.Remove(from, to - from);
        if (!Accepts(kept, from, c)) return;
        text = kept.Insert(from, c.ToString());
        caret = anchor = from + 1;
    }

    public virtual void OnSubmit(EventData eventData)
    {
        if (!IsFocused || LineType == InputLineType.MultiLine) return;
        OnTextSubmitted.Invoke(_text);
        // Ending the edit through the selection keeps one end-edit call for submit and focus loss alike.
        if (eventData.EventSystem.Selected == SceneObject) eventData.EventSystem.SetSelected(null);
        else EndEdit();
    }

    /// <summary>Whether <paramref name="c"/> may go into <paramref name="text"/> at <paramref name="at"/>.</summary>
    private bool Accepts(string text, int at, char c)
    {
        if (CharacterLimit > 0 && text.Length >= CharacterLimit) return false;
        if (c == '\n') return LineType == InputLineType.MultiLine;
        if (c == '\r' || char.IsControl(c)) return false;
        bool sign = c == '-' && at == 0 && !text.StartsWith('-');
        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || sign,
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || sign || c == '.' && !text.Contains('.'),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            _ => true,
        };
    }

    /// <summary>A thin bar at the caret while focused, and a band behind the selected characters of the caret's line.</summary>
    private void PlaceCaret()
    {
        if (TextComponent is not { IsDestroyed: false } text) return;
        if (_caret is null || _caret.IsDestroyed)
        {
            if (!IsFocused) return;
            _caret = MakeMark("Caret", text, new Vector2(0, 1));
            _selection = MakeMark("Selection", text, new Vector2(0, 1));
            _selection.RectTransform.SiblingIndex = 0;
        }
        _caret.Color = CaretColor;
        _caret.Enabled = IsFocused;
        if (_selection is { IsDestroyed: false } band) band.Enabled = IsFocused && _caretPosition != _anchor;
        if (!IsFocused) return;
        var (pos, height) = text.GetCaretPosition(_caretPosition);
        var caretRect = _caret.RectTransform;
        caretRect.SizeDelta = new Vector2(MathF.Max(1f, text.FontSize / 12f), height);
        caretRect.LocalPosition = new Vector3(pos, 0);
        if (_selection is { IsDestroyed: false, Enabled: true } selection)
        {
            var (other, _) = text.GetCaretPosition(_anchor);
            // Across lines the band covers the caret's line from its start or to its end.
            float from = MathF.Abs(other.Y - pos.Y) < 0.5f ? other.X : (_anchor < _caretPosition ? text.RectTransform.Rect.XMin : text.RectTransform.Rect.XMax);
            var bandRect = selection.RectTransform;
            bandRect.SizeDelta = new Vector2(MathF.Abs(pos.X - from), height);
            bandRect.LocalPosition = new Vector3(MathF.Min(pos.X, from), pos.Y, 0);
            selection.Color = SelectionColor;
        }
    }

    private static Image MakeMark(string name, Text text, Vector2 pivot)
    {
        var rt = UIObjects.Create(name, text.Transform);
        rt.Pivot = pivot;
        var mark = rt.SceneObject.AddComponent<Image>();
        mark.RaycastTarget = false;
        return mark;
    }

    private void BlinkCaret()
    {
        if (_caret is { IsDestroyed: false } caret && IsFocused)
            caret.Enabled = ((int)(FrameTime.RealtimeSinceStartup * 2f) & 1) == 0;
    }
}
