using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A vertical list of rows in a clipped viewport, scrolled with the mouse wheel or by dragging. Items are
/// laid out top to bottom, <see cref="itemHeight"/> tall with <see cref="spacing"/> between them, across
/// the viewport's width. The list recycles its rows: it keeps only as many rows as can be seen at once
/// (plus one for a row cut at each edge) and, when scrolling brings other items into view, moves the rows
/// that left the view there and binds them to their new items. A list of a thousand items therefore holds
/// a handful of rows. Rows come from the caller's factory and are bound through the caller's callback.
/// </summary>
public sealed class ScrollList : Behaviour, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly List<GameObject> _rows = new();
    // The item each row shows (-1: hidden); parallel to _rows.
    private readonly List<int> _rowItem = new();
    private Func<GameObject>? _create;
    private Action<GameObject, int>? _bind;
    private int _count;
    private float _scroll;
    private float _laidOutHeight = -1;

    /// <summary>The clipped area; defaults to this object's own rectangle.</summary>
    public RectTransform? viewport;

    /// <summary>The moving parent of the rows; created under the viewport when not set.</summary>
    public RectTransform? content;

    public float itemHeight = 60f;
    public float spacing;

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float scrollSensitivity = 40f;

    public int itemCount => _count;

    /// <summary>How many row objects the list holds (at most what the view shows at once, plus two).</summary>
    public int rowCount => _rows.Count;

    /// <summary>The rows showing items, in item order.</summary>
    public IReadOnlyList<GameObject> items
    {
        get
        {
            var shown = new List<(int item, GameObject row)>();
            for (int i = 0; i < _rows.Count; i++)
                if (_rowItem[i] >= 0) shown.Add((_rowItem[i], _rows[i]));
            shown.Sort((a, b) => a.item.CompareTo(b.item));
            return shown.ConvertAll(s => s.row);
        }
    }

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

    private float Pitch => MathF.Max(1e-3f, itemHeight + spacing);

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

    // A resized window can show more (or fewer) rows than before.
    protected override void Update()
    {
        if (_count > 0 && Viewport.rect.height != _laidOutHeight)
        {
            _scroll = Math.Clamp(_scroll, 0f, maxScroll);
            Place();
        }
    }

    /// <summary>
    /// Shows <paramref name="count"/> items. Rows are made with <paramref name="create"/> when the view
    /// needs more of them (each is put under the content); <paramref name="bind"/> is called for every row
    /// in view with the item it now shows, here and whenever scrolling gives a row another item.
    /// </summary>
    public void SetItemCount(int count, Func<GameObject> create, Action<GameObject, int>? bind = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentNullException.ThrowIfNull(create);
        _create = create;
        _bind = bind;
        _count = count;
        // Every row shows its item afresh: the data behind the indexes may have changed.
        for (int i = 0; i < _rowItem.Count; i++) _rowItem[i] = -1;
        _scroll = Math.Clamp(_scroll, 0f, maxScroll);
        Place();
    }

    /// <summary>Binds every row in view again (the items' data changed, their number did not).</summary>
    public void Refresh()
    {
        for (int i = 0; i < _rowItem.Count; i++) _rowItem[i] = -1;
        Place();
    }

    /// <summary>The row showing item <paramref name="index"/>, or null when that item is scrolled out of view.</summary>
    public GameObject? GetItem(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"no item {index} in a list of {_count}");
        for (int i = 0; i < _rows.Count; i++)
            if (_rowItem[i] == index) return _rows[i];
        return null;
    }

    /// <summary>Scrolls just enough for the item to be fully visible.</summary>
    public void ScrollTo(int index)
    {
        if ((uint)index >= (uint)_count) return;
        float top = index * Pitch, bottom = top + itemHeight;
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
        float view = Viewport.rect.height;
        _laidOutHeight = view;
        var c = Content;
        c.anchorMin = new Vector2(0, 1);
        c.anchorMax = new Vector2(1, 1);
        c.pivot = new Vector2(0.5f, 1);
        c.offsetMin = new Vector2(0, -contentHeight + _scroll);
        c.offsetMax = new Vector2(0, _scroll);

        // The items in view: from the one cut by the top edge to the one cut by the bottom edge.
        int first = Math.Clamp((int)MathF.Floor(_scroll / Pitch), 0, Math.Max(0, _count - 1));
        int last = _count == 0 ? -1 : Math.Min(_count - 1, (int)MathF.Floor((_scroll + MathF.Max(view, 0f)) / Pitch));
        int needed = last - first + 1;
        while (_rows.Count < needed && _create is not null)
        {
            var row = _create() ?? throw new InvalidOperationException("the row factory returned nothing");
            row.transform.SetParent(c.transform, worldPositionStays: false);
            _rows.Add(row);
            _rowItem.Add(-1);
        }

        // Rows already showing an item in view keep it; the others take the items left over.
        Span<bool> covered = needed <= 256 ? stackalloc bool[Math.Max(needed, 0)] : new bool[needed];
        for (int i = 0; i < _rows.Count; i++)
        {
            int item = _rowItem[i];
            if (item >= first && item <= last && Object.IsAlive(_rows[i])) covered[item - first] = true;
            else _rowItem[i] = -1;
        }
        int next = 0;
        for (int i = 0; i < _rows.Count; i++)
        {
            if (!Object.IsAlive(_rows[i])) continue;
            if (_rowItem[i] < 0)
            {
                while (next < needed && covered[next]) next++;
                if (next < needed)
                {
                    covered[next] = true;
                    _rowItem[i] = first + next;
                    _rows[i].SetActive(true);
                    Position(_rows[i], _rowItem[i]);
                    _bind?.Invoke(_rows[i], _rowItem[i]);
                    continue;
                }
                _rows[i].SetActive(false);
                continue;
            }
            Position(_rows[i], _rowItem[i]);
        }
    }

    private void Position(GameObject row, int item)
    {
        var rt = RectTransform.Of(row);
        float top = item * Pitch;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.offsetMin = new Vector2(0, -top - itemHeight);
        rt.offsetMax = new Vector2(0, -top);
    }
}
