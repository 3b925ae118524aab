using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of everything the UI draws. A graphic with <see cref="raycastTarget"/> set takes pointer hits
/// inside its rectangle (the topmost one under the pointer gets the events); one without lets them through.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;

    /// <summary>Whether pointer hits stop at this graphic.</summary>
    public bool raycastTarget = true;

    /// <summary>The colour multiplier of a button or toggle that uses this graphic (hover, press, disabled).</summary>
    public Color tint { get; internal set; } = Color.White;

    /// <summary>The colour the backend draws with.</summary>
    public Color drawColor => color * tint;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    public Canvas? canvas => Canvas.RootCanvasOf(transform);

    /// <summary>Whether a hit at this window pixel counts, given the graphic's rectangle in pixels (already known to contain it).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Rect screenRect) => true;

    protected override void Awake() => _ = rectTransform;

    protected override void OnEnable() => UILayout.Changed();

    protected override void OnDisable() => UILayout.Changed();
}

public enum ImageType { Simple, Filled }

public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A pie of <see cref="Image.fillAmount"/> of a full turn, clockwise from the top, in the image's colour (no sprite).</summary>
    Radial360,
}

/// <summary>
/// A sprite, or a plain colour when it has none, stretched over the rectangle. A filled image shows only
/// the part <see cref="fillAmount"/> of it, from the left (or bottom) edge, or from the right (or top)
/// edge with <see cref="fillOrigin"/> 1.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? sprite;
    public ImageType type = ImageType.Simple;

    /// <summary>The same as <see cref="type"/>, for templates (where "type" names the component kind).</summary>
    public ImageType imageType
    {
        get => type;
        set => type = value;
    }
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>0: the fill starts at the left (horizontal) or bottom (vertical) edge; 1: at the right or top edge.</summary>
    public int fillOrigin;

    /// <summary>Keep the sprite's proportions, centred in the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>
    /// A hit counts only where the sprite's alpha is at least this value; 0 takes hits anywhere in the
    /// rectangle. The alpha comes from the texture's pixels or its PNG, decoded on the first such test.
    /// </summary>
    public float alphaHitTestMinimumThreshold;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Sizes the rectangle to the sprite's size in pixels (one canvas unit per pixel).</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new System.Numerics.Vector2(sprite.rect.width, sprite.rect.height);
    }

    /// <summary>
    /// Where to draw: the target rectangle in window pixels and, with a sprite, the source rectangle in
    /// texture pixels. False when nothing is visible (an empty fill).
    /// </summary>
    public bool TryGetQuad(Rect screenRect, out Rect destination, out Rect source)
    {
        destination = screenRect;
        source = sprite is { rect: var ri } ? new Rect(ri.x, ri.y, ri.width, ri.height) : Rect.Zero;
        if (preserveAspect && source is { width: > 0, height: > 0 } sr && screenRect.width > 0 && screenRect.height > 0)
        {
            float k = MathF.Min(screenRect.width / sr.width, screenRect.height / sr.height);
            float w = sr.width * k, h = sr.height * k;
            destination = new Rect(screenRect.x + (screenRect.width - w) / 2f, screenRect.y + (screenRect.height - h) / 2f, w, h);
        }
        if (type != ImageType.Filled) return destination.width > 0 && destination.height > 0;
        float f = _fillAmount;
        if (f <= 0f) return false;
        var d = destination;
        var s = source;
        // The pie covers the whole rectangle; the backend draws only its sector.
        if (fillMethod == FillMethod.Radial360) return d.width > 0 && d.height > 0;
        if (fillMethod == FillMethod.Horizontal)
        {
            bool fromRight = fillOrigin == 1;
            destination = new Rect(fromRight ? d.x + d.width * (1 - f) : d.x, d.y, d.width * f, d.height);
            source = new Rect(fromRight ? s.x + s.width * (1 - f) : s.x, s.y, s.width * f, s.height);
        }
        else
        {
            // Window pixels and texture pixels both run downwards, so the bottom part is the later part.
            bool fromTop = fillOrigin == 1;
            destination = new Rect(d.x, fromTop ? d.y : d.y + d.height * (1 - f), d.width, d.height * f);
            source = new Rect(s.x, fromTop ? s.y : s.y + s.height * (1 - f), s.width, s.height * f);
        }
        return destination.width > 0 && destination.height > 0;
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Rect screenRect)
    {
        if (!TryGetQuad(screenRect, out var dest, out var src)) return false;
        if (!dest.Contains(screenPoint)) return false;
        if (alphaHitTestMinimumThreshold <= 0f || sprite is null) return true;
        var mask = AlphaMask.Of(sprite.texture);
        if (mask is null) return true; // no readable pixels: the rectangle is the hit area
        float u = (screenPoint.X - dest.x) / dest.width, v = (screenPoint.Y - dest.y) / dest.height;
        int px = Math.Clamp((int)(src.x + u * src.width), 0, mask.Width - 1);
        int py = Math.Clamp((int)(src.y + v * src.height), 0, mask.Height - 1);
        return mask.At(px, py) >= alphaHitTestMinimumThreshold;
    }
}

/// <summary>A texture (for example a camera's render texture) stretched over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;

    /// <summary>The part of the texture shown, as fractions of its size from the top-left corner.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    /// <summary>The source rectangle in texture pixels.</summary>
    public Rect sourceRect => texture is null
        ? Rect.Zero
        : new Rect(uvRect.x * texture.width, uvRect.y * texture.height, uvRect.width * texture.width, uvRect.height * texture.height);
}
