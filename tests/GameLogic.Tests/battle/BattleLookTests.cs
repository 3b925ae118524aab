using Engine;
using GameLogic.Map;

namespace GameLogic.Tests.battle;

public sealed class BattleLookTests
{
    // The light follows the camp's clock: yang's bright day at noon, yin's dim blue night at midnight,
    // a warm low sun around 04:00 and 20:00 where the day position is one half.
    [Theory]
    [InlineData(12f, DayPhase.Day)]
    [InlineData(0f, DayPhase.Night)]
    [InlineData(23.5f, DayPhase.Night)]
    [InlineData(4f, DayPhase.Dawn)]
    [InlineData(20f, DayPhase.Dusk)]
    public void The_light_follows_the_local_clock(float hours, DayPhase phase)
    {
        var light = DayLight.At(hours);
        Assert.Equal(phase, light.Phase);
        Assert.True(light.SunDirection.Y < -0.3f, "the sun must shine down onto the field");
        float brightness = light.Sun.r + light.Sun.g + light.Sun.b + light.SkyAmbient.r + light.SkyAmbient.g + light.SkyAmbient.b;
        switch (phase)
        {
            case DayPhase.Night:
                Assert.True(light.Sun.b > light.Sun.r, "moonlight is blue");
                Assert.True(brightness < DayLight.At(12f).Sun.r * 4, "the night is darker than the day");
                break;
            case DayPhase.Dawn or DayPhase.Dusk:
                Assert.True(light.Sun.r > light.Sun.b * 1.5f, "a low sun is warm");
                break;
        }
    }

    // Worn earth where the monsters walk from each gate to the castle, grass off the paths.
    [Fact]
    public void Paths_from_every_gate_to_the_castle_are_worn_earth()
    {
        foreach (var (_, gate, _) in BattleScene.Gates)
        {
            var half = gate * 0.5f;
            Assert.Equal(1f, GroundPainter.Wear(half.X, half.Z));
            var c = GroundPainter.At(half.X, half.Z);
            Assert.True(c.r > c.g, $"the path at {half} is not earth: {c}");
        }
        Assert.Equal(0f, GroundPainter.Wear(5f, 5f));
        var grass = GroundPainter.At(5.5f, 5.5f);
        Assert.True(grass.g > grass.r, $"the grass at (5.5, 5.5) is not green: {grass}");

        // The picture is laid out as the ground plane is seen from above: its left column is at +x.
        var picture = GroundPainter.Paint(64, GroundPainter.BoardHalf);
        Assert.Equal(GroundPainter.At(10f - 10f / 64, 10f - 10f / 64), picture.GetPixel(0, 0));
    }
}
