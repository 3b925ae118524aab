using static ContentBuilder.IconPainter;

namespace ContentBuilder;

/// <summary>
/// Paints the game's own icon, for the window and the desktop entry: the castle on a light disc inside a
/// ring of the five elements (in the order in which each gives rise to the next: wood, fire, earth,
/// metal, water, from the top clockwise), on a dark lacquer tile. Written as "icon.png" beside the
/// packages, since the window shows it before any package is stored.
/// </summary>
public static class GameIconPainter
{
    public const string FileName = "icon.png";
    public const int Size = 256;

    private static readonly Rgba Lacquer = new(0x3A, 0x1F, 0x1A);
    private static readonly Rgba Stone = new(0xC8, 0xC0, 0xB0);
    private static readonly Rgba Flag = new(0xD9, 0x45, 0x2B);

    /// <summary>Wood, fire, earth, metal, water, in the game's element colours.</summary>
    private static readonly Rgba[] Cycle = new[] { 2, 4, 5, 1, 3 }.Select(e => UiPainter.ElementSets[0].Colours[e - 1]).ToArray();

    public static byte[] Png()
    {
        var c = new Canvas(Size, Size, Size / 64f);
        c.RoundedSquare(1, 63, 12, Gold.Darker(0.55f));
        c.RoundedSquare(2.5f, 61.5f, 10.5f, Lacquer);
        for (int i = 0; i < Cycle.Length; i++)
        {
            float from = -90 - 36 + i * 72 + 3, to = from + 66;
            c.Polygon(Cycle[i].Darker(0.55f), Sector(32, 32, 28.5f, 17.5f, from - 0.8f, to + 0.8f));
            c.Polygon(Cycle[i], Sector(32, 32, 27.5f, 18.5f, from, to));
        }
        c.Circle(32, 32, 16.5f, Gold);
        c.Circle(32, 32, 15, Paper);

        // The castle: a keep with three merlons, its gate, and a flag on the middle merlon.
        const float y = 2; // the keep sits a little low, so that the flag stays inside the disc
        c.Rect(22, 27 + y, 20, 15, Ink);
        c.Rect(23.2f, 28.2f + y, 17.6f, 12.6f, Stone);
        foreach (float x in new[] { 21.5f, 29.5f, 37.5f })
        {
            c.Rect(x, 23 + y, 5, 5, Ink);
            c.Rect(x + 1, 24 + y, 3, 4.2f, Stone);
        }
        c.Polygon(Ink, (28.5f, 42 + y), (28.5f, 35.5f + y), (32, 32 + y), (35.5f, 35.5f + y), (35.5f, 42 + y));
        c.Line(32, 23.5f + y, 32, 17, 0.7f, Ink);
        c.Polygon(Flag, (32.6f, 17), (38.5f, 19.1f), (32.6f, 21.2f));
        return c.ToPng();
    }

    /// <summary>A ring's piece between two angles (0 = right, clockwise on screen) as one outline.</summary>
    private static (float, float)[] Sector(float cx, float cy, float outer, float inner, float fromDeg, float toDeg)
    {
        var pts = new List<(float, float)>();
        for (float a = fromDeg; a <= toDeg + 0.01f; a += 2) pts.Add(At(cx, cy, outer, Math.Min(a, toDeg)));
        for (float a = toDeg; a >= fromDeg - 0.01f; a -= 2) pts.Add(At(cx, cy, inner, Math.Max(a, fromDeg)));
        return pts.ToArray();
    }

    private static (float, float) At(float cx, float cy, float r, float deg)
    {
        double rad = deg * Math.PI / 180;
        return (cx + r * (float)Math.Cos(rad), cy + r * (float)Math.Sin(rad));
    }
}
