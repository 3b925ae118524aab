/*
 * Turns each entry of Sheets into PNG bytes on demand: calling the delegate stored under an asset
 * path draws the frames on one Canvas and encodes it. Burst works out each frame from its share of
 * the animation's time, while LightningSheet walks a random path down each column and draws it
 * with Segment. Both create their own Random from a fixed seed, so the order of the NextDouble
 * calls shapes the picture, and an extra draw changes what follows it.
 */
using static ContentBuilder.IconPainter;

namespace ContentBuilder;

/// <summary>
/// Paints the sprite sheets of the effects' animated pictures from code: pictures run left to right from
/// the top row, as the effects' sprite-sheet animation steps them. A seeded noise source keeps every build
/// byte-identical.
/// </summary>
public static class EffectSheetPainter
{
    public const string ShellBurst = AssetPaths.Root + "image/effect/baozha.png";
    public const string MeteorBurst = AssetPaths.Root + "image/effect/liuxing_baozha.png";
    public const string Lightning = AssetPaths.Root + "image/effect/shandian.png";

    private const int Cell = 64;

    public static readonly IReadOnlyDictionary<string, Func<byte[]>> Sheets = new Dictionary<string, Func<byte[]>>
    {
        [ShellBurst] = () => Burst(4, 2, seed: 11, debris: false),
        [MeteorBurst] = () => Burst(4, 4, seed: 23, debris: true),
        [Lightning] = LightningSheet,
    };

    /// <summary>A fireball that swells, cools from white-yellow to dark red and fades into smoke.</summary>
    private static byte[] Burst(int cols, int rows, int seed, bool debris)
    {
        var sheet = new Canvas(cols * Cell, rows * Cell);
        var random = new Random(seed);
        int n = cols * rows;
        for (int i = 0; i < n; i++)
        {
            // Runs from 0 on the first frame to exactly 1 on the last, so a sheet needs at least
            // two frames. With 8 frames, frame 4 has t = 4/7, about 0.57, and is the last to get
            // the hot core below.
            float t = i / (float)(n - 1);
            float cx = i % cols * Cell + Cell / 2f, cy = i / cols * Cell + Cell / 2f;
            // Falls to 0 at t = 1, which leaves the last cell fully clear.
            byte fade = (byte)(255 * (1 - t * t));
            float r = 6 + 24 * MathF.Sqrt(t);
            // Half a cell is 32 pixels, so the cap at 31 keeps the smoke out of the neighbouring
            // frames once r passes 28.
            sheet.Circle(cx, cy, Math.Min(r + 3, 31), new Rgba(0x50, 0x48, 0x44, (byte)(fade * 0.6f)));
            sheet.Circle(cx, cy, r, new Rgba(0xD0, (byte)(0x40 + 0x40 * (1 - t)), 0x18, fade));
            sheet.Circle(cx, cy, r * 0.7f, new Rgba(0xFF, (byte)(0x90 + 0x50 * (1 - t)), 0x30, fade));
            if (t < 0.6f) sheet.Circle(cx, cy, r * 0.4f * (1 - t), new Rgba(0xFF, 0xF4, 0xB0, fade));
            if (!debris) continue;
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4 + (float)random.NextDouble() * 0.4f;
                float d = Math.Min(r * 1.1f + 2, 29);
                sheet.Circle(cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d, 2.5f * (1 - t) + 0.5f, new Rgba(0x3A, 0x2A, 0x20, fade));
            }
        }
        return sheet.ToPng();
    }

    /// <summary>Four flickers of a jagged bolt from the top of the picture to a flash at its foot.</summary>
    private static byte[] LightningSheet()
    {
        const int height = 256;
        var sheet = new Canvas(4 * Cell, height);
        var random = new Random(37);
        for (int f = 0; f < 4; f++)
        {
            float x0 = f * Cell;
            byte alpha = (byte)(f % 2 == 0 ? 255 : 190);
            float px = x0 + Cell / 2f, py = 0;
            while (py < height - 16)
            {
                // Holds the path 10 pixels inside its column, which leaves room for the glow's
                // half width of 5.
                float nx = Math.Clamp(px + (float)(random.NextDouble() * 24 - 12), x0 + 10, x0 + Cell - 10);
                // Each step drops 18 to 32 pixels, so the last one can end below the sheet, where
                // Fill clips it.
                float ny = py + 18 + (float)random.NextDouble() * 14;
                Segment(sheet, px, py, nx, ny, 5, new Rgba(0x9A, 0xC8, 0xFF, (byte)(alpha / 2)));
                Segment(sheet, px, py, nx, ny, 2, new Rgba(0xFF, 0xFF, 0xF0, alpha));
                px = nx;
                py = ny;
            }
            sheet.Circle(px, height - 12, 11, new Rgba(0xC8, 0xE0, 0xFF, (byte)(alpha * 0.7f)));
            sheet.Circle(px, height - 12, 5, new Rgba(0xFF, 0xFF, 0xFF, alpha));
        }
        return sheet.ToPng();
    }

    private static void Segment(Canvas c, float x0, float y0, float x1, float y1, float half, Rgba col)
    {
        // The floor on the length avoids a division by zero when both ends coincide.
        float dx = x1 - x0, dy = y1 - y0, len = MathF.Max(MathF.Sqrt(dx * dx + dy * dy), 1e-3f);
        float nx = -dy / len * half, ny = dx / len * half;
        c.Polygon(col, (x0 + nx, y0 + ny), (x1 + nx, y1 + ny), (x1 - nx, y1 - ny), (x0 - nx, y0 - ny));
    }
}
