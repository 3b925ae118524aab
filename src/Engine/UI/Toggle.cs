namespace Engine.UI;

/// <summary>
/// An on/off switch. A click flips it; in a <see cref="ToggleGroup"/> turning one on turns the others
/// off, and the last one on stays on unless the group allows all off. <see cref="graphic"/> (the check
/// mark) is shown only while on. <see cref="onValueChanged"/> hears every change of the value.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    private Graphic? _graphic;

    /// <summary>The graphic shown while on (a check mark or a highlight).</summary>
    public Graphic? graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic();
        }
    }

    public WidgetEvent<bool> onValueChanged { get; } = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group is not null && isActiveAndEnabled) _group.Register(this);
            if (_group is not null && _isOn && isActiveAndEnabled) _group.NotifyToggleOn(this, sendCallback: true);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0 || !IsInteractable()) return;
        isOn = !isOn;
    }

    protected override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    protected override void OnDestroy() => _group?.Unregister(this);

    internal void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        if (!value && _group is not null && !_group.allowSwitchOff && _group.IsOnlyOneOn(this) && isActiveAndEnabled) return;
        _isOn = value;
        ShowGraphic();
        if (value && _group is not null && isActiveAndEnabled) _group.NotifyToggleOn(this, sendCallback);
        if (sendCallback) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (_graphic is { IsDestroyed: false } g) g.enabled = _isOn;
    }
}
