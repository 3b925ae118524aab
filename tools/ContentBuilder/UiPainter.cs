using ConfigProtobuf;
using static ContentBuilder.IconPainter;

namespace ContentBuilder;

/// <summary>
/// Paints the pictures of the windows into one sprite atlas ("image/uiAtlas.asset"): the two halves of
/// the yin-yang sign (each its own sprite of the whole sign's size, clear outside its half, so two
/// buttons laid over each other split it by alpha), the five element signs, the HUD's button pictures
/// (gold coin, castle, wave flag, settings gear, skill scroll, tower hammer, double-damage sword,
/// double-gold coins, gold chest, battle speed, pause and play), the guide's arrow, the selection frame
/// and the bonus arrow, the rotate arrows of the tower screen, and the wave forecast's monster head and
/// boss crown. Shapes are drawn on a 64-unit grid and scaled.
/// </summary>
public static class UiPainter
{
    private static readonly Rgba Yin = new(0x1E, 0x1C, 0x22);
    private static readonly Rgba Yang = new(0xF6, 0xF1, 0xE4);

    /// <summary>Element colours: 1 metal, 2 wood, 3 water, 4 fire, 5 earth.</summary>
    private static readonly Rgba[] Elements =
        [new(0xB8, 0xBE, 0xC8), new(0x4E, 0x9A, 0x3A), new(0x2F, 0x6F, 0xD0), new(0xD9, 0x45, 0x2B), new(0xA0, 0x78, 0x3C)];

    /// <summary>
    /// The element colours of the colour-blind palettes ("_safe" for red–green blind eyes, "_tritan" for
    /// blue–yellow blind eyes), the same as the game's palettes use; the signs' pictures stay as they are.
    /// </summary>
    private static readonly Rgba[] SafeElements =
        [new(0xBB, 0xBB, 0xBB), new(0x00, 0x9E, 0x73), new(0x00, 0x72, 0xB2), new(0xD5, 0x5E, 0x00), new(0xF0, 0xE4, 0x42)];

    private static readonly Rgba[] TritanElements =
        [new(0xDD, 0xDD, 0xDD), new(0x20, 0xB0, 0xA0), new(0x20, 0x20, 0x60), new(0xF0, 0x30, 0x40), new(0x90, 0x60, 0x30)];

    /// <summary>The element colours of each palette with the suffix its pictures' names carry (the game's own first).</summary>
    internal static readonly (string Suffix, Rgba[] Colours)[] ElementSets = [("", Elements), ("_safe", SafeElements), ("_tritan", TritanElements)];

    /// <summary>The sprite names, for the templates and the checks.</summary>
    public static IReadOnlyList<string> Names => Pictures.Select(p => p.Name).ToList();

    private static readonly (string Name, int Px, Action<Canvas> Paint)[] Pictures =
    [
        ("yin", 256, c => Taiji(c, yin: true)),
        ("yang", 256, c => Taiji(c, yin: false)),
        ("wuxing1", 96, c => Element(c, 1)),
        ("wuxing2", 96, c => Element(c, 2)),
        ("wuxing3", 96, c => Element(c, 3)),
        ("wuxing4", 96, c => Element(c, 4)),
        ("wuxing5", 96, c => Element(c, 5)),
        ("wuxing1_safe", 96, c => Element(c, 1, SafeElements)),
        ("wuxing2_safe", 96, c => Element(c, 2, SafeElements)),
        ("wuxing3_safe", 96, c => Element(c, 3, SafeElements)),
        ("wuxing4_safe", 96, c => Element(c, 4, SafeElements)),
        ("wuxing5_safe", 96, c => Element(c, 5, SafeElements)),
        ("wuxing1_tritan", 96, c => Element(c, 1, TritanElements)),
        ("wuxing2_tritan", 96, c => Element(c, 2, TritanElements)),
        ("wuxing3_tritan", 96, c => Element(c, 3, TritanElements)),
        ("wuxing4_tritan", 96, c => Element(c, 4, TritanElements)),
        ("wuxing5_tritan", 96, c => Element(c, 5, TritanElements)),
        ("select", 96, c => c.Ring(32, 32, 29, 2.6f, Gold)),
        ("bonus", 96, Bonus),
        ("gold", 96, Coin),
        ("castle", 96, Castle),
        ("wave", 96, Flag),
        ("arrowleft", 96, c => Arrow(c, left: true)),
        ("arrowright", 96, c => Arrow(c, left: false)),
        ("settings", 96, Gear),
        ("skill", 96, Scroll),
        ("tower", 96, Hammer),
        ("dps", 96, Sword),
        ("doublegold", 96, Coins),
        ("chest", 96, Chest),
        ("speed", 96, Speed),
        ("pause", 96, Pause),
        ("play", 96, Play),
        ("guidearrow", 96, GuideArrow),
        ("monster", 64, Monster),
        ("crown", 64, Crown),
    ];

    public static (byte[] Png, Atlas Atlas) UiAtlas(Configs c, string texturePath)
    {
        _ = c;
        const int gap = 2, width = 1024;
        // Rows left to right, a new row when the next picture does not fit.
        var placed = new List<(int X, int Y, int Px)>();
        int x = 0, y = 0, rowH = 0;
        foreach (var p in Pictures)
        {
            if (x + p.Px > width) { x = 0; y += rowH + gap; rowH = 0; }
            placed.Add((x, y, p.Px));
            x += p.Px + gap;
            rowH = Math.Max(rowH, p.Px);
        }
        var sheet = new Canvas(width, y + rowH);
        var sprites = new List<AtlasSprite>();
        for (int i = 0; i < Pictures.Length; i++)
        {
            var (px, py, size) = placed[i];
            var icon = new Canvas(size, size, size / 64f);
            Pictures[i].Paint(icon);
            sheet.Blit(icon, px, py);
            sprites.Add(new AtlasSprite { Name = Pictures[i].Name, Rect = [px, py, size, size] });
        }
        return (sheet.ToPng(), new Atlas { Texture = texturePath, Sprites = sprites });
    }

    /// <summary>One half of the sign: yin is the dark half with the light dot, on the left.</summary>
    private static void Taiji(Canvas c, bool yin)
    {
        var body = yin ? Yin : Yang;
        var dot = yin ? Yang : Yin;
        // The half is the semicircle on its side, plus the small circle bulging into the other side,
        // minus the small circle of the other half. Drawn as: semicircle, bulge, then the other's bulge cut out.
        float cx = 32, cy = 32, r = 30;
        if (yin)
        {
            c.Polygon(body, Half(cx, cy, r, 90, 270));
            c.Circle(cx, cy + r / 2, r / 2, body);
        }
        else
        {
            c.Polygon(body, Half(cx, cy, r, -90, 90));
            c.Circle(cx, cy - r / 2, r / 2, body);
        }
        c.Cut(yin ? cx : cx, yin ? cy - r / 2 : cy + r / 2, r / 2);
        c.Circle(cx, yin ? cy + r / 2 : cy - r / 2, r / 7, dot);
        // A thin rim so the light half stands out on light backgrounds.
        c.Arc(cx, cy, r, yin ? 90 : -90, yin ? 270 : 90, 0.7f, new Rgba(0x80, 0x70, 0x60));
    }

    private static (float, float)[] Half(float cx, float cy, float r, float fromDeg, float toDeg)
    {
        var pts = new List<(float, float)>();
        for (float a = fromDeg; a <= toDeg + 0.01f; a += 3)
        {
            double rad = a * Math.PI / 180;
            pts.Add((cx + r * (float)Math.Cos(rad), cy + r * (float)Math.Sin(rad)));
        }
        return pts.ToArray();
    }

    private static void Element(Canvas c, int e, Rgba[]? colours = null)
    {
        var col = (colours ?? Elements)[e - 1];
        c.Circle(32, 32, 30, col.Darker(0.5f));
        c.Circle(32, 32, 27, col);
        switch (e)
        {
            case 1: // metal: a gold ingot
                c.Polygon(Ink, (12, 44), (18, 28), (46, 28), (52, 44));
                c.Polygon(Gold, (15, 42), (20, 30), (44, 30), (49, 42));
                c.Circle(32, 28, 8, Ink);
                c.Circle(32, 28, 6.5f, Gold.Lighter(0.3f));
                break;
            case 2: // wood: a tree
                c.Rect(29, 36, 6, 16, new Rgba(0x6A, 0x44, 0x24));
                c.Polygon(new Rgba(0x2A, 0x66, 0x22), (14, 40), (32, 10), (50, 40));
                c.Polygon(new Rgba(0x8E, 0xD0, 0x6A), (19, 37), (32, 16), (45, 37));
                break;
            case 3: // water: waves
                for (int i = 0; i < 3; i++)
                    c.Arc(32, 20 + i * 10, 14, 20, 160, 2, Paper);
                break;
            case 4: // fire: a flame
                c.Polygon(new Rgba(0xFF, 0xD0, 0x40), (20, 48), (18, 32), (26, 20), (28, 30), (34, 12), (42, 28), (46, 36), (44, 48));
                c.Polygon(new Rgba(0xFF, 0xF4, 0xB0), (26, 48), (26, 38), (31, 30), (34, 38), (38, 48));
                break;
            default: // earth: a mountain
                c.Polygon(Paper, (10, 48), (28, 18), (46, 48));
                c.Polygon(Paper.Darker(0.8f), (30, 48), (42, 28), (54, 48));
                break;
        }
    }

    private static void Bonus(Canvas c)
    {
        c.Polygon(Ink, (32, 6), (54, 32), (42, 32), (42, 56), (22, 56), (22, 32), (10, 32));
        c.Polygon(new Rgba(0x30, 0xE0, 0x50), (32, 10), (50, 30), (39, 30), (39, 53), (25, 53), (25, 30), (14, 30));
    }

    private static void Coin(Canvas c)
    {
        c.Circle(32, 32, 26, new Rgba(0xA8, 0x72, 0x10));
        c.Circle(32, 32, 23, Gold);
        c.Ring(32, 32, 17, 1.2f, new Rgba(0xC8, 0x90, 0x20));
        c.Rect(27, 27, 10, 10, new Rgba(0xA8, 0x72, 0x10));
        c.Circle(26, 24, 4, Gold.Lighter(0.5f));
    }

    private static void Castle(Canvas c)
    {
        var stone = new Rgba(0xC8, 0xC0, 0xB0);
        c.Rect(10, 26, 44, 30, Ink);
        c.Rect(12, 28, 40, 26, stone);
        foreach (float x in new[] { 9f, 19f, 29f, 39f, 49f }) { c.Rect(x, 20, 6, 8, Ink); c.Rect(x + 1, 21, 4, 7, stone); }
        c.Polygon(Ink, (26, 56), (26, 42), (32, 36), (38, 42), (38, 56));
        c.Line(32, 20, 32, 6, 1, Ink);
        c.Polygon(new Rgba(0xD9, 0x45, 0x2B), (33, 6), (46, 10), (33, 14));
    }

    private static void Flag(Canvas c)
    {
        c.Line(18, 58, 18, 6, 1.8f, Ink);
        c.Polygon(new Rgba(0xD9, 0x45, 0x2B), (20, 8), (52, 14), (44, 22), (52, 30), (20, 30));
        c.Polygon(new Rgba(0xFF, 0x80, 0x60), (20, 10), (46, 15), (20, 20));
    }

    private static void Arrow(Canvas c, bool left)
    {
        // A curved arrow: the tower screen's rotate buttons.
        c.Arc(32, 34, 18, left ? 200 : -20, left ? 380 : 160, 3, Paper);
        if (left) c.Polygon(Paper, (6, 30), (22, 30), (14, 44));
        else c.Polygon(Paper, (42, 30), (58, 30), (50, 44));
    }

    private static void Gear(Canvas c)
    {
        var steel = new Rgba(0xD8, 0xD8, 0xE0);
        for (int i = 0; i < 8; i++)
        {
            double a = i * Math.PI / 4;
            float x = 32 + 22 * (float)Math.Cos(a), y = 32 + 22 * (float)Math.Sin(a);
            c.Circle(x, y, 6, steel);
        }
        c.Circle(32, 32, 21, steel);
        c.Circle(32, 32, 9, new Rgba(0x40, 0x40, 0x48));
    }

    private static void Scroll(Canvas c)
    {
        var paper = new Rgba(0xF0, 0xE0, 0xB8);
        c.Rect(14, 12, 36, 40, paper);
        c.Circle(14, 14, 5, new Rgba(0xA8, 0x72, 0x40));
        c.Circle(50, 14, 5, new Rgba(0xA8, 0x72, 0x40));
        c.Circle(14, 50, 5, new Rgba(0xA8, 0x72, 0x40));
        c.Circle(50, 50, 5, new Rgba(0xA8, 0x72, 0x40));
        c.Polygon(new Rgba(0xFF, 0xEE, 0x50), (34, 16), (22, 34), (30, 34), (26, 48), (42, 28), (34, 28), (40, 16));
    }

    private static void Hammer(Canvas c)
    {
        c.Line(18, 54, 40, 24, 3, new Rgba(0x9A, 0x66, 0x3A));
        c.Polygon(Ink, (26, 14), (40, 4), (56, 26), (42, 36));
        c.Polygon(new Rgba(0xB8, 0xBE, 0xC8), (29, 15), (40, 7), (53, 26), (42, 33));
    }

    private static void Sword(Canvas c)
    {
        c.Polygon(new Rgba(0xE8, 0xEC, 0xF4), (44, 6), (52, 6), (52, 14), (24, 42), (18, 36));
        c.Line(14, 32, 28, 46, 2.4f, Gold);
        c.Line(12, 52, 22, 42, 2.6f, new Rgba(0x6A, 0x44, 0x24));
        c.Circle(10, 54, 3.5f, Gold);
        c.Polygon(new Rgba(0xFF, 0x50, 0x40), (40, 40), (52, 40), (52, 34), (60, 46), (52, 58), (52, 52), (40, 52));
    }

    private static void Coins(Canvas c)
    {
        foreach (var (x, y) in new[] { (22f, 40f), (40f, 26f) })
        {
            c.Circle(x, y, 16, new Rgba(0xA8, 0x72, 0x10));
            c.Circle(x, y, 14, Gold);
            c.Rect(x - 4, y - 4, 8, 8, new Rgba(0xA8, 0x72, 0x10));
        }
    }

    private static void Chest(Canvas c)
    {
        var wood = new Rgba(0x9A, 0x56, 0x2A);
        c.Circle(32, 18, 12, Gold.Lighter(0.4f));
        c.Rect(10, 28, 44, 26, Ink);
        c.Rect(12, 30, 40, 22, wood);
        c.Polygon(Ink, (10, 28), (14, 20), (50, 20), (54, 28));
        c.Polygon(wood.Lighter(0.2f), (13, 27), (16, 22), (48, 22), (51, 27));
        c.Rect(12, 34, 40, 3, Gold);
        c.Rect(29, 32, 6, 8, Gold);
    }

    private static void Speed(Canvas c)
    {
        c.Polygon(Paper, (10, 14), (30, 32), (10, 50));
        c.Polygon(Paper, (32, 14), (52, 32), (32, 50));
    }

    private static void Pause(Canvas c)
    {
        c.Rect(16, 12, 11, 40, Paper);
        c.Rect(37, 12, 11, 40, Paper);
    }

    // The pause button while the battle is paused: pressing it plays on.
    private static void Play(Canvas c) => c.Polygon(Paper, (18, 10), (18, 54), (52, 32));

    // The guide's pointer: a thick arrow pointing down, outlined so it shows on any ground.
    private static void GuideArrow(Canvas c)
    {
        c.Polygon(Ink, (19, 2), (45, 2), (45, 30), (60, 30), (32, 62), (4, 30), (19, 30));
        c.Polygon(Gold, (23, 6), (41, 6), (41, 34), (52, 34), (32, 56), (12, 34), (23, 34));
    }

    /// <summary>A horned head in light greys: the wave forecast tints it with each monster kind's colour.</summary>
    private static void Monster(Canvas c)
    {
        var skin = new Rgba(0xF4, 0xF4, 0xF4);
        c.Polygon(skin, (14, 22), (8, 4), (24, 16));
        c.Polygon(skin, (50, 22), (56, 4), (40, 16));
        c.Circle(32, 36, 23, new Rgba(0x50, 0x50, 0x50));
        c.Circle(32, 36, 21, skin);
        c.Circle(24, 32, 5, Ink);
        c.Circle(40, 32, 5, Ink);
        c.Circle(25, 31, 1.6f, Paper);
        c.Circle(41, 31, 1.6f, Paper);
        c.Polygon(Ink, (22, 46), (42, 46), (38, 52), (26, 52));
    }

    /// <summary>The boss mark over a forecast kind.</summary>
    private static void Crown(Canvas c)
    {
        c.Polygon(new Rgba(0x80, 0x50, 0x08), (6, 54), (6, 18), (20, 34), (32, 10), (44, 34), (58, 18), (58, 54));
        c.Polygon(Gold, (10, 50), (10, 26), (21, 39), (32, 18), (43, 39), (54, 26), (54, 50));
        c.Circle(32, 42, 4, new Rgba(0xD9, 0x45, 0x2B));
    }
}
