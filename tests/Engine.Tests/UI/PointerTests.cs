/*
 * Drives simulated pointer input and checks which object gets each event, and in what order. Tests
 * build widgets on the canvas from UITest, turn canvas units into window pixels with Px, and then
 * either ask EventSystem for a raycast directly or go through MoveTo, Press, Release and Click,
 * which set the host's input and run frames. Objects with a Recorder append to one shared log, so
 * a test that compares a whole sequence has to clear the entries left by its earlier steps.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

// Engine.Image (pixels) sits in an enclosing namespace; the widget is meant here.
using Image = Engine.UI.Image;

public class PointerTests : UITest
{
    /// <summary>Writes every pointer event it gets as "name:event".</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Static so that events of different objects land in one list and their relative order can
        /// be compared.
        /// </summary>
        public static readonly List<string> Log = new();
        /// <summary>
        /// Written by click and drag only; the other events leave the previous value in place.
        /// </summary>
        public Vector3 LastWorld;
        private void Add(string e) => Log.Add(name + ":" + e);
        public void OnPointerDown(PointerEventData e) => Add("down");
        public void OnPointerUp(PointerEventData e) => Add("up");
        public void OnPointerClick(PointerEventData e) { Add("click"); LastWorld = e.pointerCurrentRaycast.worldPosition; }
        public void OnBeginDrag(PointerEventData e) => Add("begin");
        public void OnDrag(PointerEventData e) { Add("drag"); LastWorld = e.pointerCurrentRaycast.worldPosition; }
        public void OnEndDrag(PointerEventData e) => Add("end");
        public void OnPointerEnter(PointerEventData e) => Add("enter");
        public void OnPointerExit(PointerEventData e) => Add("exit");
    }

    /// <summary>
    /// xUnit creates a new instance for each test, so this empties the static log before every one
    /// of them.
    /// </summary>
    public PointerTests() => Recorder.Log.Clear();

    /// <summary>
    /// The Image gives raycasts something to hit, and the Recorder on the same object handles
    /// presses, clicks and drags, so pressing it and moving far enough starts a drag.
    /// </summary>
    private Image Target(Component parent, string name, float x, float y, float w, float h)
    {
        var img = Widget<Image>(parent, name, x, y, w, h);
        img.gameObject.AddComponent<Recorder>();
        return img;
    }

    [Fact]
    public void HitsGoToTheTopmostRaycastTarget()
    {
        var back = Widget<Image>(Canvas, "Back", 0, 0, 400, 400);
        var front = Widget<Image>(Canvas, "Front", 100, 100, 100, 100);
        var label = Widget<Text>(front, "Label", 0, 0, 100, 100);

        // The later sibling is on top; a child is above its parent.
        Assert.Same(label, EventSystem.RaycastUI(Px(150, 150)).graphic);
        // At (150, 150) all three graphics overlap, so taking the top one out of the running
        // exposes the next one below.
        label.raycastTarget = false;
        Assert.Same(front, EventSystem.RaycastUI(Px(150, 150)).graphic);
        front.enabled = false;
        Assert.Same(back, EventSystem.RaycastUI(Px(150, 150)).graphic);
        Assert.Same(back, EventSystem.RaycastUI(Px(50, 50)).graphic);
        // Back ends at x = 400, so x = 500 is past every graphic.
        Assert.False(EventSystem.RaycastUI(Px(500, 50)).isValid);

        // Reordering the siblings changes who is on top.
        front.enabled = true;
        back.transform.SetAsLastSibling();
        Assert.Same(back, EventSystem.RaycastUI(Px(150, 150)).graphic);
        // The full list runs from topmost to lowest. Label is missing because its raycastTarget is
        // still off.
        Assert.Equal(new Graphic[] { back, front }, EventSystem.RaycastAllUI(Px(150, 150)).Select(r => r.graphic));
    }

    [Fact]
    public void PointerOverUICountsOnlyRaycastTargets()
    {
        var img = Widget<Image>(Canvas, "Panel", 0, 0, 200, 200);
        MoveTo(Px(100, 100));
        Assert.True(EventSystem.IsPointerOverUI());
        // No frame runs between this change and the next check, so the answer must follow the
        // graphic's present state and not a result kept from the last frame.
        img.raycastTarget = false;
        Assert.False(EventSystem.IsPointerOverUI());
        img.raycastTarget = true;
        MoveTo(Px(300, 100));
        Assert.False(EventSystem.IsPointerOverUI());
        Canvas.enabled = false;
        // Asks about an explicit point inside the panel, since the pointer itself was moved off it
        // to x = 300.
        Assert.False(EventSystem.IsPointerOverUI(Px(100, 100)));
    }

    [Fact]
    public void MasksClipHitsAndAlphaThresholdsCutHitAreas()
    {
        var view = Box(Canvas, "View", 0, 0, 100, 100);
        view.gameObject.AddComponent<RectMask>();
        var row = Widget<Image>(view, "Row", 0, 50, 100, 100); // half of it sticks out above the mask
        // Row spans y 50 to 150 and the mask ends at 100: y = 75 is inside both, while y = 125 is
        // on the row but clipped away.
        Assert.Same(row, EventSystem.RaycastUI(Px(50, 75)).graphic);
        Assert.False(EventSystem.RaycastUI(Px(50, 125)).isValid);

        // Left half transparent, right half opaque.
        var pixels = new Engine.Image(4, 2);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++)
                pixels.SetPixel(x, y, x < 2 ? Color.Clear : Color.White);
        var half = Widget<Image>(Canvas, "Half", 200, 0, 100, 100);
        half.sprite = new Sprite("half", new Texture(4, 2, image: pixels), new RectInt(0, 0, 4, 2));
        half.alphaHitTestMinimumThreshold = 0.5f;
        // Half spans x 200 to 300 over 4 pixels. x = 225 is a quarter across and lands on pixel 1,
        // which is clear; x = 275 lands on pixel 3, which is opaque.
        Assert.False(EventSystem.RaycastUI(Px(225, 50)).isValid);
        Assert.Same(half, EventSystem.RaycastUI(Px(275, 50)).graphic);

        // The same picture as a PNG: its alpha is decoded for the test.
        var rgba = new byte[4 * 2 * 4];
        // Byte 3 of each 4-byte RGBA pixel is alpha. With rows of 4, i % 4 is the column, so
        // columns 0 and 1 are transparent and 2 and 3 opaque, as above.
        for (int i = 0; i < 8; i++) rgba[i * 4 + 3] = (byte)(i % 4 < 2 ? 0 : 255);
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, 4, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        var encoded = Widget<Image>(Canvas, "Encoded", 400, 0, 100, 100);
        encoded.sprite = new Sprite("half", new Texture(4, 2, png.ToArray()), new RectInt(0, 0, 4, 2));
        encoded.alphaHitTestMinimumThreshold = 0.5f;
        Assert.False(EventSystem.RaycastUI(Px(425, 50)).isValid);
        Assert.Same(encoded, EventSystem.RaycastUI(Px(475, 50)).graphic);

        // An empty fill takes no hits; a partial fill only where it shows.
        half.alphaHitTestMinimumThreshold = 0;
        half.type = ImageType.Filled;
        half.fillAmount = 0.5f;
        Assert.Same(half, EventSystem.RaycastUI(Px(225, 50)).graphic);
        Assert.False(EventSystem.RaycastUI(Px(275, 50)).isValid);
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOverTheSameObject()
    {
        var a = Target(Canvas, "A", 0, 0, 100, 100);
        var b = Target(Canvas, "B", 200, 0, 100, 100);
        Click(Px(50, 50));
        Assert.Equal(new[] { "A:enter", "A:down", "A:up", "A:click" }, Recorder.Log);

        Recorder.Log.Clear();
        // The pointer still rests on A after the click, so this press logs no second A:enter.
        Press(Px(50, 50));
        Release(Px(250, 50)); // a drag of A begins on the way (A handles drags)
        // The move and the release share one frame, so the drag begins, moves and ends in it. A
        // gets the up because it took the press; B is only entered, and nobody gets a click.
        Assert.Equal(new[] { "A:down", "A:exit", "B:enter", "A:begin", "A:drag", "A:up", "A:end" }, Recorder.Log);
    }

    [Fact]
    public void ChildrenWithoutHandlersPassEventsToTheNearestParentThatHasThem()
    {
        var button = Widget<Image>(Canvas, "Button", 0, 0, 100, 40).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The label covers the whole button and is the topmost hit, so the click must climb from
        // it to the Button on its parent.
        Widget<Text>(button, "Label", 0, 0, 100, 40).text = "OK";

        Click(Px(50, 20));
        Assert.Equal(1, clicks);

        button.interactable = false;
        Click(Px(50, 20));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DragBeginsPastTheThresholdAndTakesThePressFromAButtonBelowIt()
    {
        var list = Target(Canvas, "List", 0, 0, 300, 300);
        // The row's Button takes presses, while drags have to pass up to the Recorder on List.
        var row = Widget<Image>(list, "Row", 0, 0, 300, 50).gameObject.AddComponent<Button>();
        int clicks = 0;
        row.onClick.AddListener(() => clicks++);

        Press(Px(100, 25));
        MoveTo(Px(100, 30)); // 5 px: still a press
        Assert.DoesNotContain("List:begin", Recorder.Log);
        // Now 35 px from the press point, so this frame logs both the begin and the first drag.
        MoveTo(Px(100, 60));
        MoveTo(Px(100, 90));
        Release(Px(100, 25)); // back over the row, but the drag took the press: no click
        Assert.Equal(0, clicks);
        // The three drags come from the moves to y = 60 and y = 90 and from the release frame,
        // which moves back to 25. List has no down or up because the press belonged to the row.
        Assert.Equal(new[] { "List:enter", "List:begin", "List:drag", "List:drag", "List:drag", "List:end" }, Recorder.Log);
        Assert.False(row.isPointerDown);
    }

    [Fact]
    public void ButtonsTintTheirGraphicWhenHoveredPressedAndDisabled()
    {
        var img = Widget<Image>(Canvas, "B", 0, 0, 100, 40);
        var button = img.gameObject.AddComponent<Button>();
        var colors = button.colors;
        Assert.Equal(colors.normalColor, img.tint);
        MoveTo(Px(50, 20));
        Assert.Equal(colors.highlightedColor, img.tint);
        Press(Px(50, 20));
        Assert.Equal(colors.pressedColor, img.tint);
        Release(Px(50, 20));
        // The release happens over the button, so the pointer must leave before the normal colour
        // can be expected.
        MoveTo(Px(500, 20));
        Assert.Equal(colors.normalColor, img.tint);
        button.interactable = false;
        Assert.Equal(colors.disabledColor, img.tint);
        // The tint is kept apart from the image's own colour and multiplied into it for drawing.
        Assert.Equal(img.color * colors.disabledColor, img.drawColor);
    }

    [Fact]
    public void PointerOffTheUIReachesCollidersWithTheWorldPointHit()
    {
        var cam = new GameObject("Main Camera");
        cam.transform.position = new Vector3(0, 20, 0);
        // The camera looks straight down, parallel to the usual Y up vector, so Z is given as up
        // to keep the orientation defined.
        cam.transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        cam.AddComponent<Camera>();
        var ground = new GameObject("Ground");
        ground.transform.localScale = new Vector3(20, 1, 20);
        // Zero height puts the surface at y = 0. A height of 1 would put the top face at 0.5, and
        // the hit would miss the origin.
        ground.AddComponent<BoxCollider>().size = new Vector3(1, 0, 1);
        var rec = ground.AddComponent<Recorder>();
        var panel = Target(Canvas, "Panel", 0, 0, 100, 100);

        Click(new Vector2(640, 360)); // the window's centre looks straight down at the origin
        Assert.Contains("Ground:click", Recorder.Log);
        Assert.True(Vector3.Distance(Vector3.Zero, rec.LastWorld) < 1e-3f, rec.LastWorld.ToString());

        // A UI graphic over the map takes the click instead.
        Recorder.Log.Clear();
        // Both anchors are at the canvas's lower-left corner, so offsetMax is the panel's
        // upper-right corner and this stretches it over the full canvas.
        panel.rectTransform.offsetMax = new Vector2(1280, 720);
        Click(new Vector2(640, 360));
        Assert.Contains("Panel:click", Recorder.Log);
        Assert.DoesNotContain("Ground:click", Recorder.Log);

        // A drag that starts on the UI and moves over the map sees the world point; over nothing, zero.
        panel.rectTransform.offsetMax = new Vector2(100, 100);
        Recorder.Log.Clear();
        var startOnUi = Px(50, 50);
        Press(startOnUi);
        MoveTo(new Vector2(640, 360));
        Assert.Contains("Panel:drag", Recorder.Log);
        // The press keeps Panel as the receiver of the drag, while the current raycast reports
        // what lies under the pointer now: the ground at the origin.
        Assert.True(EventSystem.pointer.pointerCurrentRaycast.worldPosition.Length() < 1e-3f);
        Assert.Same(ground, EventSystem.pointer.pointerCurrentRaycast.gameObject);
        Release(new Vector2(640, 360));
        Assert.Contains("Panel:end", Recorder.Log);
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheFrameGoesOn()
    {
        var img = Widget<Image>(Canvas, "B", 0, 0, 100, 40);
        var button = img.gameObject.AddComponent<Button>();
        int later = 0;
        // Added before the counting listener, so the count reaches 1 only if the exception does
        // not stop the remaining listeners.
        button.onClick.AddListener(() => throw new InvalidOperationException("broken handler"));
        button.onClick.AddListener(() => later++);
        // This is the engine's log, not Recorder.Log, and the capture must be open before the
        // click raises the error.
        using var cap = Log.Capture();
        Click(Px(50, 20));
        Assert.Equal(1, later);
        Assert.Contains(cap.Errors, e => e.Contains("broken handler"));
    }
}
