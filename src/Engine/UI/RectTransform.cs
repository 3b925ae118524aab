using System.Numerics;

namespace Engine.UI;

public enum Axis { Horizontal, Vertical }

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. The anchors are fractions of the parent
/// rectangle (0 = left/bottom, 1 = right/top); the offsets move the lower-left and upper-right corners
/// away from the anchor points, in canvas units (y up); the pivot is the point, as a fraction of the own
/// rectangle, that scaling turns about and that <see cref="anchoredPosition"/> places.
///
/// A fresh rectangle fills its parent: anchors (0, 0) and (1, 1), zero offsets, pivot in the middle.
/// The layout is computed by the canvas in its update pass and kept until something changes; reading a
/// computed rectangle brings it up to date first, so tests can read it without running a frame.
/// The object's transform scale (x and y) scales the rectangle and its children about the pivot; its
/// transform position and rotation are not used by UI objects.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = Vector2.Zero;
    private Vector2 _anchorMax = Vector2.One;
    private Vector2 _offsetMin = Vector2.Zero;
    private Vector2 _offsetMax = Vector2.Zero;
    private Vector2 _pivot = new(0.5f, 0.5f);

    // Results of the last layout pass.
    internal Rect LocalRect;      // in the parent's layout space, unscaled
    internal Rect CanvasRectValue; // in canvas units, scale applied
    internal Vector2 FrameOrigin;  // maps this object's layout space to canvas units: origin + scale * p
    internal Vector2 FrameScale = Vector2.One;
    internal int LayoutStamp = -1;
    internal Canvas? LaidOutBy;

    /// <summary>A new object under <paramref name="parent"/>, placed by the given anchors and offsets.</summary>
    public static RectTransform CreateChild(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        return rt;
    }

    public Vector2 anchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 anchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 offsetMin { get => _offsetMin; set => Set(ref _offsetMin, value); }
    public Vector2 offsetMax { get => _offsetMax; set => Set(ref _offsetMax, value); }

    /// <summary>Changing the pivot keeps the offsets, so the rectangle stays where it is.</summary>
    public Vector2 pivot { get => _pivot; set => Set(ref _pivot, value); }

    private bool _shrinkToFit;
    private float _contentScale = 1f;

    /// <summary>
    /// Below 1, the rectangle still covers its place but what is inside is laid out in a larger area and
    /// drawn this much smaller, as on a canvas with a smaller scale (a part that needs more room than the
    /// window leaves at a large UI scale).
    /// </summary>
    public float contentScale
    {
        get => _contentScale;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), $"content scale {value} is not a positive number");
            if (_contentScale == value) return;
            _contentScale = value;
            UILayout.Changed();
        }
    }

    /// <summary>When the rectangle is larger than its parent's, it is drawn smaller (about its pivot) until it fits.</summary>
    public bool shrinkToFit
    {
        get => _shrinkToFit;
        set
        {
            if (_shrinkToFit == value) return;
            _shrinkToFit = value;
            UILayout.Changed();
        }
    }

    /// <summary>The pivot's position relative to the anchors' reference point (the pivot-weighted point between the anchors).</summary>
    public Vector2 anchoredPosition
    {
        get => Vector2.Lerp(_offsetMin, _offsetMax, _pivot);
        set
        {
            var d = value - anchoredPosition;
            if (d == Vector2.Zero) return;
            _offsetMin += d;
            _offsetMax += d;
            UILayout.Changed();
        }
    }

    /// <summary>How much larger the rectangle is than the distance between its anchors.</summary>
    public Vector2 sizeDelta
    {
        get => _offsetMax - _offsetMin;
        set
        {
            var ap = anchoredPosition;
            var min = ap - value * _pivot;
            var max = ap + value * (Vector2.One - _pivot);
            // The same size again (a full bar set every frame) changes no layout and costs no rebuild.
            if (min == _offsetMin && max == _offsetMax) return;
            _offsetMin = min;
            _offsetMax = max;
            UILayout.Changed();
        }
    }

    /// <summary>Sets the own size along one axis, keeping the anchors and the pivot's position.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentLayoutRect().size;
        var sd = sizeDelta;
        if (axis == Axis.Horizontal) sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = sd;
    }

    /// <summary>The own rectangle relative to the pivot, unscaled, in canvas units (x, y = lower-left corner).</summary>
    public Rect rect
    {
        get
        {
            EnsureLayout();
            return new Rect(-_pivot.X * LocalRect.width, -_pivot.Y * LocalRect.height, LocalRect.width, LocalRect.height);
        }
    }

    /// <summary>The rectangle in canvas units (lower-left corner, y up), with the scales of this object and its parents applied.</summary>
    public Rect canvasRect
    {
        get
        {
            EnsureLayout();
            return CanvasRectValue;
        }
    }

    /// <summary>The rectangle in window pixels (upper-left corner, y down).</summary>
    public Rect screenRect
    {
        get
        {
            EnsureLayout();
            return LaidOutBy is null ? CanvasRectValue : LaidOutBy.CanvasToScreen(CanvasRectValue);
        }
    }

    /// <summary>The pivot point in canvas units.</summary>
    public Vector2 canvasPosition
    {
        get
        {
            EnsureLayout();
            return new Vector2(CanvasRectValue.x + CanvasRectValue.width * _pivot.X, CanvasRectValue.y + CanvasRectValue.height * _pivot.Y);
        }
    }

    /// <summary>The pivot point in window pixels (y down).</summary>
    public Vector2 screenPosition
    {
        get
        {
            var p = canvasPosition;
            return LaidOutBy is null ? p : LaidOutBy.CanvasToScreen(p);
        }
    }

    /// <summary>The canvas this rectangle is laid out by (the outermost canvas above it), if any.</summary>
    public Canvas? canvas => Canvas.RootCanvasOf(transform);

    /// <summary>The nearest rectangle above this one in the hierarchy (objects without one are skipped).</summary>
    public RectTransform? parentRect
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.Rect is { IsDestroyed: false } r) return r;
            return null;
        }
    }

    /// <summary>The object's rectangle, added when it has none yet (the widgets' own accessor).</summary>
    internal static RectTransform Of(GameObject go) => go.transform.Rect is { IsDestroyed: false } r ? r : go.AddComponent<RectTransform>();

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        go.transform.Rect = this;
        UILayout.Changed();
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        UILayout.Changed();
    }

    /// <summary>Places this rectangle inside <paramref name="parent"/> (given in the parent's layout space).</summary>
    internal void Place(Rect parent, Vector2 parentOrigin, Vector2 parentScale)
    {
        float x0 = parent.x + parent.width * _anchorMin.X + _offsetMin.X;
        float y0 = parent.y + parent.height * _anchorMin.Y + _offsetMin.Y;
        float x1 = parent.x + parent.width * _anchorMax.X + _offsetMax.X;
        float y1 = parent.y + parent.height * _anchorMax.Y + _offsetMax.Y;
        LocalRect = Rect.MinMax(x0, y0, x1, y1);
        var q = new Vector2(x0 + LocalRect.width * _pivot.X, y0 + LocalRect.height * _pivot.Y);
        var s = transform.localScale;
        var k = new Vector2(s.X, s.Y);
        if (_contentScale != 1f)
        {
            // The same place, a larger inside: scaled about the lower-left corner it covers exactly the place.
            LocalRect = new Rect(LocalRect.x, LocalRect.y, LocalRect.width / _contentScale, LocalRect.height / _contentScale);
            q = new Vector2(LocalRect.x, LocalRect.y);
            k *= _contentScale;
        }
        if (_shrinkToFit && LocalRect.width > 0 && LocalRect.height > 0)
            k *= MathF.Min(1f, MathF.Min(parent.width / LocalRect.width, parent.height / LocalRect.height));
        // Scaling about the pivot: p -> q + k (p - q), then through the parent's frame.
        FrameScale = parentScale * k;
        FrameOrigin = parentOrigin + parentScale * (q - k * q);
        var a = FrameOrigin + FrameScale * new Vector2(LocalRect.x, LocalRect.y);
        var b = FrameOrigin + FrameScale * new Vector2(LocalRect.xMax, LocalRect.yMax);
        CanvasRectValue = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private void EnsureLayout()
    {
        var c = canvas;
        if (c is not null)
        {
            c.EnsureLayout();
            if (LayoutStamp == c.LayoutStampValue) return;
        }
        // Not under a canvas (or not reached by its pass): lay out along the chain of parents, against an
        // empty rectangle at the origin.
        LayoutStandalone();
    }

    private void LayoutStandalone()
    {
        var chain = new List<RectTransform>();
        for (var r = this; r is not null; r = r.parentRect) chain.Add(r);
        chain.Reverse();
        Rect parent = Rect.Zero;
        Vector2 origin = Vector2.Zero, scale = Vector2.One;
        foreach (var r in chain)
        {
            r.Place(parent, origin, scale);
            parent = r.LocalRect;
            origin = r.FrameOrigin;
            scale = r.FrameScale;
        }
        LaidOutBy = null;
    }

    private Rect ParentLayoutRect()
    {
        var p = parentRect;
        if (p is null) return Rect.Zero;
        _ = p.rect; // brings the parent's layout up to date
        return p.LocalRect;
    }
}

/// <summary>The one change counter of UI layout: any change of a rectangle, of the UI hierarchy or of what is shown bumps it.</summary>
internal static class UILayout
{
    public static int Version { get; private set; }

    public static void Changed() => Version++;
}
