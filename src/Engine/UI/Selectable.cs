using System.Numerics;

namespace Engine.UI;

/// <summary>The tints a selectable gives its target graphic in each state.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;

    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>
/// Base of the widgets the player presses: it tints its <see cref="targetGraphic"/> (by default the
/// graphic on its own object) when hovered, pressed or not interactable.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private ColorBlock _colors = ColorBlock.Default;

    public Graphic? targetGraphic;

    public bool isPointerInside { get; private set; }
    public bool isPointerDown { get; private set; }

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    public ColorBlock colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ApplyTint();
        }
    }

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>Live, enabled and interactable.</summary>
    public bool IsInteractable() => _interactable && isActiveAndEnabled;

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        _ = rectTransform;
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        isPointerInside = isPointerDown = false;
        if (targetGraphic is { IsDestroyed: false } g) g.tint = Color.White;
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != 0) return;
        isPointerDown = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != 0) return;
        isPointerDown = false;
        ApplyTint();
    }

    /// <summary>The tint the current state calls for.</summary>
    public Color currentTint =>
        !_interactable ? _colors.disabledColor
        : isPointerDown && isPointerInside ? _colors.pressedColor
        : isPointerInside ? _colors.highlightedColor
        : _colors.normalColor;

    private void ApplyTint()
    {
        if (targetGraphic is { IsDestroyed: false } g) g.tint = currentTint;
    }
}

/// <summary>A pressable widget: a click released over it calls <see cref="onClick"/> while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public WidgetEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0 || !IsInteractable()) return;
        onClick.Invoke();
    }
}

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

/// <summary>Keeps at most one of its toggles on. Toggles join it while they are enabled.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the toggle that is on may be switched off, leaving none on.</summary>
    public bool allowSwitchOff;

    public IReadOnlyList<Toggle> toggles => _toggles;

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);

    /// <summary>Switches every toggle of the group off (even when the group does not allow switching off).</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray()) t.Set(false, sendCallback);
        }
        finally
        {
            allowSwitchOff = old;
        }
    }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOneOn(Toggle t) => t.isOn && _toggles.All(o => o == t || !o.isOn);

    internal void NotifyToggleOn(Toggle on, bool sendCallback)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
                if (t != on) t.Set(false, sendCallback);
        }
        finally
        {
            allowSwitchOff = old;
        }
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by stretching
/// <see cref="fillRect"/> over that fraction of its parent and placing <see cref="handleRect"/> at it.
/// While interactable, pressing or dragging on the slider sets the value from the pointer.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value;
    private float _min;
    private float _max = 1f;
    private bool _wholeNumbers;

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;

    public WidgetEvent<float> onValueChanged { get; } = new();

    public float minValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public float value
    {
        get => _value;
        set => Set(value, sendCallback: true);
    }

    public float normalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-12f ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => this.value = _min + (_max - _min) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, sendCallback: false);

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button == 0 && IsInteractable()) SetFromPointer(eventData.position);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == 0 && IsInteractable()) SetFromPointer(eventData.position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var area = (fillRect?.parentRect ?? rectTransform).screenRect;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float k = horizontal
            ? (area.width > 0 ? (screen.X - area.x) / area.width : 0)
            : (area.height > 0 ? 1f - (screen.Y - area.y) / area.height : 0);
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) k = 1f - k;
        normalizedValue = Math.Clamp(k, 0f, 1f);
    }

    private void Set(float v, bool sendCallback)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float k = normalizedValue;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect is { IsDestroyed: false } f)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (horizontal) { if (reverse) min.X = 1 - k; else max.X = k; }
            else { if (reverse) min.Y = 1 - k; else max.Y = k; }
            f.anchorMin = min;
            f.anchorMax = max;
        }
        if (handleRect is { IsDestroyed: false } h)
        {
            float at = reverse ? 1 - k : k;
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (horizontal) min.X = max.X = at; else min.Y = max.Y = at;
            h.anchorMin = min;
            h.anchorMax = max;
        }
    }
}
