using Lumio.Engine.UI.Events;

namespace Lumio.Engine.UI.Widgets;

/// <summary>An on/off switch: a tap flips it; the <see cref="Checkmark"/> (with its children) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; } = new();
    /// <summary>Shown while on.</summary>
    public Graphic? Checkmark { get; set; }
    /// <summary>Shown while off (for two-picture switches); optional.</summary>
    public Graphic? OffGraphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group is { AllowSwitchOff: false } && _group.OnlyOn(this) && notify) return;
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        ShowState();
        if (notify) OnValueChanged.Invoke(value);
    }

    protected override void Awake()
    {
        base.Awake();
        ShowState();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowState();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    private void ShowState()
    {
        Show(Checkmark, _isOn);
        Show(OffGraphic, !_isOn);
    }

    // A graphic on its own object goes with everything under it (a check icon on a filled box).
    private void Show(Graphic? graphic, bool visible)
    {
        if (graphic == null) return;
        if (graphic.GameObject == GameObject) graphic.Enabled = visible;
        else if (graphic.GameObject.ActiveSelf != visible) graphic.GameObject.SetActive(visible);
    }
}

/// <summary>At most one of its toggles is on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool OnlyOn(Toggle t)
    {
        foreach (var other in _toggles)
            if (other != t && other.IsOn) return false;
        return true;
    }

    internal void NotifyOn(Toggle t)
    {
        foreach (var other in _toggles)
            if (other != t && other.IsOn) other.IsOn = false;
    }
}
