using System.Globalization;
using System.Numerics;
using ConfigProtobuf;
using StbImageWriteSharp;

namespace ContentBuilder;

/// <summary>
/// Paints the tower and skill icons from code and lays them out as sprite atlases (a PNG and its
/// ".asset" description), one 64 x 64 sprite per id. A tower icon is a disc in its element's colour with
/// a glyph for its class; a skill icon is a tile coloured by whom it targets with a glyph for its first buff.
/// </summary>
public static class IconPainter
{
    public const int Size = 64;
    private const int Columns = 8;
    private const int Gap = 2;

    /// <summary>Element colours: 1 metal, 2 wood, 3 water, 4 fire, 5 earth.</summary>
    private static readonly Rgba[] Elements =
        [new(0xB8, 0xBE, 0xC8), new(0x4E, 0x9A, 0x3A), new(0x2F, 0x6F, 0xD0), new(0xD9, 0x45, 0x2B), new(0xA0, 0x78, 0x3C)];

    public static (byte[] Png, Atlas Atlas) TowerAtlas(Configs c, string texturePath) =>
        Build(c.Towers.Values.Select(t => (t.Id, (Action<Canvas>)(cv => Tower(cv, t)))).ToList(), texturePath);

    public static (byte[] Png, Atlas Atlas) SkillAtlas(Configs c, string texturePath) =>
        Build(c.Skills.Values.Select(s => (s.Id, (Action<Canvas>)(cv => Skill(cv, s)))).ToList(), texturePath);

    private static (byte[], Atlas) Build(List<(int Id, Action<Canvas> Paint)> icons, string texturePath)
    {
        int cols = Math.Max(1, Math.Min(Columns, icons.Count));
        int rows = Math.Max(1, (icons.Count + cols - 1) / cols);
        var sheet = new Canvas(cols * (Size + Gap), rows * (Size + Gap));
        var sprites = new List<AtlasSprite>();
        for (int i = 0; i < icons.Count; i++)
        {
            int x = i % cols * (Size + Gap), y = i / cols * (Size + Gap);
            var icon = new Canvas(Size, Size);
            icons[i].Paint(icon);
            sheet.Blit(icon, x, y);
            sprites.Add(new AtlasSprite { Name = icons[i].Id.ToString(CultureInfo.InvariantCulture), Rect = [x, y, Size, Size] });
        }
        return (sheet.ToPng(), new Atlas { Texture = texturePath, Sprites = sprites });
    }

    private static void Tower(Canvas c, TowerConfig t)
    {
        var col = Elements[Math.Clamp(t.Wuxing, 1, 5) - 1];
        c.Circle(32, 32, 30, col.Darker(0.55f));
        c.Circle(32, 32, 27, col);
        var w = new Rgba(0xFA, 0xF6, 0xEC);
        switch (t.Name)
        {
            case "TuTower": // a mountain
                c.Polygon(w, (10, 48), (28, 18), (46, 48));
                c.Polygon(w.Darker(0.85f), (30, 48), (42, 28), (54, 48));
                break;
            case "ArrowTower": // an arrow flying up and right
                c.Polygon(w, (14, 46), (40, 20), (44, 24), (18, 50));
                c.Polygon(w, (34, 14), (52, 12), (50, 30));
                c.Polygon(w.Darker(0.8f), (12, 40), (18, 46), (12, 52), (8, 46));
                break;
            case "CannonTower": // a cannon ball and barrel
                c.Polygon(w.Darker(0.8f), (18, 40), (42, 18), (50, 26), (26, 48));
                c.Circle(24, 42, 11, w);
                break;
            case "WizardTower": // a star
                c.Polygon(w, Star(32, 33, 22, 9, 5));
                break;
            case "BeamTower": // a crystal with rays
                c.Polygon(w, (32, 10), (44, 32), (32, 54), (20, 32));
                c.Polygon(w.Darker(0.8f), (6, 31), (18, 30), (18, 34), (6, 33));
                c.Polygon(w.Darker(0.8f), (46, 30), (58, 31), (58, 33), (46, 34));
                break;
            default: // a plain tower
                c.Polygon(w, (22, 50), (22, 24), (42, 24), (42, 50));
                c.Polygon(w, (18, 26), (32, 10), (46, 26));
                break;
        }
    }

    private static void Skill(Canvas c, SkillConfig s)
    {
        bool playerCast = s.Id >= 10000;
        var bg = playerCast ? new Rgba(0x3A, 0x3A, 0x80) : s.FindTargetType == 1 ? new Rgba(0x2E, 0x7D, 0x4F) : new Rgba(0x8E, 0x2F, 0x2F);
        c.RoundedSquare(2, 62, 10, playerCast ? new Rgba(0xF2, 0xC9, 0x4C) : bg.Darker(0.55f));
        c.RoundedSquare(6, 58, 8, bg);
        var w = new Rgba(0xFA, 0xF6, 0xEC);
        int buff = s.BuffIds.Count > 0 ? s.BuffIds[0] : 0;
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
                c.Polygon(w, (14, 16), (30, 32), (14, 48), (22, 48), (38, 32), (22, 16));
                c.Polygon(w, (30, 16), (46, 32), (30, 48), (38, 48), (54, 32), (38, 16));
                break;
            case 1004: // a shield
                c.Polygon(w, (16, 14), (48, 14), (48, 34), (32, 52), (16, 34));
                break;
            case 1007: // a broken shield
                c.Polygon(w, (16, 14), (48, 14), (48, 34), (32, 52), (16, 34));
                c.Polygon(new Rgba(0x8E, 0x2F, 0x2F), (30, 12), (36, 12), (30, 30), (38, 32), (28, 54), (24, 54), (32, 36), (24, 34));
                break;
            case 1005: // a snowflake
                foreach (float a in new[] { 0f, 60f, 120f }) c.Polygon(new Rgba(0xC8, 0xEE, 0xFF), Bar(32, 32, 22, 3, a));
                break;
            case 1006: // an hourglass: slower attacks
                c.Polygon(w, (18, 12), (46, 12), (32, 32));
                c.Polygon(w, (32, 32), (46, 52), (18, 52));
                break;
            case 10000: // a meteor with its tail
                c.Polygon(new Rgba(0xFF, 0xB0, 0x30), (10, 12), (36, 30), (30, 36));
                c.Circle(38, 38, 12, new Rgba(0xFF, 0x6A, 0x20));
                break;
            case 10001: // a lightning bolt
                c.Polygon(new Rgba(0xFF, 0xF0, 0x60), (36, 8), (18, 36), (30, 36), (24, 56), (46, 26), (34, 26), (42, 8));
                break;
            default:
                c.Circle(32, 32, 12, w);
                break;
        }
    }

    private static (float, float)[] Star(float cx, float cy, float outer, float inner, int points) =>
        Enumerable.Range(0, points * 2).Select(i =>
        {
            double a = Math.PI * i / points - Math.PI / 2;
            float r = i % 2 == 0 ? outer : inner;
            return (cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
        }).ToArray();

    private static (float, float)[] Bar(float cx, float cy, float half, float thick, float degrees)
    {
        double a = degrees * Math.PI / 180;
        var d = new Vector2((float)Math.Cos(a), (float)Math.Sin(a));
        var n = new Vector2(-d.Y, d.X);
        var c = new Vector2(cx, cy);
        Vector2[] p = [c - d * half - n * thick, c + d * half - n * thick, c + d * half + n * thick, c - d * half + n * thick];
        return p.Select(v => (v.X, v.Y)).ToArray();
    }

    public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
    {
        public Rgba Darker(float k) => new((byte)(R * k), (byte)(G * k), (byte)(B * k), A);
    }

    /// <summary>An RGBA picture with shapes drawn at 4 x 4 samples per pixel, so their edges are smooth.</summary>
    public sealed class Canvas(int width, int height)
    {
        private readonly byte[] _px = new byte[width * height * 4];

        public int Width => width;
        public int Height => height;

        public void Circle(float cx, float cy, float r, Rgba col) =>
            Fill(col, (int)(cx - r - 1), (int)(cy - r - 1), (int)(cx + r + 1), (int)(cy + r + 1), (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r);

        public void RoundedSquare(float lo, float hi, float radius, Rgba col) =>
            Fill(col, (int)lo, (int)lo, (int)hi + 1, (int)hi + 1, (x, y) =>
            {
                float qx = Math.Max(Math.Max(lo + radius - x, x - (hi - radius)), 0);
                float qy = Math.Max(Math.Max(lo + radius - y, y - (hi - radius)), 0);
                return x >= lo && x <= hi && y >= lo && y <= hi && qx * qx + qy * qy <= radius * radius;
            });

        public void Polygon(Rgba col, params (float X, float Y)[] p)
        {
            float minX = p.Min(v => v.X), maxX = p.Max(v => v.X), minY = p.Min(v => v.Y), maxY = p.Max(v => v.Y);
            Fill(col, (int)minX - 1, (int)minY - 1, (int)maxX + 1, (int)maxY + 1, (x, y) =>
            {
                bool inside = false;
                for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
                {
                    if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                        inside = !inside;
                }
                return inside;
            });
        }

        private void Fill(Rgba col, int x0, int y0, int x1, int y1, Func<float, float, bool> inside)
        {
            for (int y = Math.Max(0, y0); y <= Math.Min(height - 1, y1); y++)
            {
                for (int x = Math.Max(0, x0); x <= Math.Min(width - 1, x1); x++)
                {
                    int hits = 0;
                    for (int sy = 0; sy < 4; sy++)
                        for (int sx = 0; sx < 4; sx++)
                            if (inside(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f)) hits++;
                    if (hits > 0) Blend(x, y, col, hits / 16f * col.A / 255f);
                }
            }
        }

        private void Blend(int x, int y, Rgba c, float a)
        {
            int i = (y * width + x) * 4;
            float da = _px[i + 3] / 255f;
            float oa = a + da * (1 - a);
            if (oa <= 0) return;
            _px[i] = (byte)Math.Round((c.R * a + _px[i] * da * (1 - a)) / oa);
            _px[i + 1] = (byte)Math.Round((c.G * a + _px[i + 1] * da * (1 - a)) / oa);
            _px[i + 2] = (byte)Math.Round((c.B * a + _px[i + 2] * da * (1 - a)) / oa);
            _px[i + 3] = (byte)Math.Round(oa * 255);
        }

        public void Blit(Canvas src, int ox, int oy)
        {
            for (int y = 0; y < src.Height; y++)
                Array.Copy(src._px, y * src.Width * 4, _px, ((oy + y) * width + ox) * 4, src.Width * 4);
        }

        public byte[] ToPng()
        {
            using var ms = new MemoryStream();
            new ImageWriter().WritePng(_px, width, height, ColorComponents.RedGreenBlueAlpha, ms);
            return ms.ToArray();
        }
    }
}
