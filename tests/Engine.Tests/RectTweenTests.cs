/*
 * Checks a delayed linear move of a UI rectangle by stepping the host's clock by hand and reading
 * the position between frames.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

public class RectTweenTests : EngineTest
{
    [Fact]
    public void RectangleSlidesAfterItsDelayAndReportsTheEnd()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var panel = new GameObject("Panel");
        panel.transform.SetParent(canvas.transform, worldPositionStays: false);
        var rect = panel.AddComponent<RectTransform>();
        rect.anchoredPosition = new Vector2(0, -100);
        bool ended = false;
        rect.MoveAnchoredTo(new Vector2(0, 50), 0.5f).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(() => ended = true);

        Host.RunFrame(0.5f);
        Assert.Equal(new Vector2(0, -100), rect.anchoredPosition);
        Host.RunFrame(0.25f);
        // After 0.75 s the delay has used 0.5 s and the move half of its own 0.5 s: -100 + 150 *
        // 0.5 = -25.
        Assert.Equal(-25f, rect.anchoredPosition.Y, 3);
        Host.RunFrame(0.25f);
        Assert.Equal(new Vector2(0, 50), rect.anchoredPosition);
        Assert.True(ended);
    }
}
