using Engine;

namespace GameLogic.Tutorial;

/// <summary>
/// Where the guide's box stands, in canvas units: at its usual place when that covers nothing it must
/// leave in sight (the framed thing with its arrow, the open dialog, a drop point), otherwise in the free
/// part of the window with the most room, beside, above or below them; where the room is narrow the box
/// grows taller with its text wrapped and, when it must, is drawn smaller, but not below a given scale.
/// </summary>
public static class GuideBoxPlacement
{
    public const float Margin = 8f;

    /// <summary>Box widths (canvas units, before scaling) tried where its usual width has no room.</summary>
    private static readonly float[] Widths = [1f, 0.85f, 0.7f, 0.56f, 0.46f, 0.38f, 0.32f];

    /// <summary>
    /// Places a box of <paramref name="usual"/> size (its usual place <paramref name="preferred"/>) in a canvas
    /// of <paramref name="canvas"/> size clear of <paramref name="keepClear"/>. <paramref name="heightAt"/> gives
    /// the box's height when laid out this wide (never narrower than <paramref name="narrowest"/>, where its
    /// buttons still fit). Returns the box's place and the scale its inside is drawn at.
    /// </summary>
    public static (Rect Place, float Scale) Place(System.Numerics.Vector2 canvas, Rect preferred, System.Numerics.Vector2 usual,
        IReadOnlyList<Rect> keepClear, Func<float, float> heightAt, float smallestScale, float narrowest)
    {
        var screen = Rect.MinMax(Margin, Margin, canvas.X - Margin, canvas.Y - Margin);
        if (Inside(screen, preferred) && Clear(preferred, keepClear)) return (preferred, 1f);

        var sizes = Sizes(usual, heightAt, narrowest);
        var free = new List<Rect>();
        Split(screen, keepClear, 0, keepClear.Count, free);
        Rect best = preferred;
        float bestScale = 0, bestDistance = float.MaxValue, bestWidth = 0;
        var aim = preferred.center;
        foreach (var room in free)
            foreach (var (w, h) in sizes)
            {
                float scale = MathF.Min(1f, MathF.Min(room.width / w, room.height / h));
                if (scale < smallestScale - 1e-4f) continue;
                float dw = w * scale, dh = h * scale;
                // As near its usual place as the room allows.
                float x = MathF.Max(room.xMin, MathF.Min(aim.X - dw / 2, room.xMax - dw));
                float y = MathF.Max(room.yMin, MathF.Min(aim.Y - dh / 2, room.yMax - dh));
                var place = new Rect(x, y, dw, dh);
                float distance = System.Numerics.Vector2.Distance(place.center, aim);
                // The largest scale, then the widest box (fewer lines), then the nearest.
                bool same = MathF.Abs(scale - bestScale) <= 1e-3f;
                if (scale > bestScale + 1e-3f || (same && w > bestWidth + 0.5f) || (same && MathF.Abs(w - bestWidth) <= 0.5f && distance < bestDistance))
                    (best, bestScale, bestDistance, bestWidth) = (place, scale, distance, w);
            }
        if (bestScale > 0) return (best, bestScale);
        return LeastCovering(screen, preferred, sizes, keepClear, smallestScale);
    }

    /// <summary>The box's sizes to try, widest first: each width of <see cref="Widths"/> its buttons fit in, with the height its text takes there (laid out once).</summary>
    private static List<(float W, float H)> Sizes(System.Numerics.Vector2 usual, Func<float, float> heightAt, float narrowest)
    {
        var sizes = new List<(float W, float H)>(Widths.Length);
        foreach (float share in Widths)
        {
            float w = usual.X * share;
            if (w < narrowest) continue;
            sizes.Add((w, MathF.Max(usual.Y, heightAt(w))));
        }
        return sizes;
    }

    /// <summary>
    /// Where no part of the window has room for it (a dialog that fills a small window at a large UI scale),
    /// the box keeps clear of all but the last rectangle (the dialog) and covers as little of that as it can,
    /// drawn at the smallest scale allowed.
    /// </summary>
    private static (Rect Place, float Scale) LeastCovering(Rect screen, Rect preferred, List<(float W, float H)> sizes,
        IReadOnlyList<Rect> keepClear, float smallestScale)
    {
        if (keepClear.Count == 0) return (preferred, 1f);
        var dialog = keepClear[^1];
        var free = new List<Rect>();
        Split(screen, keepClear, 0, keepClear.Count - 1, free);
        Rect best = preferred;
        float bestCover = float.MaxValue, bestScale = 1f;
        foreach (var room in free)
            foreach (var (w, h) in sizes)
            {
                float scale = MathF.Min(smallestScale, MathF.Min(room.width / w, room.height / h));
                if (scale < smallestScale * 0.8f) continue;
                float dw = w * scale, dh = h * scale;
                // The room's four corners: the one that covers the dialog least.
                for (int corner = 0; corner < 4; corner++)
                {
                    float x = (corner & 1) == 0 ? room.xMin : room.xMax - dw;
                    float y = (corner & 2) == 0 ? room.yMin : room.yMax - dh;
                    var place = new Rect(x, y, dw, dh);
                    float cover = Covered(place, dialog) / (dw * dh);
                    if (cover < bestCover - 1e-3f) (best, bestCover, bestScale) = (place, cover, scale);
                }
            }
        return (best, bestScale);
    }

    private static float Covered(Rect a, Rect b) =>
        MathF.Max(0, MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin)) * MathF.Max(0, MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin));

    private static bool Inside(Rect outer, Rect r) =>
        r.xMin >= outer.xMin - 0.5f && r.yMin >= outer.yMin - 0.5f && r.xMax <= outer.xMax + 0.5f && r.yMax <= outer.yMax + 0.5f;

    private static bool Clear(Rect r, IReadOnlyList<Rect> keepClear)
    {
        foreach (var k in keepClear)
            if (r.Overlaps(k)) return false;
        return true;
    }

    /// <summary>
    /// The parts of <paramref name="room"/> clear of the rectangles <paramref name="from"/> up to (not with)
    /// <paramref name="end"/>: the strips beside, below and above each one in turn.
    /// </summary>
    private static void Split(Rect room, IReadOnlyList<Rect> keepClear, int from, int end, List<Rect> free)
    {
        if (room.width < 1 || room.height < 1) return;
        for (int i = from; i < end; i++)
        {
            var k = keepClear[i];
            if (!room.Overlaps(k)) continue;
            float gap = Margin;
            Split(Rect.MinMax(room.xMin, room.yMin, MathF.Min(room.xMax, k.xMin - gap), room.yMax), keepClear, i + 1, end, free);
            Split(Rect.MinMax(MathF.Max(room.xMin, k.xMax + gap), room.yMin, room.xMax, room.yMax), keepClear, i + 1, end, free);
            Split(Rect.MinMax(room.xMin, room.yMin, room.xMax, MathF.Min(room.yMax, k.yMin - gap)), keepClear, i + 1, end, free);
            Split(Rect.MinMax(room.xMin, MathF.Max(room.yMin, k.yMax + gap), room.xMax, room.yMax), keepClear, i + 1, end, free);
            return;
        }
        free.Add(room);
    }
}
