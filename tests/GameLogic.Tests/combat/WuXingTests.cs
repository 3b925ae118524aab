using Engine;
using GameLogic.Data;

namespace GameLogic.Tests.Combat;

public class WuXingTests : IDisposable
{
    public void Dispose()
    {
        Platform.Reset();
        GC.SuppressFinalize(this);
    }

    private static void At(int hour, int minute, TimeZoneInfo? zone = null, int utcHour = -1) =>
        Platform.Clock = new ManualClock(new DateTime(2024, 6, 1, utcHour >= 0 ? utcHour : hour, minute, 0, DateTimeKind.Utc), zone);

    [Theory]
    // local time, element in power
    [InlineData(0, 0, 3)] [InlineData(0, 30, 3)] [InlineData(1, 0, 5)] [InlineData(2, 59, 5)] [InlineData(3, 0, 2)]
    [InlineData(6, 59, 2)] [InlineData(7, 0, 5)] [InlineData(8, 59, 5)] [InlineData(9, 0, 4)] [InlineData(12, 59, 4)]
    [InlineData(13, 0, 5)] [InlineData(14, 59, 5)] [InlineData(15, 0, 1)] [InlineData(18, 59, 1)] [InlineData(19, 0, 5)]
    [InlineData(20, 59, 5)] [InlineData(21, 0, 3)] [InlineData(23, 59, 3)]
    public void Element_in_power_follows_the_hour(int hour, int minute, int element)
    {
        At(hour, minute);
        Assert.Equal(element, GameGlobalData.GetWuXing());
        for (int t = 0; t <= 6; t++)
            Assert.Equal(t == element ? 1f : 0f, GameGlobalData.getWuXingValue(t));
    }

    [Theory]
    // local time, x (yang's share of the day), yin value, yang value
    [InlineData(0, 0, 0f, 0.9f, -0.9f)]
    [InlineData(4, 0, 0.5f, 0f, 0f)]
    [InlineData(12, 0, 1f, -0.9f, 0.9f)]
    [InlineData(20, 0, 0.5f, 0f, 0f)]
    [InlineData(6, 0, 0.70710677f, -0.37279224f, 0.37279224f)]
    public void Camp_strength_swings_with_the_time_of_day(int hour, int minute, float x, float yin, float yang)
    {
        At(hour, minute);
        Assert.Equal(x, GameGlobalData.GetYinYang(1), 6);
        Assert.Equal(1 - x, GameGlobalData.GetYinYang(0), 6);
        Assert.Equal(yin, GameGlobalData.GetYinYangValue(0), 6);
        Assert.Equal(yang, GameGlobalData.GetYinYangValue(1), 6);
        // Any camp but yin counts as yang, including "not chosen".
        Assert.Equal(yang, GameGlobalData.GetYinYangValue(-1), 6);
        Assert.Equal(yang, GameGlobalData.GetYinYangValue(7), 6);
    }

    [Fact]
    public void Time_of_day_is_the_device_local_time()
    {
        // 04:00 UTC is noon eight hours east: yang at full strength, fire in power.
        At(12, 0, TimeZoneInfo.CreateCustomTimeZone("east8", TimeSpan.FromHours(8), "east8", "east8"), utcHour: 4);
        Assert.Equal(0.9f, GameGlobalData.GetYinYangValue(WuXing.CampYang), 6);
        Assert.Equal(4, GameGlobalData.GetWuXing());
    }

    [Fact]
    public void Relation_table_is_antisymmetric_and_overcoming_is_worth_two()
    {
        for (int a = 1; a <= 5; a++)
        for (int b = 1; b <= 5; b++)
            Assert.Equal(-WuXing.GetWuXingRelation(b, a), WuXing.GetWuXingRelation(a, b));
        // Metal over wood, wood over earth, water over fire, fire over metal, earth over water.
        Assert.Equal(new[] { 2, 2, 2, 2, 2 }, new[] { (1, 2), (2, 5), (3, 4), (4, 1), (5, 3) }.Select(p => WuXing.GetWuXingRelation(p.Item1, p.Item2)));
        // Generation: the target's element generates the attacker's (earth → metal, so metal hitting earth gains one).
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, new[] { (1, 5), (2, 3), (3, 1), (4, 2), (5, 4) }.Select(p => WuXing.GetWuXingRelation(p.Item1, p.Item2)));
        Assert.Equal(new[] { 0, 2, -1, -2, 1 }, WuXing.Relation[0]);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 6)]
    [InlineData(-1, 3)]
    public void Relation_outside_the_five_elements_is_refused(int a, int b) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => WuXing.GetWuXingRelation(a, b));
}
