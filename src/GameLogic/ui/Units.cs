using System.Globalization;
using GameLogic.Control;
using GameLogic.Data;

namespace GameLogic.UI;

/// <summary>How the screens write a value with its unit, and a value beside the next level's.</summary>
public static class Units
{
    /// <summary>Battle ticks (30 a second) as seconds: "30 s", "1.5 s".</summary>
    public static string Seconds(double ticks) =>
        string.Format(CultureInfo.InvariantCulture, GameControl.getLang("unit_seconds"), (ticks / GameConst.FrameRate).ToString("0.##", CultureInfo.InvariantCulture));

    /// <summary>A distance in map tiles.</summary>
    public static string Tiles(float tiles) =>
        string.Format(CultureInfo.InvariantCulture, GameControl.getLang("unit_tiles"), tiles.ToString("0.##", CultureInfo.InvariantCulture));

    public static string Percent(int n) => n.ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Today's value and, when there is a next level, its value after an arrow.</summary>
    public static string Next(string now, string? next) => next is null || next == now ? now : now + " → " + next;
}
