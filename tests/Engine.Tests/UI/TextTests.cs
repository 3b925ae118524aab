using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextTests : UITest
{
    private Text Label(string s, float w, float h, int size = 10, TextAnchor align = TextAnchor.UpperLeft)
    {
        var t = Widget<Text>(Canvas, "T", 0, 0, w, h);
        t.text = s;
        t.fontSize = size;
        t.alignment = align;
        return t;
    }

    [Fact]
    public void LatinWrapsAtWordsAndChineseAtCharacters()
    {
        // 6 units per Latin character at size 10: "hello world" is 66 wide, "hello" 30.
        var t = Label("hello world again", 70, 100);
        var l = t.GetLayout();
        Assert.Equal(new[] { "hello world", "again" }, l.runs.Select(r => r.text));
        Assert.Equal(new Vector2(0, 10), l.runs[1].offset);

        // 10 units per Chinese character: four fit in 45.
        t.text = "界面管理器没有设置";
        t.rectTransform.offsetMax = new Vector2(45, 100);
        Assert.Equal(new[] { "界面管理", "器没有设", "置" }, t.GetLayout().runs.Select(r => r.text));

        // A word longer than the line is cut.
        t.text = "abcdefghijklmnop";
        t.rectTransform.offsetMax = new Vector2(30, 100);
        Assert.Equal(new[] { "abcde", "fghij", "klmno", "p" }, t.GetLayout().runs.Select(r => r.text));

        // Explicit line breaks stay; no wrapping when overflow is allowed.
        t.text = "a b c\nd";
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.rectTransform.offsetMax = new Vector2(5, 100);
        Assert.Equal(new[] { "a b c", "d" }, t.GetLayout().runs.Select(r => r.text));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 35, 45)]
    [InlineData(TextAnchor.LowerRight, 70, 90)]
    public void AlignmentPlacesTheBlockInTheRectangle(TextAnchor align, float x, float y)
    {
        var run = Label("abcde", 100, 100, align: align).GetLayout().runs.Single();
        Assert.Equal(new Vector2(x, y), run.offset);
    }

    [Fact]
    public void ColourTagsSplitRunsAndUnknownTagsStayVisible()
    {
        var t = Label("<color=#08FA2B>+15%</color> gold <b>x</b>", 500, 50);
        var runs = t.GetLayout().runs;
        Assert.Equal(new[] { "+15%", " gold x" }, runs.Select(r => r.text));
        Assert.Equal(Color.Parse("#08FA2B"), runs[0].color);
        Assert.Null(runs[1].color);
        Assert.Equal(4 * 6f, runs[1].offset.X, 3);

        t.text = "<color='#000000'>阴</color><wave>";
        Assert.Equal("阴<wave>", t.plainText);
        Assert.Equal(Color.Black, t.GetLayout().runs[0].color);

        t.supportRichText = false;
        Assert.Equal("<color='#000000'>阴</color><wave>", t.plainText);
    }

    [Fact]
    public void FontSizeFollowsTheCanvasScaleAndTheBackendMeasurerIsUsed()
    {
        var t = Label("abc", 100, 20, size: 20);
        Screen.SetSize(2560, 1440);
        Assert.Equal(40, t.GetLayout().fontSize, 3);

        TextMeasure.Current = new FixedMeasurer();
        Assert.Equal(new Vector2(200 - 30, 0), Label("abc", 100, 20, align: TextAnchor.UpperRight).GetLayout().runs[0].offset);
    }

    private sealed class FixedMeasurer : ITextMeasurer
    {
        public float Measure(string text, float fontSize, Font? font) => text.Length * 10;
    }

    [Theory]
    // 6 units per Latin character at size 10, 10 per Chinese one; the box is 60 × 12.
    [InlineData("Upgrade", false, 10, true)]            // 42 wide: fits as it is
    [InlineData("Upgrade now please", false, 10, false)] // wraps to two lines, 20 high: too tall
    [InlineData("Upgrade now please", true, 6, true)]    // shrinks until its two lines fit the 12 units
    [InlineData("防御塔数量已达上限", true, 6, true)]
    [InlineData("防御塔数量已达上限，通过更多波次后可建造更多", true, 6, false)] // even the smallest size wraps too tall
    public void BestFitShrinksATextUntilItFitsItsBox(string s, bool bestFit, int min, bool fits)
    {
        var t = Label(s, 60, 12);
        t.bestFit = bestFit;
        t.minFontSize = min;
        Assert.Equal(fits, t.fitsRect);
        if (bestFit && fits) Assert.True(t.GetLayout().fontSize < 10 || s.Length * 6 <= 60);
    }
}
