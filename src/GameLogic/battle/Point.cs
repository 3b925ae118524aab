/*
 * Identifies a map tile by value, so two separately made points with the same column and row are
 * equal and hash alike.
 */
namespace GameLogic.Map;

/// <summary>A tile of the 20 × 20 map: column <see cref="x"/> and row <see cref="y"/>, each 0 to 19.</summary>
public readonly struct Point : IEquatable<Point>
{
    public readonly int x;
    public readonly int y;

    /// <summary>
    /// Stores the values unchecked, so −1 or 20 is accepted; GameMap.Contains tells whether a tile
    /// is on the map.
    /// </summary>
    public Point(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public bool Equals(Point other) => x == other.x && y == other.y;
    public override bool Equals(object? obj) => obj is Point p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Point a, Point b) => a.Equals(b);
    public static bool operator !=(Point a, Point b) => !a.Equals(b);

    public override string ToString() =>
        "{ x = " + x.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        " y = " + y.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";
}
