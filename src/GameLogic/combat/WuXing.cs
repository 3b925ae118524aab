namespace GameLogic.Data;

/// <summary>
/// Camps and the five elements: the camp numbers, the element in power by local hour and the relation
/// table of attacker and target elements. Elements follow the five phases: 1 metal, 2 wood, 3 water,
/// 4 fire, 5 earth.
/// </summary>
public static class WuXing
{
    /// <summary>Camp not chosen yet.</summary>
    public const int CampNone = -1;
    public const int CampYin = 0;
    public const int CampYang = 1;

    public const int Metal = 1;
    public const int Wood = 2;
    public const int Water = 3;
    public const int Fire = 4;
    public const int Earth = 5;

    /// <summary>
    /// Row = attacker's element − 1, column = target's element − 1. +2: the attacker overcomes the
    /// target; +1: the target's element generates the attacker's; −1: the attacker generates the
    /// target's; −2: the target overcomes the attacker.
    /// </summary>
    public static readonly int[][] Relation =
    {
        new[] { 0, 2, -1, -2, 1 },
        new[] { -2, 0, 1, -1, 2 },
        new[] { 1, -1, 0, 2, -2 },
        new[] { 2, 1, -2, 0, -1 },
        new[] { -1, -2, 2, 1, 0 },
    };

    // Element in power for each local hour 0 to 23.
    private static readonly int[] HourElement =
    {
        Water, Earth, Earth, Wood, Wood, Wood, Wood, Earth, Earth, Fire, Fire, Fire,
        Fire, Earth, Earth, Metal, Metal, Metal, Metal, Earth, Earth, Water, Water, Water,
    };

    /// <summary>The relation of attacker element <paramref name="a"/> to target element <paramref name="b"/>, both 1 to 5.</summary>
    public static int GetWuXingRelation(int a, int b)
    {
        if (a is < 1 or > 5 || b is < 1 or > 5)
            throw new ArgumentOutOfRangeException(a is < 1 or > 5 ? nameof(a) : nameof(b),
                $"element relation of {a} to {b}: elements are 1 to 5");
        return Relation[a - 1][b - 1];
    }

    /// <summary>The element in power during local hour <paramref name="hour"/> (0 to 23).</summary>
    public static int ElementOfHour(int hour)
    {
        if (hour is < 0 or > 23) throw new ArgumentOutOfRangeException(nameof(hour), $"hour {hour} is not 0 to 23");
        return HourElement[hour];
    }
}
