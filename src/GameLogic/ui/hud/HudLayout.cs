using System.Numerics;
using Engine;
using Engine.UI;

namespace GameLogic.UI;

/// <summary>A panel's place on the HUD: anchor and pivot as fractions (y up), position and size in HUD units.</summary>
public readonly record struct HudPlace(string Name, Vector2 Anchor, Vector2 Pivot, Vector2 Position, Vector2 Size);

/// <summary>
/// One way of laying the HUD's panels along the window's edges, and the smallest area (in HUD units) in
/// which none of them covers another.
/// </summary>
public sealed record HudArrangement(string Name, Vector2 MinimumSize, HudPlace[] Panels, HudPlace SelectPanel, int ButtonColumns);

/// <summary>
/// Where the HUD's panels go. The wide arrangement is the battle screen's own (mainui.prefab): the wave
/// panel centred at the top, the screen buttons in a column on the right, the wave forecast beside them
/// (clear of the field, which the camera frames beside every panel). It needs 1200 × 720 units, so on a
/// 16:9 window a UI scale above 100 % would leave it no room to grow; there the compact arrangement takes
/// over: the wave panel beside the gold, the screen buttons in two columns under the camp, the adverts'
/// column from the top, the build bar a little to the left. It needs 1060 × 596 units, so the HUD grows
/// to about 1.2 times its size at the largest scales, on 800 × 600 as on 1920 × 1080.
/// </summary>
public static class HudLayout
{
    private static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), Top = new(0.5f, 1), Bottom = new(0.5f, 0), BottomRight = new(1, 0), Left = new(0, 0.5f);

    /// <summary>The reference the canvases scale from.</summary>
    public static readonly Vector2 Reference = new(1280, 720);

    /// <summary>
    /// The selected tower's panel, in both arrangements: right of the advert buttons' column and under the
    /// gold and tower count, left of the wave panel and above the build bar at every size either arrangement takes.
    /// </summary>
    private static readonly HudPlace SelectPanel = new("TowerSelect", TopLeft, TopLeft, new(116, -132), new(286, 214));

    // The panels that stand in the same place in both arrangements.
    private static readonly HudPlace GoldPlace = new("Gold", TopLeft, TopLeft, new(14, -12), new(240, 56));
    private static readonly HudPlace TowerNumPlace = new("TowerNum", TopLeft, TopLeft, new(14, -74), new(240, 48));
    private static readonly HudPlace CastlePlace = new("Castle", TopRight, TopRight, new(-14, -12), new(390, 62));
    private static readonly HudPlace CampPlace = new("Camp", TopRight, TopRight, new(-14, -82), new(390, 136));
    private static readonly HudPlace SkillsPlace = new("Skills", BottomRight, BottomRight, new(-14, 10), new(324, 126));

    public static readonly HudArrangement Wide = new("wide", new(1200, 720),
    [
        GoldPlace,
        TowerNumPlace,
        new("Wave", Top, Top, new(0, -10), new(380, 78)),
        CastlePlace,
        CampPlace,
        new("LeftBtns", Left, Left, new(14, 40), new(92, 330)),
        new("ReportBtn", Left, TopLeft, new(20, -136), new(78, 64)),
        new("RightBtns", TopRight, TopRight, new(-14, -228), new(72, 352)),
        new("Forecast", TopRight, TopRight, new(-96, -228), new(235, 202)),
        new("TowerBar", Bottom, Bottom, new(-60, 10), new(548, 126)),
        SkillsPlace,
    ], SelectPanel, ButtonColumns: 1);

    public static readonly HudArrangement Compact = new("compact", new(1060, 596),
    [
        GoldPlace,
        TowerNumPlace,
        new("Wave", TopLeft, TopLeft, new(264, -10), new(380, 78)),
        CastlePlace,
        CampPlace,
        new("LeftBtns", TopLeft, TopLeft, new(14, -132), new(92, 330)),
        new("ReportBtn", TopLeft, TopLeft, new(20, -470), new(78, 64)),
        new("RightBtns", TopRight, TopRight, new(-14, -228), new(144, 216)),
        new("Forecast", TopRight, TopRight, new(-168, -228), new(235, 202)),
        new("TowerBar", Bottom, Bottom, new(-90, 10), new(548, 126)),
        SkillsPlace,
    ], SelectPanel, ButtonColumns: 2);

    /// <summary>
    /// The arrangement for a HUD canvas of <paramref name="canvas"/> units (at the UI scale in use) and the
    /// content scale that makes it fit: the wide one while it fits whole, else the compact one, as large as fits.
    /// </summary>
    public static (HudArrangement Arrangement, float Scale) For(Vector2 canvas)
    {
        if (Fit(canvas, Wide.MinimumSize) >= 1f) return (Wide, 1f);
        return (Compact, Fit(canvas, Compact.MinimumSize));
    }

    private static float Fit(Vector2 canvas, Vector2 minimum) => Math.Min(1f, Math.Min(canvas.X / minimum.X, canvas.Y / minimum.Y));

    /// <summary>
    /// The window rectangles (pixels, y down) the HUD's panels cover in a window of this size at a UI scale
    /// of <paramref name="percent"/>.
    /// </summary>
    public static Rect[] Rects(int width, int height, int percent)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        float s = MathF.Min(width / Reference.X, height / Reference.Y) * percent / 100f;
        var (arrangement, k) = For(new Vector2(width / s, height / s));
        s *= k;
        var canvas = new Vector2(width / s, height / s);
        var rects = new List<Rect>(arrangement.Panels.Length);
        foreach (var (name, anchor, pivot, position, size) in arrangement.Panels)
        {
            var min = anchor * canvas + position - pivot * size; // HUD units, y up
            rects.Add(new Rect(min.X * s, height - (min.Y + size.Y) * s, size.X * s, size.Y * s));
        }
        return rects.ToArray();
    }

    /// <summary>Moves the panels found under <paramref name="hud"/> to their places in <paramref name="arrangement"/>.</summary>
    public static void Arrange(Transform hud, HudArrangement arrangement)
    {
        foreach (var place in arrangement.Panels.Append(arrangement.SelectPanel))
        {
            if (hud.Find(place.Name)?.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
            Place(rt, place);
            if (place.Name == "RightBtns")
                for (int i = 0; i < rt.transform.childCount; i++)
                    if (rt.transform.GetChild(i).gameObject.GetComponent<RectTransform>() is { } b)
                        b.anchoredPosition = new Vector2(4 + 72 * (i % arrangement.ButtonColumns), -72 * (i / arrangement.ButtonColumns));
        }
    }

    private static void Place(RectTransform rt, HudPlace place)
    {
        rt.anchorMin = place.Anchor;
        rt.anchorMax = place.Anchor;
        rt.pivot = place.Pivot;
        rt.sizeDelta = place.Size;
        rt.anchoredPosition = place.Position;
    }
}
