namespace Brickora.Platform;

/// <summary>An on/off control; a click flips it. In a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    /// <summary>Shown while the toggle is on (a check mark).</summary>
    public Graphic? graphic;
    /// <summary>The caption, when the toggle was made by <see cref="UiFactory"/>.</summary>
    public Label? label;
    /// <summary>Raised with the new state when the user changes it (also for the toggle a group switches off).</summary>
    public UiEvent<bool> onValueChanged { get; private set; } = new();

    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>The state; setting it from code raises no event.</summary>
    public bool isOn
    {
        get => _isOn;
        set => Set(value, false);
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.TurnOthersOff(this, false);
        }
    }

    public override void onCreated()
    {
        base.onCreated();
        UpdateGraphic();
    }

    public override void onDestroyed() => _group?.Unregister(this);

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != 0 || !interactable) return;
        if (_isOn && _group != null && !_group.allowSwitchOff) return;
        Set(!_isOn, true);
    }

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) { UpdateGraphic(); return; }
        _isOn = value;
        UpdateGraphic();
        if (value) _group?.TurnOthersOff(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (graphic != null) graphic.enabled = _isOn;
    }

    protected internal override void onCloned(Component source)
    {
        onValueChanged = ((Toggle)source).onValueChanged.Copy();
        _group?.Register(this);
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    private readonly List<Toggle> _toggles = new();

    public IReadOnlyList<Toggle> toggles => _toggles;
    public Toggle? activeToggle => _toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff()
    {
        foreach (var t in _toggles.ToArray()) t.Set(false, false);
    }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.isOn) t.Set(false, notify);
    }
}
