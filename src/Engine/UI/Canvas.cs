using System.Numerics;

namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.constantScaleFactor"/> pixels whatever the window size.</summary>
    ConstantPixelSize,

    /// <summary>The canvas scales with the window against its reference resolution.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blend between fitting the width (0) and fitting the height (1), see <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference area always fits in the window: scale = min(width ratio, height ratio).</summary>
    Expand,

    /// <summary>The window always lies inside the reference area: scale = max(width ratio, height ratio).</summary>
    Shrink,
}

/// <summary>What the backend draws for one UI graphic: the graphic, its rectangle in window pixels and the clip from masks above it.</summary>
public readonly record struct UIDrawItem(Graphic graphic, Rect screenRect, Rect? clip);

/// <summary>
/// The root of a UI tree: its rectangle covers the whole window, in canvas units. With the default
/// settings the reference resolution of 1280 × 720 always fits (a wider window gets more canvas width, a
/// taller one more height) and one canvas unit is <see cref="scaleFactor"/> pixels. Canvas units have y
/// up; window pixels y down.
///
/// The layout of every rectangle below the canvas, and the list of what to draw in which order
/// (depth-first, in sibling order: a later sibling is drawn above an earlier one and above its children),
/// are computed in the canvas's update pass and kept until something changes. Drawing and hit tests only
/// read them. A canvas below another canvas is laid out and drawn as part of the outer one.
/// </summary>
public sealed class Canvas : Behaviour
{
    static Canvas() => StaticReset.Register(ResetForTests, ResetOrder.Engine);

    private static readonly List<Canvas> Enabled = new();
    private static int _nextStamp;

    private readonly List<UIDrawItem> _items = new();
    private int _builtVersion = -1;
    private int _builtWidth = -1, _builtHeight = -1;
    private float _builtScale = -1;

    public Vector2 referenceResolution = new(1280, 720);
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Expand;

    /// <summary>For <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: 0 fits the width, 1 the height, between blends (in log scale).</summary>
    public float matchWidthOrHeight = 0.5f;

    public float constantScaleFactor = 1f;

    private static float _uiScale = 1f;

    /// <summary>The player's UI scale, multiplied into the scale of every canvas that scales with the window (1 is 100 %).</summary>
    public static float uiScale
    {
        get => _uiScale;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), $"UI scale {value} is not a positive number");
            if (_uiScale == value) return;
            _uiScale = value;
            UILayout.Changed();
        }
    }

    /// <summary>Among root canvases, a higher order is drawn later (on top) and hit first.</summary>
    public int sortingOrder;

    internal int LayoutStampValue { get; private set; } = -1;

    /// <summary>Pixels per canvas unit, as of the last layout.</summary>
    public float scaleFactor
    {
        get
        {
            EnsureLayout();
            return _builtScale;
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            EnsureLayout();
            return new Vector2(_builtWidth / _builtScale, _builtHeight / _builtScale);
        }
    }

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>Whether this canvas is the outermost one of its hierarchy (only those are drawn and hit on their own).</summary>
    public bool isRootCanvas => RootCanvasOf(transform) == this;

    /// <summary>Everything to draw, back to front.</summary>
    public IReadOnlyList<UIDrawItem> drawItems
    {
        get
        {
            EnsureLayout();
            return _items;
        }
    }

    private static List<Canvas> _roots = new();
    private static int _rootsVersion = -1;
    private static (int count, long orders) _rootsKey;

    /// <summary>The enabled root canvases in drawing order (by sorting order, then by when they were enabled).</summary>
    public static IReadOnlyList<Canvas> rootCanvases
    {
        get
        {
            long orders = 0;
            foreach (var c in Enabled) orders = orders * 31 + c.sortingOrder;
            if (_rootsVersion == UILayout.Version && _rootsKey == (Enabled.Count, orders)) return _roots;
            var list = new List<Canvas>();
            foreach (var c in Enabled)
                if (c.isRootCanvas) list.Add(c);
            // A stable sort keeps canvases of equal order in enabling order.
            _roots = list.OrderBy(c => c.sortingOrder).ToList();
            _rootsVersion = UILayout.Version;
            _rootsKey = (Enabled.Count, orders);
            return _roots;
        }
    }

    /// <summary>Brings the layout of every enabled canvas up to date now.</summary>
    public static void ForceUpdateCanvases()
    {
        for (int i = 0; i < Enabled.Count; i++) Enabled[i].EnsureLayout();
    }

    public Vector2 CanvasToScreen(Vector2 p)
    {
        EnsureLayout();
        return new Vector2(p.X * _builtScale, _builtHeight - p.Y * _builtScale);
    }

    public Vector2 ScreenToCanvas(Vector2 pixel)
    {
        EnsureLayout();
        return new Vector2(pixel.X / _builtScale, (_builtHeight - pixel.Y) / _builtScale);
    }

    public Rect CanvasToScreen(Rect r)
    {
        EnsureLayout();
        return CanvasToScreenRaw(r);
    }

    /// <summary>The pixels per canvas unit for a window of this size.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return constantScaleFactor > 0 ? constantScaleFactor : 1f;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float w = Math.Max(1, screenWidth) / referenceResolution.X;
        float h = Math.Max(1, screenHeight) / referenceResolution.Y;
        float fit = screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
        };
        return fit * _uiScale;
    }

    protected override void Awake() => _ = rectTransform;

    protected override void OnEnable()
    {
        Enabled.Add(this);
        UILayout.Changed();
    }

    protected override void OnDisable()
    {
        Enabled.Remove(this);
        UILayout.Changed();
    }

    // The update pass: layout is settled before anything is drawn.
    protected override void LateUpdate()
    {
        if (!Application.unattended) EnsureLayout();
    }

    /// <summary>The outermost live canvas at or above <paramref name="t"/>.</summary>
    internal static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? found = null;
        for (var x = t; x is not null; x = x.parent)
            if (x.gameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    internal void EnsureLayout()
    {
        if (RootCanvasOf(transform) is { } root && root != this)
        {
            // Laid out and drawn by the outermost canvas; this one only shares its pixel mapping.
            root.EnsureLayout();
            _builtScale = root._builtScale;
            _builtWidth = root._builtWidth;
            _builtHeight = root._builtHeight;
            LayoutStampValue = root.LayoutStampValue;
            _items.Clear();
            return;
        }
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        float sf = ComputeScaleFactor(w, h);
        if (_builtVersion == UILayout.Version && w == _builtWidth && h == _builtHeight && sf == _builtScale) return;
        _builtVersion = UILayout.Version;
        _builtWidth = w;
        _builtHeight = h;
        _builtScale = sf;
        LayoutStampValue = ++_nextStamp;
        Rebuild();
    }

    private void Rebuild()
    {
        _items.Clear();
        var root = rectTransform;
        var full = new Rect(0, 0, _builtWidth / _builtScale, _builtHeight / _builtScale);
        root.LocalRect = full;
        root.CanvasRectValue = full;
        root.FrameOrigin = Vector2.Zero;
        root.FrameScale = Vector2.One;
        root.LayoutStamp = LayoutStampValue;
        root.LaidOutBy = this;
        bool visible = isActiveAndEnabled;
        if (visible) AddGraphics(gameObject, full, null);
        Rect? clip = visible ? ClipOf(gameObject, full, null) : null;
        Walk(transform, full, Vector2.Zero, Vector2.One, clip, visible);
    }

    private void Walk(Transform parent, Rect parentRect, Vector2 origin, Vector2 scale, Rect? clip, bool visible)
    {
        // Indexed loops: a foreach over the read-only views would box an enumerator per object and rebuild.
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsDestroyed) continue;
            var go = child.gameObject;
            bool vis = visible && go.activeSelf && !go.IsDestroyPending;
            Rect pr = parentRect;
            Vector2 o = origin, s = scale;
            Rect? c = clip;
            if (child.Rect is { IsDestroyed: false } rt)
            {
                rt.Place(pr, o, s);
                rt.LayoutStamp = LayoutStampValue;
                rt.LaidOutBy = this;
                pr = rt.LocalRect;
                o = rt.FrameOrigin;
                s = rt.FrameScale;
                if (vis)
                {
                    AddGraphics(go, rt.CanvasRectValue, clip);
                    c = ClipOf(go, rt.CanvasRectValue, clip);
                }
            }
            Walk(child, pr, o, s, c, vis);
        }
    }

    private void AddGraphics(GameObject go, Rect canvasRect, Rect? clip)
    {
        var screen = CanvasToScreenRaw(canvasRect);
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.enabled && !g.IsDestroyed && !g.IsDestroyPending)
                _items.Add(new UIDrawItem(g, screen, clip));
    }

    private Rect? ClipOf(GameObject go, Rect canvasRect, Rect? clip)
    {
        var mask = go.GetComponent<RectMask>();
        if (mask is null || !mask.enabled) return clip;
        var r = CanvasToScreenRaw(canvasRect);
        return clip is { } outer ? outer.Intersect(r) : r;
    }

    private Rect CanvasToScreenRaw(Rect r) =>
        new(r.x * _builtScale, _builtHeight - (r.y + r.height) * _builtScale, r.width * _builtScale, r.height * _builtScale);

    internal static void ResetForTests()
    {
        Enabled.Clear();
        _uiScale = 1f;
        _roots = new List<Canvas>();
        _rootsVersion = -1;
    }
}

/// <summary>Clips the drawing and the hit area of everything below its object to its rectangle.</summary>
public sealed class RectMask : Behaviour
{
    protected override void OnEnable() => UILayout.Changed();
    protected override void OnDisable() => UILayout.Changed();
}
