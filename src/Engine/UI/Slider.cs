/*
 * Holds a number within a range and mirrors it in the anchors of a fill and a handle. Pointer
 * input becomes a fraction in SetFromPointer, goes through normalizedValue and value, and ends in
 * Set, which limits it, stores it, redraws and notifies in that order. UpdateVisuals works the
 * other way, from the stored value to the anchors.
 */
using System.Numerics;

namespace Engine.UI;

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

    /// <summary>
    /// UpdateVisuals runs even when Set finds the value unchanged, because the fraction may still
    /// move: at value 0.5, raising the maximum from 1 to 2 takes it from 0.5 to 0.25.
    /// </summary>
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
        // Equal ends give 0 instead of a division by zero. A reversed range works too: from 10 to
        // 0, value 7.5 gives 0.25.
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
        // The fill's anchors are fractions of its parent, so the pointer is measured against that
        // same rectangle.
        var area = (fillRect?.parentRect ?? rectTransform).screenRect;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        // Screen y runs down, so the vertical fraction is flipped: 50 pixels below the top of a
        // 200 pixel area gives 0.75.
        float k = horizontal
            ? (area.width > 0 ? (screen.X - area.x) / area.width : 0)
            : (area.height > 0 ? 1f - (screen.Y - area.y) / area.height : 0);
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) k = 1f - k;
        normalizedValue = Math.Clamp(k, 0f, 1f);
    }

    private void Set(float v, bool sendCallback)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        // Math.Clamp throws when its lower bound exceeds the upper, hence the sorted ends; NaN
        // becomes the lower one.
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        // Drawn before the callback, so listeners find the anchors already matching the new value.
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
            // At k = 0.25, RightToLeft sets min.X to 0.75 and so covers the right-hand quarter.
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
