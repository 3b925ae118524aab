/*
 * Turns the tower and skill configuration into sprite sheets, and supplies the small software
 * rasteriser that does the drawing. TowerAtlas and SkillAtlas pair each entry's sprite name with a
 * paint action; Build runs each action on a fresh icon canvas, copies the result into its cell of
 * the sheet and records the cell's rectangle. Tower and Skill choose a picture by name or id and
 * draw it back to front, because a later shape covers an earlier one. Every shape ends up in
 * Canvas.Fill, which measures how much of a pixel is covered, and then in Blend, which mixes the
 * colour in. GameIconPainter draws with the same canvas, palette and colour type.
 */
using System.Globalization;
using System.Numerics;
using ConfigProtobuf;
using StbImageWriteSharp;

namespace ContentBuilder;

/// <summary>
/// Paints the tower and skill icons from code and lays them out as sprite atlases (a PNG and its
/// ".asset" description), one 96 x 96 sprite per id. Shapes are given on a 64-unit grid and scaled.
/// A tower icon is a small picture of the tower (stone keep, archer's post with a bow, cannon, mage's
/// spire with its orb, beam pillar with its crystal) on a disc of its element's colour; a skill icon is a
/// picture of what the skill does (meteor, lightning, healing sun, leaf, snare, volley, blast, lotus,
/// snowflake, overcharge, repair beam) on a tile coloured by whom it targets, gold-rimmed when the player
/// casts it. Skills the painter has no picture for get one for their first buff.
/// </summary>
public static class IconPainter
{
    public const int Size = 96;
    /// <summary>
    /// Pixels per drawing unit: 96 / 64 = 1.5, so a stroke 2 units wide comes out 3 pixels wide.
    /// </summary>
    private const float K = Size / 64f;
    private const int Columns = 8;
    /// <summary>
    /// Clear pixels to the right of and below each sprite, so that filtered sampling at a sprite's
    /// edge does not pick up its neighbour.
    /// </summary>
    private const int Gap = 2;

    /// <summary>
    /// Ink, Paper and Gold are internal because GameIconPainter uses them too; changing one changes
    /// the game's icon as well.
    /// </summary>
    internal static readonly Rgba Ink = new(0x26, 0x22, 0x20);
    internal static readonly Rgba Paper = new(0xFA, 0xF6, 0xEC);
    private static readonly Rgba Stone = new(0xB4, 0xAE, 0xA4);
    private static readonly Rgba Wood = new(0x9A, 0x66, 0x3A);
    internal static readonly Rgba Gold = new(0xF2, 0xC9, 0x4C);

    /// <summary>
    /// Each tower on its element's disc, once in the game's element colours (named by the id) and once in
    /// each colour-blind palette's ("1001_safe", "1001_tritan"), so the build bar follows the palette.
    /// </summary>
    public static (byte[] Png, Atlas Atlas) TowerAtlas(Configs c, string texturePath) =>
        Build(UiPainter.ElementSets.SelectMany(set => c.Towers.Values.Select(t =>
            (Name(t.Id) + set.Suffix, (Action<Canvas>)(cv => Tower(cv, t, set.Colours))))).ToList(), texturePath);

    /// <summary>
    /// One sprite per skill, named by its id alone: unlike the towers, a skill's tile colours do
    /// not come from the element palettes, so no suffixed variants are needed.
    /// </summary>
    public static (byte[] Png, Atlas Atlas) SkillAtlas(Configs c, string texturePath) =>
        Build(c.Skills.Values.Select(s => (Name(s.Id), (Action<Canvas>)(cv => Skill(cv, s)))).ToList(), texturePath);

    /// <summary>
    /// The invariant culture keeps sprite names the same whatever the regional settings of the
    /// machine that runs the build.
    /// </summary>
    private static string Name(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Lays the icons out left to right, then top to bottom, in list order. The paint actions run
    /// only here, one canvas each, so no picture can spill into another's cell.
    /// </summary>
    private static (byte[], Atlas) Build(List<(string Name, Action<Canvas> Paint)> icons, string texturePath)
    {
        // With fewer than eight icons the sheet is only as wide as it needs to be. The lower bound
        // of 1 keeps an empty list from dividing by zero below and still gives a valid sheet of
        // one clear cell.
        int cols = Math.Max(1, Math.Min(Columns, icons.Count));
        // Division rounded up: 13 icons in 8 columns give (13 + 7) / 8 = 2 rows, and so a sheet of
        // 784 x 196 pixels.
        int rows = Math.Max(1, (icons.Count + cols - 1) / cols);
        var sheet = new Canvas(cols * (Size + Gap), rows * (Size + Gap));
        var sprites = new List<AtlasSprite>();
        for (int i = 0; i < icons.Count; i++)
        {
            // The cell pitch is 98 pixels, sprite plus gap. With 8 columns, icon 9 lands in column
            // 1 of row 1, at (98, 98).
            int x = i % cols * (Size + Gap), y = i / cols * (Size + Gap);
            var icon = new Canvas(Size, Size, K);
            icons[i].Paint(icon);
            sheet.Blit(icon, x, y);
            // The rectangle covers the sprite without its gap, as x, y, width and height in sheet
            // pixels from the top left corner.
            sprites.Add(new AtlasSprite { Name = icons[i].Name, Rect = [x, y, Size, Size] });
        }
        return (sheet.ToPng(), new Atlas { Texture = texturePath, Sprites = sprites });
    }

    /// <summary>
    /// Paints the element's disc, then the ground, then the building on top. The building is chosen
    /// by the exact text of the tower's name, so renaming a tower in the configuration without
    /// changing the case here turns its icon into the plain tower.
    /// </summary>
    private static void Tower(Canvas c, TowerConfig t, Rgba[] elements)
    {
        // Wuxing counts from 1 and the palette from 0. Values outside 1 to 5 are pulled to the
        // nearest end rather than failing: 0 takes the first colour and 7 the fifth. The palette
        // must therefore hold at least five colours.
        var col = elements[Math.Clamp(t.Wuxing, 1, 5) - 1];
        // The darker disc is 2.5 units larger than the coloured one, and the part left showing
        // forms the rim.
        c.Circle(32, 32, 31, col.Darker(0.5f));
        c.Circle(32, 32, 28.5f, col);
        c.Circle(32, 30, 22, col.Lighter(0.18f));
        // The ground the tower stands on.
        c.Polygon(col.Darker(0.7f), (10, 52), (54, 52), (50, 57), (14, 57));
        switch (t.Name)
        {
            case "TuTower": // a crenellated stone keep with an amber gem
                // The outlines in these pictures are made by painting a shape in ink and then a
                // slightly smaller one in its own colour over it, so the two sets of points must
                // be moved together.
                c.Polygon(Ink, (17, 53), (17, 22), (47, 22), (47, 53));
                c.Polygon(Stone, (19, 52), (19, 24), (45, 24), (45, 52));
                foreach (float x in new[] { 16f, 26f, 36f }) { c.Rect(x, 14, 8, 10, Ink); c.Rect(x + 1, 15, 6, 9, Stone); }
                c.Rect(45, 14, 4, 10, Ink);
                // Four courses of stone with joints at y = 30, 36, 42 and 48. Odd rows shift their
                // upright joints by 5 units, half a block: row 0 has them at 22, 32 and 42, row 1
                // at 27 and 37. The gate and the gem come afterwards and cover the joints behind
                // them.
                for (int row = 0; row < 4; row++)
                {
                    float y = 30 + row * 6;
                    c.Line(19, y, 45, y, 0.6f, Stone.Darker(0.7f));
                    for (float x = 22 + (row % 2) * 5; x < 45; x += 10) c.Line(x, y - 6, x, y, 0.6f, Stone.Darker(0.7f));
                }
                c.Polygon(Ink, (27, 53), (27, 44), (32, 39), (37, 44), (37, 53));
                c.Circle(32, 31, 4.5f, Ink);
                c.Circle(32, 31, 3.5f, new Rgba(0xF5, 0xA6, 0x23));
                c.Circle(31, 30, 1.2f, Paper);
                break;
            case "ArrowTower": // a wooden post with a platform, a green roof and a drawn bow
                c.Rect(27, 28, 10, 25, Wood.Darker(0.7f));
                c.Rect(28.5f, 28, 7, 25, Wood);
                c.Line(24, 52, 32, 38, 1.2f, Wood.Darker(0.7f));
                c.Line(40, 52, 32, 38, 1.2f, Wood.Darker(0.7f));
                c.Rect(18, 26, 28, 5, Wood.Darker(0.6f));
                c.Polygon(new Rgba(0x2E, 0x6B, 0x2A), (16, 26), (32, 10), (48, 26));
                c.Polygon(new Rgba(0x5C, 0xB0, 0x48), (20, 25), (32, 13), (44, 25));
                // The bow, drawn and aimed up to the right, with its arrow.
                c.Arc(44, 22, 11, 200, 340, 1.6f, Wood.Darker(0.5f));
                // The bowstring. The arc's ends, at 200 and 340 degrees, lie near (33.7, 18.2) and
                // (54.3, 18.2), so this line has to move with the arc.
                c.Line(34.5f, 18, 53.5f, 18, 0.5f, Paper);
                c.Line(36, 31, 52, 10, 1.1f, Paper);
                c.Polygon(Paper, (50, 8), (56, 5), (54, 12));
                break;
            case "CannonTower": // a black cannon on a wooden carriage with fire at the muzzle
                // The flame goes first, so that the barrel painted next hides its base and it
                // seems to come out of the muzzle.
                c.Polygon(new Rgba(0xFF, 0xC8, 0x3A), (44, 18), (58, 8), (54, 20), (60, 22), (48, 28));
                c.Polygon(new Rgba(0xFF, 0x7A, 0x1E), (46, 20), (55, 13), (52, 21), (56, 23), (48, 26));
                c.Polygon(Ink, (14, 42), (46, 18), (52, 26), (22, 50));
                c.Polygon(new Rgba(0x4A, 0x4A, 0x52), (16, 41), (46, 21), (49, 25), (21, 46));
                c.Circle(18, 46, 7, Ink);
                c.Polygon(Wood.Darker(0.7f), (14, 52), (24, 38), (40, 46), (38, 53));
                c.Polygon(Wood, (16, 51), (25, 40), (38, 47), (36, 51));
                c.Circle(27, 49, 7, Ink);
                c.Circle(27, 49, 5.5f, Wood.Lighter(0.2f));
                c.Circle(27, 49, 1.8f, Ink);
                break;
            case "WizardTower": // a blue spire with a dark roof and a glowing orb
                // A translucent halo behind everything else; the solid orb with the same centre is
                // painted only after the roof, so that it sits in front of the tip.
                c.Circle(32, 12, 8, new Rgba(0xB8, 0xE6, 0xFF, 120));
                c.Polygon(Ink, (22, 53), (24, 28), (40, 28), (42, 53));
                c.Polygon(new Rgba(0x4A, 0x86, 0xE0), (24, 52), (25.5f, 30), (38.5f, 30), (40, 52));
                c.Polygon(Ink, (19, 30), (32, 14), (45, 30));
                c.Polygon(new Rgba(0x2A, 0x2A, 0x5C), (22, 29), (32, 17), (42, 29));
                c.Circle(32, 12, 5, new Rgba(0x9A, 0xE8, 0xFF));
                c.Circle(31, 11, 2, Paper);
                c.Polygon(Ink, (29, 52), (29, 43), (32, 40), (35, 43), (35, 52));
                c.Circle(32, 35, 2.5f, new Rgba(0xFF, 0xE8, 0x80));
                break;
            case "BeamTower": // a silver pillar under a gold crystal that shoots a beam
                // The beam starts inside the crystal and is painted before it, so the crystal
                // covers the blunt end of the stroke.
                c.Line(32, 14, 58, 4, 2.2f, new Rgba(0xFF, 0xF4, 0xA0, 200));
                c.Line(32, 14, 58, 4, 0.9f, Paper);
                c.Polygon(Ink, (24, 53), (26, 28), (38, 28), (40, 53));
                c.Polygon(new Rgba(0xDC, 0xE0, 0xE8), (26, 52), (27.5f, 30), (36.5f, 30), (38, 52));
                c.Line(30, 32, 30, 50, 0.7f, new Rgba(0xA8, 0xAE, 0xB8));
                c.Rect(21, 25, 22, 4, Ink);
                c.Polygon(Ink, (32, 3), (41, 15), (32, 27), (23, 15));
                c.Polygon(Gold, (32, 5), (39.5f, 15), (32, 25), (24.5f, 15));
                c.Polygon(Gold.Lighter(0.45f), (32, 5), (32, 25), (24.5f, 15));
                break;
            default: // a plain tower
                c.Polygon(Paper, (22, 52), (22, 24), (42, 24), (42, 52));
                c.Polygon(Paper, (18, 26), (32, 10), (46, 26));
                break;
        }
    }

    /// <summary>
    /// Paints the tile and then one picture: the skill's own if SkillPicture knows the id,
    /// otherwise the one for its first buff.
    /// </summary>
    private static void Skill(Canvas c, SkillConfig s)
    {
        bool playerCast = s.Id >= 10000;
        // Being cast by the player takes precedence over the target type: a skill with id 10000 or
        // above gets the blue tile even if its FindTargetType is 1.
        var bg = playerCast ? new Rgba(0x33, 0x35, 0x7A) : s.FindTargetType == 1 ? new Rgba(0x2E, 0x7D, 0x4F) : new Rgba(0x8E, 0x2F, 0x2F);
        c.RoundedSquare(1, 63, 11, playerCast ? Gold : bg.Darker(0.5f));
        c.RoundedSquare(4.5f, 59.5f, 8, bg);
        c.Circle(32, 28, 24, bg.Lighter(0.1f));
        // SkillPicture must paint nothing when it returns false, since BuffPicture then draws on
        // the same tile. A skill without buffs passes 0, which ends in BuffPicture's default, a
        // plain disc.
        if (!SkillPicture(c, s.Id, bg)) BuffPicture(c, s.BuffIds.Count > 0 ? s.BuffIds[0] : 0, bg);
    }

    /// <summary>
    /// Returns whether the id has a picture of its own. A new case has to return true, or the
    /// buff's picture is painted over it. The tile colour is passed in for shapes that are meant to
    /// look like gaps.
    /// </summary>
    private static bool SkillPicture(Canvas c, int id, Rgba bg)
    {
        var green = new Rgba(0x7C, 0xFF, 0x8A);
        switch (id)
        {
            case 10000: // a burning meteor falling to the lower right
                c.Polygon(new Rgba(0xFF, 0xD0, 0x50, 170), (6, 8), (14, 6), (40, 30), (30, 40));
                c.Polygon(new Rgba(0xFF, 0x9A, 0x30, 220), (10, 12), (36, 30), (30, 36));
                c.Circle(39, 39, 13, Ink);
                c.Circle(39, 39, 11.5f, new Rgba(0xE0, 0x55, 0x1E));
                c.Circle(36, 36, 5, new Rgba(0xFF, 0x9A, 0x40));
                c.Circle(44, 43, 2.5f, new Rgba(0x9A, 0x35, 0x14));
                c.Circle(42, 34, 1.8f, new Rgba(0x9A, 0x35, 0x14));
                return true;
            case 10001: // a lightning bolt out of a dark cloud
                c.Circle(22, 16, 8, new Rgba(0x9A, 0x9E, 0xB8));
                c.Circle(34, 13, 10, new Rgba(0xB0, 0xB4, 0xCC));
                c.Circle(45, 17, 7, new Rgba(0x9A, 0x9E, 0xB8));
                c.Rect(16, 16, 36, 8, new Rgba(0x9A, 0x9E, 0xB8));
                c.Polygon(Ink, (34, 20), (18, 42), (29, 42), (22, 60), (46, 32), (35, 32), (42, 20));
                c.Polygon(new Rgba(0xFF, 0xEE, 0x50), (35, 22), (21, 40), (31, 40), (26, 55), (43, 34), (32, 34), (39, 22));
                return true;
            case 10002: // a cross in a shining sun: healing light
                for (int i = 0; i < 12; i++) c.Polygon(new Rgba(0xFF, 0xF0, 0x90), Bar(32, 32, 26, 1.4f, i * 30f));
                c.Circle(32, 32, 17, new Rgba(0xFF, 0xF6, 0xC0));
                c.Polygon(new Rgba(0x2E, 0xB0, 0x4A), (28, 20), (36, 20), (36, 28), (44, 28), (44, 36), (36, 36), (36, 44), (28, 44), (28, 36), (20, 36), (20, 28), (28, 28));
                return true;
            case 2001: // a stone shield
                c.Polygon(Ink, (14, 12), (50, 12), (50, 34), (32, 54), (14, 34));
                c.Polygon(Stone, (17, 15), (47, 15), (47, 33), (32, 50), (17, 33));
                c.Line(17, 27, 47, 27, 0.7f, Stone.Darker(0.65f));
                c.Line(22, 39, 42, 39, 0.7f, Stone.Darker(0.65f));
                c.Line(32, 15, 32, 27, 0.7f, Stone.Darker(0.65f));
                c.Line(26, 27, 26, 39, 0.7f, Stone.Darker(0.65f));
                c.Line(38, 27, 38, 39, 0.7f, Stone.Darker(0.65f));
                return true;
            case 2002: // a sprouting leaf: regrowth
                c.Line(32, 54, 32, 30, 1.5f, new Rgba(0x3A, 0x8A, 0x30));
                c.Polygon(green, (32, 34), (14, 26), (10, 12), (26, 14));
                c.Polygon(green.Darker(0.8f), (32, 30), (40, 12), (54, 8), (52, 24));
                c.Line(32, 34, 14, 16, 0.6f, new Rgba(0x3A, 0x8A, 0x30));
                c.Line(32, 30, 50, 12, 0.6f, new Rgba(0x2E, 0x6E, 0x26));
                return true;
            case 2003: // an arrow dragging a snare
                c.Ring(22, 42, 11, 2, new Rgba(0xE8, 0xC8, 0x90));
                c.Line(30, 34, 40, 24, 1, new Rgba(0xE8, 0xC8, 0x90));
                c.Line(12, 54, 50, 14, 1.3f, Paper);
                c.Polygon(Paper, (46, 10), (56, 6), (52, 18));
                c.Polygon(Paper.Darker(0.8f), (10, 50), (16, 56), (10, 60), (6, 54));
                return true;
            case 2004: // three arrows raining onto a cracked shield
                c.Polygon(Paper, (18, 30), (46, 30), (46, 44), (32, 58), (18, 44));
                // The crack is a jagged shape in the tile's colour, not a hole, so the icon stays
                // opaque there.
                c.Polygon(bg, (31, 30), (35, 30), (31, 42), (36, 44), (30, 58), (28, 58), (32, 46), (27, 44));
                foreach (float x in new[] { 16f, 30f, 44f })
                {
                    c.Line(x, 4, x + 4, 24, 1, Paper);
                    c.Polygon(Paper, (x + 1, 22), (x + 8, 20), (x + 6, 28));
                }
                return true;
            case 2005: // a shell bursting with shock rings
                c.Ring(32, 32, 26, 1.6f, new Rgba(0xFF, 0xD0, 0x80, 160));
                c.Ring(32, 32, 19, 1.6f, new Rgba(0xFF, 0xD0, 0x80, 210));
                c.Polygon(new Rgba(0xFF, 0x8A, 0x2A), Star(32, 32, 15, 7, 8));
                c.Polygon(new Rgba(0xFF, 0xE0, 0x70), Star(32, 32, 9, 4.5f, 8));
                return true;
            case 2006: // a lotus over a drop of mana: meditation
                c.Circle(32, 46, 9, new Rgba(0x8A, 0xC4, 0xFF));
                c.Polygon(new Rgba(0x8A, 0xC4, 0xFF), (24, 43), (32, 30), (40, 43));
                c.Polygon(new Rgba(0xF4, 0xB0, 0xD8), (32, 8), (38, 20), (32, 30), (26, 20));
                c.Polygon(new Rgba(0xE8, 0x90, 0xC4), (14, 16), (28, 22), (30, 30), (20, 28));
                c.Polygon(new Rgba(0xE8, 0x90, 0xC4), (50, 16), (36, 22), (34, 30), (44, 28));
                return true;
            case 2007: // a snowflake: frost nova
                // Each bar runs through the centre to both sides, so three bars 60 degrees apart
                // make the six arms.
                foreach (float a in new[] { 0f, 60f, 120f }) c.Polygon(new Rgba(0xC8, 0xEE, 0xFF), Bar(32, 32, 23, 2.5f, a));
                foreach (float a in new[] { 0f, 60f, 120f, 180f, 240f, 300f })
                {
                    double r = a * Math.PI / 180;
                    float x = 32 + 15 * (float)Math.Cos(r), y = 32 + 15 * (float)Math.Sin(r);
                    // A crossbar on each arm, 15 units from the centre and at right angles to it.
                    // For the arm at 0 degrees it is centred on (47, 32) and runs from y = 26 to y
                    // = 38.
                    c.Polygon(new Rgba(0xC8, 0xEE, 0xFF), Bar(x, y, 6, 1.5f, a + 90));
                }
                c.Circle(32, 32, 5, Paper);
                return true;
            case 2008: // chevrons with a spark: overcharge
                c.Polygon(Gold, (10, 16), (26, 32), (10, 48), (18, 48), (34, 32), (18, 16));
                c.Polygon(Gold, (26, 16), (42, 32), (26, 48), (34, 48), (50, 32), (34, 16));
                c.Polygon(Paper, (52, 8), (44, 22), (50, 22), (46, 32), (56, 18), (50, 18), (54, 8));
                return true;
            case 2009: // a beam of light ending in a green cross: repair
                c.Line(8, 56, 34, 30, 3, new Rgba(0xFF, 0xF4, 0xA0, 200));
                c.Line(8, 56, 34, 30, 1.2f, Paper);
                c.Polygon(green, (38, 14), (46, 14), (46, 22), (54, 22), (54, 30), (46, 30), (46, 38), (38, 38), (38, 30), (30, 30), (30, 22), (38, 22));
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Fallback picture for skills that SkillPicture does not know. Every buff id gives some
    /// picture, since the default takes those not listed, including the 0 passed for a skill
    /// without buffs.
    /// </summary>
    private static void BuffPicture(Canvas c, int buff, Rgba bg)
    {
        switch (buff)
        {
            case 1000 or 1002 or 10002: // a cross
                c.Polygon(new Rgba(0x7C, 0xFF, 0x8A), (26, 14), (38, 14), (38, 26), (50, 26), (50, 38), (38, 38), (38, 50), (26, 50), (26, 38), (14, 38), (14, 26), (26, 26));
                break;
            case 1001: // a drop of mana
                c.Circle(32, 38, 13, new Rgba(0x8A, 0xC4, 0xFF));
                c.Polygon(new Rgba(0x8A, 0xC4, 0xFF), (20, 33), (32, 10), (44, 33));
                break;
            case 1003: // two chevrons: faster
                c.Polygon(Paper, (14, 16), (30, 32), (14, 48), (22, 48), (38, 32), (22, 16));
                c.Polygon(Paper, (30, 16), (46, 32), (30, 48), (38, 48), (54, 32), (38, 16));
                break;
            case 1004: // a shield
                c.Polygon(Paper, (16, 14), (48, 14), (48, 34), (32, 52), (16, 34));
                break;
            case 1007: // a broken shield
                c.Polygon(Paper, (16, 14), (48, 14), (48, 34), (32, 52), (16, 34));
                c.Polygon(bg, (30, 12), (36, 12), (30, 30), (38, 32), (28, 54), (24, 54), (32, 36), (24, 34));
                break;
            case 1005: // a snowflake
                foreach (float a in new[] { 0f, 60f, 120f }) c.Polygon(new Rgba(0xC8, 0xEE, 0xFF), Bar(32, 32, 22, 3, a));
                break;
            case 1006: // an hourglass: slower attacks
                c.Polygon(Paper, (18, 12), (46, 12), (32, 32));
                c.Polygon(Paper, (32, 32), (46, 52), (18, 52));
                break;
            default:
                c.Circle(32, 32, 12, Paper);
                break;
        }
    }

    /// <summary>
    /// Outline of a star whose corners alternate between the outer and the inner radius, beginning
    /// with a tip pointing straight up (y grows downwards, hence the minus quarter turn). Eight
    /// points give 16 corners 22.5 degrees apart.
    /// </summary>
    private static (float, float)[] Star(float cx, float cy, float outer, float inner, int points) =>
        Enumerable.Range(0, points * 2).Select(i =>
        {
            double a = Math.PI * i / points - Math.PI / 2;
            float r = i % 2 == 0 ? outer : inner;
            return (cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
        }).ToArray();

    /// <summary>
    /// Corners of a rectangle centred on (cx, cy) and turned clockwise on screen. Both sizes are
    /// half measures: Bar(32, 32, 23, 2.5, 0) covers x from 9 to 55 and y from 29.5 to 34.5.
    /// </summary>
    private static (float, float)[] Bar(float cx, float cy, float half, float thick, float degrees)
    {
        double a = degrees * Math.PI / 180;
        var d = new Vector2((float)Math.Cos(a), (float)Math.Sin(a));
        var n = new Vector2(-d.Y, d.X);
        var c = new Vector2(cx, cy);
        // The corners go round the outline in order; swapping two neighbours would make the sides
        // cross and the shape a bow tie.
        Vector2[] p = [c - d * half - n * thick, c + d * half - n * thick, c + d * half + n * thick, c - d * half + n * thick];
        return p.Select(v => (v.X, v.Y)).ToArray();
    }

    /// <summary>
    /// A colour with straight alpha: the channels are not multiplied by A, which is how Blend reads
    /// and writes the pixels.
    /// </summary>
    public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
    {
        /// <summary>
        /// Here k is the share of brightness that remains, so a smaller k is darker: 180 at 0.5
        /// becomes 90. In Lighter it is the share of the way to white: 180 at 0.5 becomes 217, the
        /// fraction being cut off. Both expect k from 0 to 1, to stay within a byte, and leave
        /// alpha alone.
        /// </summary>
        public Rgba Darker(float k) => new((byte)(R * k), (byte)(G * k), (byte)(B * k), A);
        public Rgba Lighter(float k) => new((byte)(R + (255 - R) * k), (byte)(G + (255 - G) * k), (byte)(B + (255 - B) * k), A);
    }

    /// <summary>
    /// An RGBA picture with shapes drawn at 4 x 4 samples per pixel, so their edges are smooth. Shape
    /// coordinates are multiplied by <paramref name="scale"/> (pixels per drawing unit).
    /// </summary>
    public sealed class Canvas(int width, int height, float scale = 1f)
    {
        /// <summary>
        /// Four bytes per pixel in the order red, green, blue, alpha, row by row from the top, so
        /// pixel (x, y) starts at (y * width + x) * 4. A new array is all zero, so the canvas
        /// starts fully clear.
        /// </summary>
        private readonly byte[] _px = new byte[width * height * 4];

        public int Width => width;
        public int Height => height;

        public void Circle(float cx, float cy, float r, Rgba col)
        {
            // From here on the values are in pixels, as Fill expects. The test passed to Fill
            // captures these same variables, so the scaling has to happen before it runs.
            cx *= scale; cy *= scale; r *= scale;
            // The box only limits which pixels are sampled. The extra pixel on each side makes up
            // for the cast cutting off fractions; a box too tight would clip the smooth edge.
            Fill(col, (int)(cx - r - 1), (int)(cy - r - 1), (int)(cx + r + 1), (int)(cy + r + 1), (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r);
        }

        /// <summary>A circle's outline, <paramref name="half"/> units either side of radius <paramref name="r"/>.</summary>
        public void Ring(float cx, float cy, float r, float half, Rgba col)
        {
            // Half must not exceed r: lo would turn negative, and its square would still cut a
            // hole in the middle.
            cx *= scale; cy *= scale; float lo = (r - half) * scale, hi = (r + half) * scale;
            Fill(col, (int)(cx - hi - 1), (int)(cy - hi - 1), (int)(cx + hi + 1), (int)(cy + hi + 1), (x, y) =>
            {
                float d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
                return d >= lo * lo && d <= hi * hi;
            });
        }

        /// <summary>Part of a ring from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (0 = right, clockwise on screen).</summary>
        public void Arc(float cx, float cy, float r, float fromDeg, float toDeg, float half, Rgba col)
        {
            // Builds the curve from straight strokes every 4 degrees, each 4.5 degrees long, so
            // that neighbours overlap and leave no gaps; the last one stops at toDeg. From 200 to
            // 340 degrees that makes 35 strokes. With a translucent colour the overlaps would
            // show. The points stay in drawing units because Polygon does the scaling.
            for (float a = fromDeg; a < toDeg; a += 4)
            {
                double r0 = a * Math.PI / 180, r1 = Math.Min(a + 4.5f, toDeg) * Math.PI / 180;
                Line(cx + r * (float)Math.Cos(r0), cy + r * (float)Math.Sin(r0), cx + r * (float)Math.Cos(r1), cy + r * (float)Math.Sin(r1), half, col);
            }
        }

        /// <summary>Erases a disc: what was painted there becomes clear (with smooth edges).</summary>
        public void Cut(float cx, float cy, float r)
        {
            // Does its own sampling instead of calling Fill, because it takes alpha away where
            // Fill blends colour in. The loop limits keep it inside the canvas.
            cx *= scale; cy *= scale; r *= scale;
            for (int y = Math.Max(0, (int)(cy - r - 1)); y <= Math.Min(height - 1, (int)(cy + r + 1)); y++)
            {
                for (int x = Math.Max(0, (int)(cx - r - 1)); x <= Math.Min(width - 1, (int)(cx + r + 1)); x++)
                {
                    int hits = 0;
                    for (int sy = 0; sy < 4; sy++)
                        for (int sx = 0; sx < 4; sx++)
                        {
                            float px = x + (sx + 0.5f) / 4f - cx, py = y + (sy + 0.5f) / 4f - cy;
                            if (px * px + py * py <= r * r) hits++;
                        }
                    int i = (y * width + x) * 4 + 3;
                    // Alpha shrinks by the covered share: with 8 of 16 samples hit, 255 becomes
                    // 128, and with all 16 it becomes 0. The colour bytes stay behind, but Blend
                    // weights them by alpha, so they do not tint later paint once alpha is 0.
                    _px[i] = (byte)Math.Round(_px[i] * (1 - hits / 16f));
                }
            }
        }

        public void Rect(float x, float y, float w, float h, Rgba col) => Polygon(col, (x, y), (x + w, y), (x + w, y + h), (x, y + h));

        /// <summary>A straight stroke <paramref name="half"/> units either side of the line between two points.</summary>
        public void Line(float x0, float y0, float x1, float y1, float half, Rgba col)
        {
            var d = new Vector2(x1 - x0, y1 - y0);
            // Points that practically coincide have no direction, and normalising a zero vector
            // would give NaN corners, so such a stroke paints nothing.
            if (d.LengthSquared() < 1e-6f) return;
            d = Vector2.Normalize(d);
            var n = new Vector2(-d.Y, d.X) * half;
            // The stroke ends square at the two points, without caps, and is 2 * half wide in all.
            Polygon(col, (x0 - n.X, y0 - n.Y), (x1 - n.X, y1 - n.Y), (x1 + n.X, y1 + n.Y), (x0 + n.X, y0 + n.Y));
        }

        /// <summary>
        /// Paints a square reaching from lo to hi on both axes.
        /// </summary>
        public void RoundedSquare(float lo, float hi, float radius, Rgba col)
        {
            lo *= scale; hi *= scale; radius *= scale;
            Fill(col, (int)lo, (int)lo, (int)hi + 1, (int)hi + 1, (x, y) =>
            {
                // How far the sample lies beyond the straight part of the side, 0 in between. Only
                // in a corner are qx and qy both above 0, and there the sample must be within
                // radius of the corner's centre. For lo 0, hi 10, radius 3, the point (1, 1) gives
                // 4 + 4 <= 9 and is inside, while (0.5, 0.5) gives 12.5 and is outside.
                float qx = Math.Max(Math.Max(lo + radius - x, x - (hi - radius)), 0);
                float qy = Math.Max(Math.Max(lo + radius - y, y - (hi - radius)), 0);
                return x >= lo && x <= hi && y >= lo && y <= hi && qx * qx + qy * qy <= radius * radius;
            });
        }

        /// <summary>
        /// Fills an outline that closes itself from the last point to the first. It needs at least
        /// one point, as Min and Max throw on an empty list.
        /// </summary>
        public void Polygon(Rgba col, params (float X, float Y)[] points)
        {
            var p = new (float X, float Y)[points.Length];
            for (int i = 0; i < p.Length; i++) p[i] = (points[i].X * scale, points[i].Y * scale);
            float minX = p.Min(v => v.X), maxX = p.Max(v => v.X), minY = p.Min(v => v.Y), maxY = p.Max(v => v.Y);
            Fill(col, (int)minX - 1, (int)minY - 1, (int)maxX + 1, (int)maxY + 1, (x, y) =>
            {
                bool inside = false;
                for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
                {
                    // Even-odd rule: counts the sides crossed by a ray going right from the
                    // sample, an odd number meaning inside. Comparing both ends with the same
                    // strict test counts a shared corner only once and skips level sides, so the
                    // division never meets a zero height. Where an outline overlaps itself, the
                    // doubly covered part stays empty.
                    if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                        inside = !inside;
                }
                return inside;
            });
        }

        /// <summary>
        /// Common end of all the shapes. The box is in pixels, includes its last row and column and
        /// may reach past the canvas, where it is clipped; the test receives pixel coordinates,
        /// already scaled.
        /// </summary>
        private void Fill(Rgba col, int x0, int y0, int x1, int y1, Func<float, float, bool> inside)
        {
            for (int y = Math.Max(0, y0); y <= Math.Min(height - 1, y1); y++)
            {
                for (int x = Math.Max(0, x0); x <= Math.Min(width - 1, x1); x++)
                {
                    int hits = 0;
                    // Samples sit at 1/8, 3/8, 5/8 and 7/8 of the pixel on each axis. The share of
                    // hits times the colour's own alpha is the strength of the paint: 8 hits at
                    // alpha 255 give 0.5.
                    for (int sy = 0; sy < 4; sy++)
                        for (int sx = 0; sx < 4; sx++)
                            if (inside(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f)) hits++;
                    if (hits > 0) Blend(x, y, col, hits / 16f * col.A / 255f);
                }
            }
        }

        /// <summary>
        /// Puts a colour of strength a, from 0 to 1, over the existing pixel. Half-strength white
        /// on opaque black gives grey 128 and stays opaque; on a clear pixel it gives full white
        /// with alpha 128, so edges do not darken.
        /// </summary>
        private void Blend(int x, int y, Rgba c, float a)
        {
            int i = (y * width + x) * 4;
            float da = _px[i + 3] / 255f;
            float oa = a + da * (1 - a);
            // Nothing is visible before or after, and the divisions below would be by zero.
            if (oa <= 0) return;
            _px[i] = (byte)Math.Round((c.R * a + _px[i] * da * (1 - a)) / oa);
            _px[i + 1] = (byte)Math.Round((c.G * a + _px[i + 1] * da * (1 - a)) / oa);
            _px[i + 2] = (byte)Math.Round((c.B * a + _px[i + 2] * da * (1 - a)) / oa);
            _px[i + 3] = (byte)Math.Round(oa * 255);
        }

        /// <summary>
        /// Copies whole rows and replaces what was there, alpha included, without blending or
        /// scaling. Nothing is clipped: the source must fit at (ox, oy), since a row too long would
        /// run on into the next one. Build makes the sheet large enough for each cell.
        /// </summary>
        public void Blit(Canvas src, int ox, int oy)
        {
            for (int y = 0; y < src.Height; y++)
                Array.Copy(src._px, y * src.Width * 4, _px, ((oy + y) * width + ox) * 4, src.Width * 4);
        }

        /// <summary>
        /// Encodes the pixels as they stand, alpha included; the canvas is not changed and can be
        /// painted on further.
        /// </summary>
        public byte[] ToPng()
        {
            using var ms = new MemoryStream();
            new ImageWriter().WritePng(_px, width, height, ColorComponents.RedGreenBlueAlpha, ms);
            return ms.ToArray();
        }
    }
}
