using Engine;
using GameLogic.Control;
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

    // A critical hit's number reads at a glance: larger than a skill's, with a "!", in the palette's own
    // critical colour (never the plain hit's), and a skill's damage keeps the skill's look.
    [Theory]
    [InlineData(PaletteKind.Off)]
    [InlineData(PaletteKind.Protanopia)]
    [InlineData(PaletteKind.Tritanopia)]
    public void Critical_hits_read_larger_and_apart_in_every_palette(PaletteKind palette)
    {
        ColourPalette.Kind = palette;
        try
        {
            var p = ColourPalette.Current;
            var at = System.Numerics.Vector3.Zero;
            var plain = BattleFeedback.Number(new BattleEvents.Damage(at, 120.4f, GameLogic.Data.GameConst.P_DAMAGE, false, true));
            var crit = BattleFeedback.Number(new BattleEvents.Damage(at, 240.6f, GameLogic.Data.GameConst.P_DAMAGE, false, true, true));
            var skill = BattleFeedback.Number(new BattleEvents.Damage(at, 300f, GameLogic.Data.GameConst.M_DAMAGE, true, true));
            Assert.Equal(("120", p.Physical), (plain.Text, plain.Colour));
            Assert.Equal(("241!", p.Critical), (crit.Text, crit.Colour));
            Assert.Equal(("300", p.Skill), (skill.Text, skill.Colour));
            Assert.True(crit.Size > skill.Size && skill.Size > plain.Size, $"sizes {plain.Size}, {skill.Size}, {crit.Size}");
            Assert.NotEqual(p.Physical, p.Critical);
        }
        finally
        {
            ColourPalette.Kind = PaletteKind.Off;
        }
    }
}
