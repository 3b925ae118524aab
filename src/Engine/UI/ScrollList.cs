using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A vertical list of rows in a clipped viewport, scrolled with the mouse wheel or by dragging. Rows are
/// laid out top to bottom, <see cref="itemHeight"/> tall with <see cref="spacing"/> between them, across
/// the viewport's width. Rows come from the caller's factory; this list keeps one row per item (no
/// recycling yet: a list of n items holds n rows, and rows left over after a shrink are hidden for reuse).
/// </summary>
public sealed class ScrollList : Behaviour, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly List<GameObject> _rows = new();
    private int _count;
    private float _scroll;

    /// <summary>The clipped area; defaults to this object's own rectangle.</summary>
    public RectTransform? viewport;

    /// <summary>The moving parent of the rows; created under the viewport when not set.</summary>
    public RectTransform? content;

    public float itemHeight = 60f;
    public float spacing;

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float scrollSensitivity = 40f;

    public int itemCount => _count;

    /// <summary>The rows in use, in item order.</summary>
    public IReadOnlyList<GameObject> items => _rows.GetRange(0, _count);

    /// <summary>How far the content is scrolled down from the top, in canvas units (0 up to <see cref="maxScroll"/>).</summary>
    public float scrollPosition
    {
        get => _scroll;
        set
        {
            _scroll = Math.Clamp(value, 0f, maxScroll);
            Place();
        }
    }

    public float contentHeight => _count == 0 ? 0 : _count * itemHeight + (_count - 1) * spacing;

    public float maxScroll => MathF.Max(0f, contentHeight - Viewport.rect.height);

    private RectTransform Viewport => viewport ??= RectTransform.Of(gameObject);

    private RectTransform Content
    {
        get
        {
            if (content is { IsDestroyed: false } c) return c;
            var go = new GameObject("Content");
            go.transform.SetParent(Viewport.transform, worldPositionStays: false);
            content = go.AddComponent<RectTransform>();
            return content;
        }
    }

    protected override void Awake()
    {
        if (Viewport.gameObject.GetComponent<RectMask>() is null) Viewport.gameObject.AddComponent<RectMask>();
        _ = Content;
    }

    /// <summary>
    /// Shows <paramref name="count"/> items: makes missing rows with <paramref name="create"/> (each is put
    /// under the content), then calls <paramref name="bind"/> for every row in use with its item index.
    /// </summary>
    public void SetItemCount(int count, Func<GameObject> create, Action<GameObject, int>? bind = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentNullException.ThrowIfNull(create);
        while (_rows.Count < count)
        {
            var row = create() ?? throw new InvalidOperationException("the row factory returned nothing");
            row.transform.SetParent(Content.transform, worldPositionStays: false);
            _rows.Add(row);
        }
        _count = count;
        for (int i = 0; i < _rows.Count; i++)
        {
            if (!Object.IsAlive(_rows[i])) continue;
            _rows[i].SetActive(i < count);
            if (i < count) bind?.Invoke(_rows[i], i);
        }
        _scroll = Math.Clamp(_scroll, 0f, maxScroll);
        Place();
    }

    public GameObject GetItem(int index) =>
        (uint)index < (uint)_count ? _rows[index] : throw new ArgumentOutOfRangeException(nameof(index), $"no row {index} in a list of {_count}");

    /// <summary>Scrolls just enough for the item to be fully visible.</summary>
    public void ScrollTo(int index)
    {
        if ((uint)index >= (uint)_count) return;
        float top = index * (itemHeight + spacing), bottom = top + itemHeight;
        float view = Viewport.rect.height;
        if (top < _scroll) scrollPosition = top;
        else if (bottom > _scroll + view) scrollPosition = bottom - view;
    }

    public void OnScroll(PointerEventData eventData) => scrollPosition -= eventData.scrollDelta * scrollSensitivity;

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        var canvas = Canvas.RootCanvasOf(transform);
        float k = canvas?.scaleFactor ?? 1f;
        // Window pixels run down, so dragging down (positive delta) pulls the content down, towards the top.
        scrollPosition -= eventData.delta.Y / k;
    }

    public void OnEndDrag(PointerEventData eventData) { }

    private void Place()
    {
        var c = Content;
        c.anchorMin = new Vector2(0, 1);
        c.anchorMax = new Vector2(1, 1);
        c.pivot = new Vector2(0.5f, 1);
        c.offsetMin = new Vector2(0, -contentHeight + _scroll);
        c.offsetMax = new Vector2(0, _scroll);
        for (int i = 0; i < _count; i++)
        {
            if (!Object.IsAlive(_rows[i])) continue;
            var rt = RectTransform.Of(_rows[i]);
            float top = i * (itemHeight + spacing);
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.offsetMin = new Vector2(0, -top - itemHeight);
            rt.offsetMax = new Vector2(0, -top);
        }
    }
}
