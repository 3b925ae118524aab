using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

// Engine.Image (pixels) sits in an enclosing namespace; the widget is meant here.
using Image = Engine.UI.Image;

public class LayoutTests : UITest
{
    // A 400 × 200 panel in the middle of the canvas holds the rectangle under test.
    private RectTransform Panel()
    {
        // Both anchors at the centre give no span, so sizeDelta alone makes the size. On a 1280 by
        // 720 canvas the lower-left corner lands at (440, 260).
        var p = Node(Canvas, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        p.sizeDelta = new Vector2(400, 200);
        return p;
    }

    /// <summary>
    /// Second row: 1920 by 1200 gives a scale of 1.5 and a canvas of 1280 by 800, so the panel
    /// starts at (440, 300). In pixels x is 440 * 1.5 = 660, and y from the top is (800 - 300 -
    /// 200) * 1.5 = 450.
    /// </summary>
    [Theory]
    // window     anchorMin  anchorMax  offsetMin   offsetMax   pivot      scale  -> canvas rect (x, y, w, h)   window pixels (x, y, w, h)
    [InlineData(1280, 720, 0, 0, 1, 1, 0, 0, 0, 0, .5f, .5f, 1, 440, 260, 400, 200, 440, 260, 400, 200)]
    [InlineData(1920, 1200, 0, 0, 1, 1, 0, 0, 0, 0, .5f, .5f, 1, 440, 300, 400, 200, 660, 450, 600, 300)]
    [InlineData(1280, 720, 0, 0, 1, 1, 10, 20, -30, -40, .5f, .5f, 1, 450, 280, 360, 140, 450, 300, 360, 140)]
    [InlineData(1920, 1200, 0, 0, 1, 1, 10, 20, -30, -40, .5f, .5f, 1, 450, 320, 360, 140, 675, 510, 540, 210)]
    // Pinned to the upper-left corner, 100 × 50, 5 units in from both edges.
    [InlineData(1280, 720, 0, 1, 0, 1, 5, -55, 105, -5, 0, 1, 1, 445, 405, 100, 50, 445, 265, 100, 50)]
    [InlineData(1920, 1200, 0, 1, 0, 1, 5, -55, 105, -5, 0, 1, 1, 445, 445, 100, 50, 667.5f, 457.5f, 150, 75)]
    // A strip along the bottom edge, 30 high.
    [InlineData(1280, 720, 0, 0, 1, 0, 0, 0, 0, 30, .5f, 0, 1, 440, 260, 400, 30, 440, 430, 400, 30)]
    [InlineData(1920, 1200, 0, 0, 1, 0, 0, 0, 0, 30, .5f, 0, 1, 440, 300, 400, 30, 660, 705, 600, 45)]
    // Scaled by 2 about a pivot at its lower-left corner: it grows up and right only.
    [InlineData(1280, 720, .5f, .5f, .5f, .5f, 0, 0, 50, 25, 0, 0, 2, 640, 360, 100, 50, 640, 310, 100, 50)]
    // Scaled by 0.5 about its centre: it shrinks in place.
    [InlineData(1920, 1200, .5f, .5f, .5f, .5f, -50, -50, 50, 50, .5f, .5f, .5f, 615, 375, 50, 50, 922.5f, 562.5f, 75, 75)]
    public void RectanglesFollowAnchorsOffsetsPivotAndScaleAtEachWindowSize(
        int sw, int sh, float aminX, float aminY, float amaxX, float amaxY, float ominX, float ominY, float omaxX, float omaxY,
        float px, float py, float scale, float cx, float cy, float cw, float ch, float sx, float sy, float swd, float sht)
    {
        Screen.SetSize(sw, sh);
        var rt = Node(Panel(), "Child", new(aminX, aminY), new(amaxX, amaxY), new(ominX, ominY), new(omaxX, omaxY));
        // Changing the pivot leaves the offsets alone; it matters to the rectangle once the scale
        // differs from 1, as scaling happens about it.
        rt.pivot = new Vector2(px, py);
        rt.transform.localScale = new Vector3(scale, scale, 1);

        AssertRect(new Rect(cx, cy, cw, ch), rt.canvasRect);
        AssertRect(new Rect(sx, sy, swd, sht), rt.screenRect);
    }

    /// <summary>
    /// The expected numbers follow from a 1280 by 720 reference. At 1920 by 1200 the ratios are 1.5
    /// and 1.667: Expand takes the smaller, so the canvas is at least the reference size, and
    /// Shrink the larger. The last row has ratios 2 and 1, whose halfway point in log scale is the
    /// square root of 2.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, ScreenMatchMode.Expand, 1f, 1280, 720)]
    [InlineData(1920, 1080, ScreenMatchMode.Expand, 1.5f, 1280, 720)]
    [InlineData(1920, 1200, ScreenMatchMode.Expand, 1.5f, 1280, 800)]   // taller window: more canvas height
    [InlineData(2560, 1080, ScreenMatchMode.Expand, 1.5f, 1706.67f, 720)] // wider window: more canvas width
    [InlineData(640, 720, ScreenMatchMode.Expand, 0.5f, 1280, 1440)]
    [InlineData(1920, 1200, ScreenMatchMode.Shrink, 1.6667f, 1152, 720)]
    [InlineData(2560, 720, ScreenMatchMode.MatchWidthOrHeight, 1.4142f, 1810.2f, 509.1f)] // halfway in log scale
    public void CanvasScalesWithTheWindow(int sw, int sh, ScreenMatchMode mode, float scale, float w, float h)
    {
        Canvas.screenMatchMode = mode;
        Screen.SetSize(sw, sh);
        Assert.Equal(scale, Canvas.scaleFactor, 3);
        Assert.Equal(w, Canvas.size.X, 0.1);
        Assert.Equal(h, Canvas.size.Y, 0.1);
    }

    [Fact]
    public void TheUIScaleGrowsEveryCanvasAndAPanelThatWouldNotFitShrinksWhileAContentScaleKeepsItsPlace()
    {
        var panel = Panel();
        panel.sizeDelta = new Vector2(800, 400);
        var corner = Node(Canvas, "Corner", new(1, 1), new(1, 1), new(-110, -60), new(-10, -10));
        Canvas.uiScale = 2;
        Assert.Equal(2f, Canvas.scaleFactor, 3);
        Assert.Equal(new Vector2(640, 360), Canvas.size);
        AssertRect(new Rect(-160, -40, 1600, 800), panel.screenRect);    // leaves the 1280 × 720 window
        AssertRect(new Rect(1060, 20, 200, 100), corner.screenRect);     // stays at its corner, twice as large
        panel.shrinkToFit = true;
        AssertRect(new Rect(0, 40, 1280, 640), panel.screenRect);        // as large as fits, about its centre
        Canvas.uiScale = 0.5f;
        AssertRect(new Rect(440, 260, 400, 200), panel.screenRect);      // inside the window: as the scale says

        // A full-window part with a content scale of 1/2 at 200 % covers the window while its inside is laid out as at 100 %.
        Canvas.uiScale = 2;
        var hud = Node(Canvas, "Hud", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var pinned = Node(hud, "Pinned", new(1, 1), new(1, 1), new(-110, -60), new(-10, -10));
        hud.contentScale = 0.5f;
        AssertRect(new Rect(0, 0, 1280, 720), hud.screenRect);
        AssertRect(new Rect(1170, 10, 100, 50), pinned.screenRect);      // as at 100 %
        Assert.Throws<ArgumentOutOfRangeException>(() => hud.contentScale = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => Canvas.uiScale = float.NaN);
    }

    [Fact]
    public void LayoutFollowsChangesWithoutAFrameAndParentScaleReachesChildren()
    {
        var panel = Panel();
        var child = Node(panel, "Child", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        AssertRect(new Rect(440, 260, 400, 200), child.canvasRect);

        panel.anchoredPosition = new Vector2(100, 0);
        AssertRect(new Rect(540, 260, 400, 200), child.canvasRect);

        // An opening window grows from nothing about its centre.
        panel.transform.localScale = Vector3.Zero;
        // The moved panel's centre is (540 + 200, 260 + 100), and at zero scale the child
        // collapses onto it.
        AssertRect(new Rect(740, 360, 0, 0), child.canvasRect);
        panel.transform.localScale = Vector3.One;

        // Moving the child to another parent lays it out there.
        child.transform.SetParent(Canvas.transform, worldPositionStays: false);
        AssertRect(new Rect(0, 0, 1280, 720), child.canvasRect);

        // Half the reference size halves the scale; the canvas stays 1280 by 720 while the pixels
        // shrink.
        Screen.SetSize(640, 360);
        AssertRect(new Rect(0, 0, 640, 360), child.screenRect);
    }

    [Fact]
    public void SizeDeltaAndAnchoredPositionAreViewsOfTheOffsets()
    {
        var rt = Node(Canvas, "R", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // With the pivot at the upper-left corner, anchoredPosition places that corner: the top is
        // at -200 and the bottom 100 lower, at -300.
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(200, 100);
        rt.anchoredPosition = new Vector2(0, -200);
        Assert.Equal(new Vector2(0, -300), rt.offsetMin);
        Assert.Equal(new Vector2(200, -200), rt.offsetMax);

        // Width of a bar inside a stretched parent: the anchors' span counts.
        var bar = Node(Box(Canvas, "Back", 0, 0, 300, 20), "Bar", Vector2.Zero, new(0.5f, 1), Vector2.Zero, Vector2.Zero);
        Assert.Equal(150, bar.rect.width);
        // Half of the 300-wide parent already gives 150, so the offsets have to take away 90 to
        // reach 60.
        bar.SetSizeWithCurrentAnchors(Axis.Horizontal, 60);
        Assert.Equal(60, bar.rect.width, 3);
        Assert.Equal(20, bar.rect.height, 3);
    }

    [Fact]
    public void DrawOrderIsDepthFirstInSiblingOrderAndSkipsHiddenObjects()
    {
        var a = Widget<Image>(Canvas, "A", 0, 0, 10, 10);
        var a1 = Widget<Image>(a, "A1", 0, 0, 10, 10);
        var b = Widget<Image>(Canvas, "B", 0, 0, 10, 10);
        var c = Widget<Text>(Canvas, "C", 0, 0, 10, 10);
        Assert.Equal(new Graphic[] { a, a1, b, c }, Canvas.drawItems.Select(i => i.graphic));

        a.transform.SetAsLastSibling();
        Assert.Equal(new Graphic[] { b, c, a, a1 }, Canvas.drawItems.Select(i => i.graphic));

        // Three ways to hide: an inactive object, a disabled graphic and an inactive child under a
        // visible parent.
        b.gameObject.SetActive(false);
        c.enabled = false;
        a1.gameObject.SetActive(false);
        Assert.Equal(new Graphic[] { a }, Canvas.drawItems.Select(i => i.graphic));

        // Takes effect without a frame, and the draw list is empty on the next read.
        Object.DestroyImmediate(a.gameObject);
        Assert.Empty(Canvas.drawItems);
    }

    [Fact]
    public void UnchangedLayoutIsKeptBetweenFrames()
    {
        var img = Widget<Image>(Canvas, "A", 0, 0, 10, 10);
        Host.RunFrame();
        var before = Canvas.drawItems;
        int stamp = Canvas.LayoutStampValue;
        Host.RunFrames(3);
        Assert.Equal(stamp, Canvas.LayoutStampValue);
        img.rectTransform.anchoredPosition += Vector2.One;
        Host.RunFrame();
        Assert.NotEqual(stamp, Canvas.LayoutStampValue);
        // The list object is reused when the layout changes, so a caller holding it sees new
        // contents instead of an old snapshot.
        Assert.Same(before, Canvas.drawItems);
    }

    [Fact]
    public void ACanvasNobodyDrawsIsLaidOutOnlyWhenSomethingAsks()
    {
        Application.unattended = true;
        var img = Widget<Image>(Canvas, "A", 0, 0, 10, 10);
        Assert.Equal(new Rect(0, 710, 10, 10), Canvas.drawItems.Single().screenRect);
        img.rectTransform.anchoredPosition += new Vector2(100, 0);
        Host.RunFrames(3);
        // The frames' own pass left the layout alone; a hit test or a drawing still reads the moved widget where it now is.
        Assert.Equal(new Rect(100, 710, 10, 10), Canvas.drawItems.Single().screenRect);
    }

    [Fact]
    public void ACanvasInsideAnotherIsLaidOutAsPartOfTheOuterOne()
    {
        var panel = Panel();
        var inner = panel.gameObject.AddComponent<Canvas>();
        var child = Node(panel, "Child", Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var img = child.gameObject.AddComponent<Image>();
        Host.RunFrames(2); // both canvases take their update pass

        Assert.False(inner.isRootCanvas);
        AssertRect(new Rect(440, 260, 200, 200), child.canvasRect);
        AssertRect(new Rect(440, 260, 400, 200), panel.canvasRect);
        Assert.Contains(Canvas.drawItems, i => i.graphic == img);
        Assert.DoesNotContain(inner, Canvas.rootCanvases);
    }

    [Fact]
    public void ARectangleIsOnePerObject()
    {
        var go = new GameObject("x");
        var img = go.AddComponent<Image>();
        // Image already brought a RectTransform, so adding one returns the existing component.
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(img.rectTransform, rt);
        Assert.Single(go.GetComponents<RectTransform>());
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        // Used in the message alone; the tolerance is the 0.01 below.
        const int p = 2;
        Assert.True(Math.Abs(expected.x - actual.x) < 0.01f && Math.Abs(expected.y - actual.y) < 0.01f
                    && Math.Abs(expected.width - actual.width) < 0.01f && Math.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual} (to {p} places)");
    }
}
