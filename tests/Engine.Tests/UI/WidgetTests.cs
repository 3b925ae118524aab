using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

// Engine.Image (pixels) sits in an enclosing namespace; the widget is meant here.
using Image = Engine.UI.Image;

public class WidgetTests : UITest
{
    private (Toggle toggle, Image check, List<bool> changes) MakeToggle(ToggleGroup? group, float x)
    {
        var bg = Widget<Image>(Canvas, "T" + x, x, 0, 50, 50);
        var check = Widget<Image>(bg, "Check", 0, 0, 50, 50);
        var t = bg.gameObject.AddComponent<Toggle>();
        t.graphic = check;
        t.group = group;
        var changes = new List<bool>();
        t.onValueChanged.AddListener(changes.Add);
        return (t, check, changes);
    }

    [Fact]
    public void TogglesFlipOnClickAndAGroupKeepsOneOn()
    {
        var group = new GameObject("Group").AddComponent<ToggleGroup>();
        var (a, aCheck, aChanges) = MakeToggle(group, 0);
        var (b, _, bChanges) = MakeToggle(group, 100);
        Assert.False(aCheck.enabled);

        Click(Px(25, 25));
        Assert.True(a.isOn);
        Assert.True(aCheck.enabled);
        Click(Px(125, 25));
        Assert.Equal((false, true), (a.isOn, b.isOn));
        Assert.Equal(new[] { true, false }, aChanges);
        Assert.Equal(new[] { true }, bChanges);

        // The last one on stays on unless the group allows none.
        Click(Px(125, 25));
        Assert.True(b.isOn);
        Assert.Equal(new[] { true }, bChanges);

        group.SetAllTogglesOff();
        Assert.Equal((false, false), (a.isOn, b.isOn));
        Assert.Equal(new[] { true, false }, bChanges);

        a.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, aChanges);

        // A lone toggle switches freely.
        var (solo, _, soloChanges) = MakeToggle(null, 200);
        Click(Px(225, 25));
        Click(Px(225, 25));
        Assert.Equal(new[] { true, false }, soloChanges);
        Assert.False(solo.isOn);
    }

    [Fact]
    public void SliderStretchesItsFillAndFollowsThePointer()
    {
        var bg = Widget<Image>(Canvas, "Slider", 0, 0, 200, 20);
        var area = Node(bg, "Fill Area", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fill = Node(area, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fill.gameObject.AddComponent<Image>();
        var slider = bg.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        slider.value = 0.25f;
        Assert.Equal(50, fill.canvasRect.width, 3);
        slider.maxValue = 10;
        slider.value = 20; // clamped
        Assert.Equal(10, slider.value);
        Assert.Equal(200, fill.canvasRect.width, 3);

        slider.SetValueWithoutNotify(5);
        Assert.Equal(100, fill.canvasRect.width, 3);
        Assert.Equal(new[] { 0.25f, 10f }, seen);

        Press(Px(150, 10));
        Assert.Equal(7.5f, slider.value, 3);
        Release(Px(150, 10));
        slider.interactable = false;
        Click(Px(20, 10));
        Assert.Equal(7.5f, slider.value, 3);
    }

    [Fact]
    public void DropdownOpensAListAndAChoiceSetsTheValue()
    {
        var box = Widget<Image>(Canvas, "Dropdown", 100, 400, 200, 30);
        var caption = Widget<Text>(box, "Label", 0, 0, 200, 30);
        var dd = box.gameObject.AddComponent<Dropdown>();
        dd.captionText = caption;
        dd.AddOptions(new[] { "zh", "en" });
        var chosen = new List<int>();
        dd.onValueChanged.AddListener(chosen.Add);
        Assert.Equal("zh", caption.text);

        Click(Px(150, 415));
        Assert.True(dd.IsExpanded);
        // The list opens below the box: item 1 is the second row of itemHeight under it.
        Click(Px(150, 400 - dd.itemHeight * 1.5f));
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.value);
        Assert.Equal("en", caption.text);
        Assert.Equal(new[] { 1 }, chosen);

        // A click beside the open list closes it and changes nothing.
        Click(Px(150, 415));
        Assert.True(dd.IsExpanded);
        Click(Px(900, 100));
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.value);

        dd.value = 1;
        dd.value = 7; // clamped to the last option, already chosen
        Assert.Equal(new[] { 1 }, chosen);
    }

    [Fact]
    public void ScrollListStacksRowsClipsThemAndScrollsWithinBounds()
    {
        var view = Box(Canvas, "List", 0, 0, 300, 200);
        var list = view.gameObject.AddComponent<ScrollList>();
        list.itemHeight = 50;
        list.spacing = 10;
        var bound = new List<int>();
        list.SetItemCount(6, () =>
        {
            var go = new GameObject("Row");
            go.AddComponent<Image>();
            return go;
        }, (_, i) => bound.Add(i));

        // A 200-high view shows items 0 to 3 (row 3 begins 180 down): four rows for six items.
        Assert.Equal(new[] { 0, 1, 2, 3 }, bound);
        Assert.Equal(4, list.rowCount);
        Assert.Equal(350, list.contentHeight);
        Assert.Equal(150, list.maxScroll);
        var r1 = list.GetItem(1)!.GetComponent<RectTransform>()!;
        Assert.Equal(new Rect(0, 90, 300, 50), r1.canvasRect);
        Assert.Null(list.GetItem(5));

        // Only the top 20 units of row 3 are inside the view.
        var row3 = list.GetItem(3)!.GetComponent<Image>();
        Assert.Same(row3, EventSystem.RaycastUI(Px(10, 10)).graphic);
        Assert.False(EventSystem.RaycastUI(Px(10, -5)).isValid);

        bound.Clear();
        Host.Input.Wheel = -1; // one notch down: 40 units, item 4 comes into view, item 0 stays cut at the top
        MoveTo(Px(100, 100));
        Host.Input.Wheel = 0;
        Assert.Equal(list.scrollSensitivity, list.scrollPosition);
        Assert.Equal(new Rect(0, 90 + 40, 300, 50), r1.canvasRect);
        Assert.Equal(new[] { 4 }, bound);

        // Item 0 scrolls out; its row is moved down to item 5 rather than a new row being made.
        bound.Clear();
        var row0 = list.GetItem(0);
        list.ScrollTo(5);
        Assert.Equal(150, list.scrollPosition);
        Assert.Equal(new[] { 5 }, bound);
        Assert.Same(row0, list.GetItem(5));
        Assert.Equal(new Rect(0, 200 - 350 + 150, 300, 50), list.GetItem(5)!.GetComponent<RectTransform>()!.canvasRect);
        Assert.Equal(5, list.rowCount);
        list.scrollPosition = 1000;
        Assert.Equal(150, list.scrollPosition);

        // Shrinking hides the spare rows; growing again reuses them.
        list.SetItemCount(2, () => throw new InvalidOperationException("no new rows needed"));
        Assert.Equal(0, list.scrollPosition);
        Assert.Equal(2, list.items.Count);
        Assert.Equal(3, list.gameObject.GetComponentsInChildren<Image>(includeInactive: true).Count(i => !i.gameObject.activeSelf));
        list.SetItemCount(6, () => throw new InvalidOperationException("no new rows needed"));
        Assert.Equal(4, list.items.Count);
    }

    [Fact]
    public void ScrollListOfAThousandItemsHoldsOnlyTheRowsInView()
    {
        var view = Box(Canvas, "List", 0, 0, 300, 200);
        var list = view.gameObject.AddComponent<ScrollList>();
        list.itemHeight = 40;
        var shown = new Dictionary<GameObject, int>();
        int made = 0;
        list.SetItemCount(1000, () => { made++; return new GameObject("Row"); }, (row, i) => shown[row] = i);
        for (int step = 0; step < 300; step++) list.scrollPosition += 137;
        Assert.Equal(list.maxScroll, list.scrollPosition);
        Assert.True(made <= 7, $"{made} rows made");
        // Every row in view shows the item at its place, and the last item is among them.
        var visible = list.items.Select(r => shown[r]).ToArray();
        Assert.Equal(Enumerable.Range(995, 5), visible);
        foreach (var row in list.items)
            Assert.Equal(-shown[row] * 40f, RectTransform.Of(row).offsetMax.Y);
    }

    // A radial fill keeps the whole rectangle for the backend's pie; an empty one draws nothing.
    [Theory]
    [InlineData(FillMethod.Radial360, 0.3f, true, 80f)]
    [InlineData(FillMethod.Radial360, 0f, false, 80f)]
    [InlineData(FillMethod.Horizontal, 0.25f, true, 20f)]
    public void FilledImagesCoverTheirShareOrTheWholeRectangleForAPie(FillMethod method, float fill, bool drawn, float width)
    {
        var image = new GameObject("i").AddComponent<Image>();
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillAmount = fill;
        Assert.Equal(drawn, image.TryGetQuad(new Rect(10, 10, 80, 80), out var dest, out _));
        if (drawn) Assert.Equal(width, dest.width);
    }
}
