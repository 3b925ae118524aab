using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A closed box showing the chosen option in <see cref="captionText"/>; a click opens a list of all
/// options under it (above it when there is no room below), drawn over everything else in the canvas.
/// Choosing an option sets <see cref="value"/> and closes the list; a click anywhere else closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text) => this.text = text;

        public string text = "";
        public Sprite? image;
    }

    private int _value;
    private GameObject? _list;

    public List<OptionData> options = new();
    public Text? captionText;

    /// <summary>Height of one row of the open list, in canvas units.</summary>
    public float itemHeight = 36f;

    public Color listColor = new(0.18f, 0.18f, 0.2f, 0.95f);
    public Color itemColor = new(0.26f, 0.26f, 0.3f);
    public Color itemTextColor = Color.White;

    public WidgetEvent<int> onValueChanged { get; } = new();

    /// <summary>
    /// Where the open list is placed (as last child): the dropdown's window, so that a window opened later
    /// is drawn and clicked above the list. It must cover the whole canvas; null: the canvas itself.
    /// </summary>
    public Transform? listParent;

    /// <summary>The index of the chosen option (0 when there are none).</summary>
    public int value
    {
        get => _value;
        set => Set(value, sendCallback: true);
    }

    public bool IsExpanded => _list is not null && Object.IsAlive(_list);

    /// <summary>The open list's object while it is shown.</summary>
    public GameObject? listObject => IsExpanded ? _list : null;

    public void SetValueWithoutNotify(int v) => Set(v, sendCallback: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (captionText is { IsDestroyed: false } c)
            c.text = _value >= 0 && _value < options.Count ? options[_value].text : "";
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0 || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    public void Show()
    {
        if (IsExpanded || !isActiveAndEnabled) return;
        var canvas = Canvas.RootCanvasOf(transform);
        if (canvas is null) return;
        var own = rectTransform.canvasRect;
        float h = itemHeight * options.Count;
        float top = own.y - h >= 0 ? own.y : own.yMax + h; // below, or above when there is no room

        _list = new GameObject("Dropdown List");
        _list.transform.SetParent(listParent is { } p && Object.IsAlive(p) ? p : canvas.transform, worldPositionStays: false);
        var listRect = _list.AddComponent<RectTransform>();
        listRect.anchorMin = Vector2.Zero;
        listRect.anchorMax = Vector2.One;
        listRect.offsetMin = Vector2.Zero;
        listRect.offsetMax = Vector2.Zero;

        var blocker = Child(_list, "Blocker", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        blocker.AddComponent<Image>().color = Color.Clear;
        blocker.AddComponent<ClickRelay>().clicked = Hide;

        var panel = Child(_list, "Panel", Vector2.Zero, Vector2.Zero, new Vector2(own.x, top - h), new Vector2(own.xMax, top));
        panel.AddComponent<Image>().color = listColor;
        int fontSize = captionText?.fontSize ?? 14;
        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            var item = Child(panel, "Item " + i, new Vector2(0, 1), Vector2.One, new Vector2(0, -(i + 1) * itemHeight), new Vector2(0, -i * itemHeight));
            item.AddComponent<Image>().color = i == _value ? Color.Lerp(itemColor, Color.White, 0.25f) : itemColor;
            item.AddComponent<Button>().onClick.AddListener(() =>
            {
                value = index;
                Hide();
            });
            var label = Child(item, "Label", Vector2.Zero, Vector2.One, new Vector2(10, 0), new Vector2(-10, 0));
            var text = label.AddComponent<Text>();
            text.text = options[i].text;
            text.fontSize = fontSize;
            text.color = itemTextColor;
            text.alignment = TextAnchor.MiddleLeft;
            text.raycastTarget = false;
        }
    }

    public void Hide()
    {
        if (_list is not null) Object.Destroy(_list);
        _list = null;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void Start() => RefreshShownValue();

    private void Set(int v, bool sendCallback)
    {
        v = Math.Clamp(v, 0, Math.Max(0, options.Count - 1));
        if (v == _value) return;
        _value = v;
        RefreshShownValue();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    private static GameObject Child(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax) =>
        RectTransform.CreateChild(parent.transform, name, anchorMin, anchorMax, offsetMin, offsetMax).gameObject;

    /// <summary>Turns a click on its object into a callback (the blocker behind an open list).</summary>
    private sealed class ClickRelay : Behaviour, IPointerClickHandler
    {
        public Action? clicked;
        public void OnPointerClick(PointerEventData eventData) => clicked?.Invoke();
    }
}
