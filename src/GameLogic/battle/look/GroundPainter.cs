using System.Numerics;
using Engine;

namespace GameLogic.Map;

/// <summary>
/// Paints the battlefield's ground in world terms (x, z): grass of two greens with a fine speckle, worn
/// earth where the monsters walk from each gate to the castle, a paved square under the castle, a faint
/// line between the tiles, and a darker rim along the board's edge. Beyond the board the grass grows
/// wilder and has no tile lines. Deterministic: the same point always gets the same colour.
/// </summary>
public static class GroundPainter
{
    public const float BoardHalf = BattleGround.MapSize / 2f;

    /// <summary>Half the width of a worn path.</summary>
    public const float PathHalfWidth = 0.8f;

    private static readonly Color GrassLight = new(0.42f, 0.62f, 0.28f);
    private static readonly Color GrassDark = new(0.26f, 0.46f, 0.20f);
    private static readonly Color WildGrass = new(0.24f, 0.40f, 0.19f);
    private static readonly Color Earth = new(0.55f, 0.42f, 0.27f);
    private static readonly Color EarthDark = new(0.42f, 0.31f, 0.20f);
    private static readonly Color Stone = new(0.62f, 0.60f, 0.55f);

    /// <summary>
    /// A square picture of the ground from −<paramref name="half"/> to +<paramref name="half"/> on both axes,
    /// laid out for a plane seen from above with the picture's top towards +z: its left edge is at +x.
    /// </summary>
    public static Image Paint(int size, float half)
    {
        var image = new Image(size, size);
        var pixels = image.Pixels;
        Parallel.For(0, size, row =>
        {
            float z = half - (row + 0.5f) / size * 2f * half;
            for (int col = 0; col < size; col++)
            {
                float x = half - (col + 0.5f) / size * 2f * half;
                pixels[row * size + col] = At(x, z);
            }
        });
        return image;
    }

    /// <summary>How worn the ground is at (x, z): 1 in the middle of a path, 0 off it.</summary>
    public static float Wear(float x, float z)
    {
        float best = float.MaxValue;
        foreach (var (_, gate, _) in BattleScene.Gates)
        {
            // From a little beyond the gate, where the monsters appear, to the castle.
            var from = new Vector2(gate.X, gate.Z) * 1.12f;
            best = MathF.Min(best, SegmentDistance(new Vector2(x, z), from, Vector2.Zero));
        }
        float wobble = (Fbm(x * 0.9f + 17f, z * 0.9f - 5f) - 0.5f) * 0.5f;
        float edge = PathHalfWidth + wobble;
        return Math.Clamp((edge - best) / 0.35f, 0f, 1f);
    }

    public static Color At(float x, float z)
    {
        bool onBoard = MathF.Abs(x) <= BoardHalf && MathF.Abs(z) <= BoardHalf;
        float n = Fbm(x * 0.35f, z * 0.35f);
        float speckle = Hash((int)MathF.Floor(x * 24f), (int)MathF.Floor(z * 24f));
        var grass = onBoard ? Color.Lerp(GrassDark, GrassLight, n * 1.4f - 0.2f) : Color.Lerp(WildGrass, GrassDark, n);
        grass = Shade(grass, 0.92f + 0.16f * speckle);

        float wear = Wear(x, z);
        if (wear > 0f)
        {
            var earth = Color.Lerp(EarthDark, Earth, Fbm(x * 1.7f + 3f, z * 1.7f + 9f));
            earth = Shade(earth, 0.9f + 0.2f * speckle);
            grass = Color.Lerp(grass, earth, wear);
        }

        // The square under the castle: paving stones with dark joints.
        if (MathF.Abs(x) < 1.7f && MathF.Abs(z) < 1.7f)
        {
            float jx = Frac(x * 2f), jz = Frac(z * 2f + (MathF.Floor(x * 2f) % 2f) * 0.5f);
            bool joint = jx < 0.06f || jz < 0.06f;
            grass = Shade(Stone, (joint ? 0.65f : 0.9f) + 0.15f * speckle);
        }

        if (onBoard)
        {
            // A faint line between tiles, so a player can count them.
            float lx = MathF.Abs(x - MathF.Round(x)), lz = MathF.Abs(z - MathF.Round(z));
            if (MathF.Min(lx, lz) < 0.025f) grass = Shade(grass, 0.86f);
            // The board's rim darkens a little towards its edge.
            float toEdge = BoardHalf - MathF.Max(MathF.Abs(x), MathF.Abs(z));
            if (toEdge < 0.45f) grass = Shade(grass, 0.78f + 0.22f * toEdge / 0.45f);
        }
        return grass with { a = 1f };
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float Frac(float v) => v - MathF.Floor(v);

    private static float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return (h ^ (h >> 16)) / (float)uint.MaxValue;
        }
    }

    private static float Value(float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(ix, iy), b = Hash(ix + 1, iy), c = Hash(ix, iy + 1), d = Hash(ix + 1, iy + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Fbm(float x, float y) => (Value(x, y) * 0.57f + Value(x * 2.1f + 5f, y * 2.1f) * 0.29f + Value(x * 4.3f, y * 4.3f + 11f) * 0.14f);

    /// <summary>The colour <paramref name="c"/> lightened or darkened by <paramref name="k"/> (each channel at most 1), its alpha kept.</summary>
    internal static Color Shade(Color c, float k) => new(Math.Min(1f, c.r * k), Math.Min(1f, c.g * k), Math.Min(1f, c.b * k), c.a);
}
