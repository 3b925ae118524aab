using System.Numerics;

namespace Engine.UI;

/// <summary>Tweens of UI rectangles (window slides, floating tooltips).</summary>
public static class RectTweens
{
    /// <summary>Moves the rectangle's anchored position from where it is to <paramref name="to"/>.</summary>
    public static Tween MoveAnchoredTo(this RectTransform rect, Vector2 to, float duration) =>
        Tweens.To(rect, rect.anchoredPosition, to, duration, v => rect.anchoredPosition = v);
}
