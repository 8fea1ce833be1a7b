using Tolvi.Engine.Events;

namespace Tolvi.Engine.UI;

/// <summary>
/// An on/off switch: a click flips it (a toggle group may refuse to switch its last one off), the
/// check graphic shows while it is on, and <see cref="OnValueChanged"/> hears every change.
/// Documents may call "Toggle", "SetOn" and "SetOff".
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, IListenerTarget
{
    private bool _isOn;
    private Graphic? _graphic;
    private ToggleGroup? _group;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>The check mark: enabled while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            UpdateGraphic();
        }
    }

    /// <summary>The group in which at most one toggle is on.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
                return;
            _group?.Unregister(this);
            _group = value;
            value?.Register(this);
            if (_isOn)
                value?.NotifyToggleOn(this);
        }
    }

    public UIEvent<bool> OnValueChanged { get; } = new();

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !Interactable || !IsActiveAndEnabled)
            return;
        IsOn = !IsOn;
    }

    public bool InvokeListener(string method)
    {
        switch (method)
        {
            case "Toggle":
                IsOn = !IsOn;
                return true;
            case "SetOn":
                IsOn = true;
                return true;
            case "SetOff":
                IsOn = false;
                return true;
            default:
                return false;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateGraphic();
    }

    protected internal override void OnDestroy() => Group = null;

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        // The group keeps its last toggle on unless it allows none.
        if (!value && _group is { AllowSwitchOff: false } group && group.IsAlive && group.OnlyOn(this))
            return;
        _isOn = value;
        if (value && _group is { IsAlive: true } g)
            g.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (_graphic is { IsAlive: true } graphic)
            graphic.Enabled = _isOn;
    }
}
