using System.Numerics;
using Engine;
using GameLogic.Tutorial;

namespace GameLogic.Tests.tutorial;

public sealed class GuideBoxPlacementTests
{
    // A box of 500 × 118 whose text of 6000 square units wraps as it narrows.
    private static float HeightAt(float width) => 64 + 6000f / (width - 34);

    private static readonly Vector2 Usual = new(500, 118), Canvas = new(640, 360);

    private static bool Inside(Rect r) => r.xMin >= GuideBoxPlacement.Margin - 0.01f && r.yMin >= GuideBoxPlacement.Margin - 0.01f
        && r.xMax <= Canvas.X - GuideBoxPlacement.Margin + 0.01f && r.yMax <= Canvas.Y - GuideBoxPlacement.Margin + 0.01f;

    // Its usual place where that is clear; beside a tall dialog where that has room, narrower and taller;
    // drawn smaller down to the smallest scale where the room is narrower still.
    [Theory]
    [InlineData(447f, 1f)]
    [InlineData(500f, 124f / 160)]
    [InlineData(560f, 80.5f / 160)]
    public void The_box_finds_room_beside_the_dialog(float dialogRight, float expectedScale)
    {
        var frame = Rect.MinMax(226, 118, 414, 306);
        var dialog = Rect.MinMax(96.5f, 0, dialogRight, 360);
        var preferred = new Rect(70, 234, 500, 118);
        var (place, scale) = GuideBoxPlacement.Place(Canvas, preferred, Usual, [frame, dialog], HeightAt, 0.5f, 150);
        Assert.True(Inside(place), $"{place} leaves the window");
        Assert.False(place.Overlaps(frame) || place.Overlaps(dialog), $"{place} covers the frame or the dialog");
        Assert.Equal(expectedScale, scale, 2);
        Assert.True(place.width >= 150 * scale - 0.01f, $"{place} is narrower than its buttons");
        Assert.Equal(MathF.Max(Usual.Y, HeightAt(place.width / scale)), place.height / scale, 1);

        var clear = GuideBoxPlacement.Place(Canvas, preferred, Usual, [Rect.MinMax(226, 30, 414, 60)], HeightAt, 0.5f, 150);
        Assert.Equal((preferred, 1f), clear);
    }

    // A dialog that fills the window leaves no room: the box stays clear of the frame and on screen and
    // covers the least of the dialog it can, at the smallest scale.
    [Fact]
    public void Without_room_the_box_covers_the_least_of_the_dialog()
    {
        var frame = Rect.MinMax(226, 118, 414, 306);
        var dialog = Rect.MinMax(20, 0, 620, 360);
        var (place, scale) = GuideBoxPlacement.Place(Canvas, new Rect(70, 234, 500, 118), Usual, [frame, dialog], HeightAt, 0.6f, 150);
        Assert.True(Inside(place), $"{place} leaves the window");
        Assert.False(place.Overlaps(frame));
        Assert.Equal(0.6f, scale, 2);
        // In a corner, so only the rim of the dialog beside it is left uncovered by the window's edge.
        Assert.True(place.xMin <= GuideBoxPlacement.Margin + 0.01f || place.xMax >= Canvas.X - GuideBoxPlacement.Margin - 0.01f, $"{place}");
        Assert.True(place.yMin <= GuideBoxPlacement.Margin + 0.01f || place.yMax >= Canvas.Y - GuideBoxPlacement.Margin - 0.01f, $"{place}");
    }
}
