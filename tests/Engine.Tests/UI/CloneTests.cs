/*
 * Checks Object.Instantiate on live UI objects. A row with a label, a bar and a toggle is copied,
 * and the copy is tested for three things: references inside the row point at the copy's own
 * parts, references outside it stay as they were, and lists, arrays and listeners are not shared.
 * A second test follows an inactive original, whose copy wakes on activation.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

using Image = Engine.UI.Image;

public class CloneTests : UITest
{
    public sealed class Row : Behaviour
    {
        public Text? label;
        public Image? outside;
        public List<Image> parts = new();
        public int number;
        public string[] tags = [];
        public Action? callback;
        /// <summary>
        /// Private state is left out of a copy: the original is set to 99 below, and the copy reads
        /// the initial 7.
        /// </summary>
        private int _secret = 7;
        public int secret => _secret;
        public int awakeNumber = -1;

        public void SetSecret(int v) => _secret = v;

        protected override void Awake() => awakeNumber = number; // fields are in place before Awake
    }

    [Fact]
    public void ACopyCarriesFieldsPointsInsideItselfAndSharesNothingMutable()
    {
        var group = new GameObject("Group").AddComponent<ToggleGroup>();
        var outside = Widget<Image>(Canvas, "Outside", 500, 500, 10, 10);
        var rowRt = Box(Canvas, "Row", 10, 10, 200, 40);
        var row = rowRt.gameObject.AddComponent<Row>();
        var label = Node(rowRt, "Label", Vector2.Zero, Vector2.One, new Vector2(5, 0), new Vector2(-5, 0)).gameObject.AddComponent<Text>();
        label.text = "Stone Tower";
        var bar = Node(rowRt, "Bar", Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.25f;
        var toggle = rowRt.gameObject.AddComponent<Toggle>();
        toggle.group = group;
        toggle.graphic = bar;
        int originalClicks = 0;
        toggle.onValueChanged.AddListener(_ => originalClicks++);
        row.label = label;
        row.outside = outside;
        row.parts.Add(bar);
        row.number = 42;
        row.tags = ["a", "b"];
        row.callback = () => { };
        row.SetSecret(99);

        var copy = Object.Instantiate(row, Canvas.transform, worldPositionStays: false);

        Assert.NotSame(row, copy);
        var copyLabel = copy.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        var copyBar = copy.transform.Find("Bar")!.gameObject.GetComponent<Image>()!;
        Assert.Same(copyLabel, copy.label);
        Assert.Equal("Stone Tower", copyLabel.text);
        Assert.Same(outside, copy.outside);
        Assert.Equal(new[] { copyBar }, copy.parts);
        Assert.NotSame(row.parts, copy.parts);
        // The original woke while number was still 0, so 42 in awakeNumber comes from the copy's
        // own Awake, run after the fields were copied.
        Assert.Equal((42, 42), (copy.number, copy.awakeNumber));
        Assert.Equal(row.tags, copy.tags);
        Assert.NotSame(row.tags, copy.tags);
        Assert.Null(copy.callback);
        Assert.Equal(7, copy.secret); // a game component's private state starts fresh
        Assert.Equal(0.25f, copyBar.fillAmount);
        Assert.Equal(ImageType.Filled, copyBar.type);
        // With worldPositionStays false and the same parent, the copied anchors and offsets give
        // the same rectangle.
        Assert.Equal(rowRt.canvasRect, copy.GetComponent<RectTransform>()!.canvasRect);

        // The copy's toggle joins the same group, drives its own check mark and has no listeners of the original.
        var copyToggle = copy.GetComponent<Toggle>()!;
        Assert.Same(copyBar, copyToggle.graphic);
        Assert.Contains(copyToggle, group.toggles);
        copyToggle.isOn = true;
        Assert.True(copyBar.enabled);
        Assert.False(bar.enabled);
        Assert.Equal(0, originalClicks);
        // Turning the original on makes the group turn the copy off, and the original's listener
        // hears one change.
        toggle.isOn = true;
        Assert.False(copyToggle.isOn);
        Assert.Equal(1, originalClicks);
    }

    [Fact]
    public void AnInactiveTemplateGivesAnInactiveCopyThatWakesWhenShown()
    {
        var rt = Box(Canvas, "Template", 0, 0, 10, 10);
        var row = rt.gameObject.AddComponent<Row>();
        // Set after Awake has run, so the original keeps awakeNumber 0.
        row.number = 5;
        rt.gameObject.SetActive(false);
        var copy = Object.Instantiate(rt.gameObject, Canvas.transform, false);
        Assert.False(copy.activeSelf);
        Assert.Equal(0, copy.GetComponent<Row>()!.awakeNumber); // copied from the original, which woke with 0

        // The first Awake of the copy runs here and overwrites the copied 0 with 5.
        copy.SetActive(true);
        Assert.Equal(5, copy.GetComponent<Row>()!.awakeNumber);
    }
}
