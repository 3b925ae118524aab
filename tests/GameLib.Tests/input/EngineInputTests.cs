/*
 * Checks that taps and wheel pinches reach gesture recognizers through the engine's frame loop,
 * and that a widget under the pointer keeps a click from them. The constructor builds a canvas
 * with one panel; the test sets mouse state on the host and runs frames, and the recognizers write
 * to a list. Engine and input control are static, so they are reset before and after.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.Gesture;

namespace GameLib.Tests.Input;

/// <summary>The gesture layer on the engine's own input, self-driven by its scene object, with a real UI widget on screen.</summary>
public sealed class EngineInputTests : IDisposable
{
    private readonly HeadlessHost _host;

    public EngineInputTests()
    {
        EngineLoop.ResetAll();
        InputControl.ResetForTests();
        _host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // A 200 × 200 panel in the window's lower-left corner.
        var panel = new GameObject("Panel");
        panel.transform.SetParent(canvas.transform, worldPositionStays: false);
        var rect = panel.AddComponent<RectTransform>();
        // Both anchors sit in the parent's lower-left corner, so the offsets below are plain
        // distances from it.
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = new Vector2(200, 200);
        panel.AddComponent<Engine.UI.Image>();
    }

    public void Dispose()
    {
        InputControl.ResetForTests();
        EngineLoop.ResetAll();
    }

    /// <summary>
    /// Press and release need a frame each; changed within one frame, the press would never be
    /// seen.
    /// </summary>
    private void Click(Vector2 at)
    {
        _host.Input.MousePosition = at;
        _host.Input.MouseButtons[0] = true;
        _host.RunFrame();
        _host.Input.MouseButtons[0] = false;
        _host.RunFrame();
    }

    [Fact]
    public void ClicksAndTheWheelComeThroughTheEngineExceptOverAWidget()
    {
        var heard = new List<string>();
        // Set before init, which creates the scene object that then drives the input without
        // GameFramework.
        InputControl.isSelfUpdate = true;
        InputControl.init();
        InputControl.enable = true;
        Assert.Equal("inputControl", InputControl.inputGameObject!.name);
        InputControl.addGesture(new TapGestureRecognizer { TapClickAction = g => heard.Add($"click {g.currentPosition}") });
        InputControl.addGesture(new PinchGestureRecognizer { PinchUpdateAction = g => heard.Add($"pinch {g.delta}") });
        _host.RunFrame();

        // Measured from the bottom this is 720 - 620 = 100, inside the panel's 0 to 200, so no
        // click is heard.
        Click(new Vector2(100, 620)); // over the panel (window y runs down)
        Click(new Vector2(700, 300));
        _host.Input.Wheel = -1;
        _host.RunFrame();
        _host.Input.Wheel = 0;
        Assert.Equal(["click <700, 300>", "pinch -10"], heard);

        // Without its driver object a self-updating controller stops.
        InputControl.reset();
        // The flags are switched on again but init is not called, so the click below must leave
        // the list at two entries.
        InputControl.enable = true;
        InputControl.isSelfUpdate = true;
        _host.RunFrame();
        Click(new Vector2(700, 300));
        Assert.Equal(2, heard.Count);
    }
}
