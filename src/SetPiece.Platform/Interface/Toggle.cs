using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Interface;

/// <summary>
/// An on/off switch. A click flips it; every change of state runs the value-changed listeners, a change made in
/// code included (<see cref="SetIsOnWithoutNotify"/> changes it silently). In an active group, turning one toggle
/// on turns the one that was on off first: the listeners of the toggle switched off run before those of the new one.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private ToggleGroup? _registeredIn;

    public InterfaceEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>Shown (enabled) while the toggle is on.</summary>
    public Graphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>The group this toggle belongs to; joining it while on turns the group's other toggles off.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group = value;
            if (IsActiveAndEnabled) Join();
        }
    }

    public virtual void OnPointerClick(PointerEventData data)
    {
        if (CanReact) IsOn = !IsOn;
    }

    public override void OnEnable()
    {
        ShowCheckmark();
        Join();
    }

    public override void OnDisable()
    {
        _registeredIn?.Unregister(this);
        _registeredIn = null;
    }

    private ToggleGroup? ActiveGroup => _registeredIn is not null && _registeredIn.IsActiveAndEnabled ? _registeredIn : null;

    private void Join()
    {
        if (_registeredIn != _group)
        {
            _registeredIn?.Unregister(this);
            _registeredIn = _group;
            _registeredIn?.Register(this);
        }
        if (_isOn) ActiveGroup?.TurnOthersOff(this, notify: true);
    }

    internal void Set(bool value, bool notify, bool forceSwitchOff = false)
    {
        if (_isOn == value) return;
        var group = ActiveGroup;
        if (!value && !forceSwitchOff && group is not null && !group.AllowSwitchOff && !group.AnyOtherOn(this)) return;
        _isOn = value;
        if (value) group?.TurnOthersOff(this, notify);
        ShowCheckmark();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowCheckmark()
    {
        if (Checkmark is not null && Checkmark.IsAlive) Checkmark.Enabled = _isOn;
    }

    protected internal override void OnCloned(Component original)
    {
        OnValueChanged = new InterfaceEvent<bool>();
        _registeredIn = null;
    }
}

/// <summary>
/// Keeps at most one of its toggles on (the active and enabled toggles that name it as their group). Unless
/// <see cref="AllowSwitchOff"/> is set, the toggle that is on cannot be switched off by itself: a click on it or
/// setting it off is refused and runs no listener. The group never turns a toggle on by itself.
/// </summary>
public sealed class ToggleGroup : Behaviour
{
    private List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles taking part, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t.IsOn) return true;
        }
        return false;
    }

    public Toggle? FirstActiveToggle
    {
        get
        {
            foreach (var t in _toggles)
            {
                if (t.IsOn) return t;
            }
            return null;
        }
    }

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn).ToArray();

    /// <summary>Turns every toggle off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray()) t.Set(false, sendCallback, forceSwitchOff: true);
    }

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in _toggles)
        {
            if (t != except && t.IsOn) return true;
        }
        return false;
    }

    internal void TurnOthersOff(Toggle keep, bool notify)
    {
        // A snapshot: a listener may move toggles between groups.
        foreach (var t in _toggles.ToArray())
        {
            if (t != keep && t.IsOn) t.Set(false, notify, forceSwitchOff: true);
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    protected internal override void OnCloned(Component original) => _toggles = new List<Toggle>();
}
