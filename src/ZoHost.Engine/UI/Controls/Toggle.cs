namespace ZoHost.Engine;

/// <summary>
/// An on/off control: a click or submit flips <see cref="isOn"/>, the check mark
/// (<see cref="graphic"/>) is shown only while on, and <see cref="onValueChanged"/> hears each
/// change. In a <see cref="ToggleGroup"/> turning one on turns the others off, and the last
/// one on stays on unless the group allows switching off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ToggleEvent : UIEvent<bool> { }

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? graphic;

    [SerializeField("group")] private ToggleGroup? _group;
    [SerializeField("isOn")] private bool _isOn = true;
    [SerializeField("onValueChanged")] private ToggleEvent _onValueChanged = new();

    public ToggleEvent onValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new ToggleEvent();
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without telling the listeners (the group still keeps its rule).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            if (isActiveAndEnabled) _group?.UnregisterToggle(this);
            _group = value;
            if (isActiveAndEnabled && value != null)
            {
                value.RegisterToggle(this);
                if (_isOn) value.NotifyToggleOn(this);
            }
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group != null && _group.isActiveAndEnabled && isActiveAndEnabled &&
            (_isOn || !_group.AnyTogglesOn() && !_group.allowSwitchOff))
        {
            // The last toggle on in a group that must keep one stays on.
            _isOn = true;
            _group.NotifyToggleOn(this, notify);
        }
        ShowGraphic();
        if (notify && _isOn == value) _onValueChanged.Invoke(_isOn);
    }

    private void ShowGraphic()
    {
        if (graphic != null) graphic.enabled = _isOn;
    }

    private void Flip()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();
}
