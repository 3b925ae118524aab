using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

// Engine.Image (pixels) sits in an enclosing namespace; the widget is meant here.
using Image = Engine.UI.Image;

/// <summary>A canvas of the default reference resolution in a 1280 × 720 window, and pointer helpers.</summary>
public abstract class UITest : EngineTest
{
    protected readonly Canvas Canvas;

    protected UITest()
    {
        Screen.SetSize(1280, 720);
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    protected static RectTransform Node(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax) =>
        RectTransform.CreateChild(parent.transform, name, anchorMin, anchorMax, offsetMin, offsetMax);

    /// <summary>A box of a fixed size whose lower-left corner sits at (x, y) in canvas units.</summary>
    protected RectTransform Box(Component parent, string name, float x, float y, float w, float h) =>
        Node(parent, name, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(x + w, y + h));

    protected T Widget<T>(Component parent, string name, float x, float y, float w, float h) where T : Component, new() =>
        Box(parent, name, x, y, w, h).gameObject.AddComponent<T>();

    /// <summary>The window pixel of a canvas point (the canvas is 1:1 with a 1280 × 720 window, y flipped).</summary>
    protected Vector2 Px(float x, float y) => Canvas.CanvasToScreen(new Vector2(x, y));

    protected void MoveTo(Vector2 pixel)
    {
        Host.Input.MousePosition = pixel;
        Host.RunFrame();
    }

    protected void Press(Vector2 pixel)
    {
        Host.Input.MousePosition = pixel;
        Host.Input.MouseButtons[0] = true;
        Host.RunFrame();
    }

    protected void Release(Vector2 pixel)
    {
        Host.Input.MousePosition = pixel;
        Host.Input.MouseButtons[0] = false;
        Host.RunFrame();
    }

    protected void Click(Vector2 pixel)
    {
        Press(pixel);
        Release(pixel);
    }
}
