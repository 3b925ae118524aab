/*
 * Reduces a widget's state to one tint: whether it is interactable, whether the pointer is inside
 * and whether it is held down. The pointer handlers, the property setters and OnEnable each end in
 * ApplyTint, which writes currentTint to a graphic that is set and not destroyed. A derived widget
 * that overrides a pointer handler must call the base version, or the flags and tint go stale.
 */
namespace Engine.UI;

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
        // A graphic assigned before Awake is kept; only an unset one is looked up on this object.
        targetGraphic ??= GetComponent<Graphic>();
        _ = rectTransform;
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        // Clearing both flags keeps a widget disabled mid-press from coming back highlighted or
        // pressed.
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
        // isPointerDown stays set, so moving back in with the button still held shows the pressed
        // colour again.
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
