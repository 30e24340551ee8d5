namespace Zel.Engine.UI;

/// <summary>An on/off switch. Setting <see cref="IsOn"/> tells the listeners of <see cref="OnValueChanged"/>;
/// in a <see cref="ToggleGroup"/> turning one on turns the others off.</summary>
public class Toggle : Selectable, IClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while the toggle is on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (value != null && IsActiveAndEnabled) value.Register(this);
            if (value != null && _isOn && IsActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowState();
        if (value && _group is { } group && IsActiveAndEnabled) group.NotifyToggleOn(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowState()
    {
        if (Graphic is { IsDestroyed: false } g) g.Enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowState();
        _group?.Register(this);
        if (_isOn) _group?.NotifyToggleOn(this);
    }

    protected internal override void OnDisable() => _group?.Unregister(this);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left) UserToggle();
    }

    public virtual void OnSubmit(EventData eventData) => UserToggle();

    // In a group that must keep one on, the player cannot switch off the one that is on; code still can.
    private void UserToggle()
    {
        if (!IsInteractable()) return;
        if (_isOn && _group is { AllowSwitchOff: false } g && g.IsActiveAndEnabled && !g.AnyOtherOn(this)) return;
        IsOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on. Its toggles are kept in the order they joined.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Lets the last toggle that is on be turned off.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    /// <summary>The toggles of the group that are on, in the group's order.</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in _toggles.ToArray()) if (t.IsOn) yield return t;
    }

    public Toggle? FirstActiveToggle => ActiveToggles().FirstOrDefault();

    public bool AnyTogglesOn() => _toggles.Exists(static t => t.IsOn);

    internal bool AnyOtherOn(Toggle except) => _toggles.Exists(t => t != except && t.IsOn);

    /// <summary>Turns every other toggle off because <paramref name="toggle"/> came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == toggle || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        AllowSwitchOff = allow;
    }
}
