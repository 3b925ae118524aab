namespace Engine.UI;

/// <summary>
/// A small bar chart drawn as plain rectangles: bar i fills its slice of the rectangle's width from the
/// bottom to <c>heights[i]</c> (0 to 1) of its height, in <c>colors[i]</c> (or the graphic's colour).
/// One widget draws the whole chart, so a chart of hundreds of bars costs one object and no texture.
/// </summary>
public sealed class BarChart : Graphic
{
    private float[] _heights = [];
    private Color[]? _colors;

    /// <summary>Space between two bars, in canvas units (bars narrower than twice this get no gap).</summary>
    public float gap = 1f;

    public BarChart() => raycastTarget = false;

    public IReadOnlyList<float> heights => _heights;

    public IReadOnlyList<Color>? colors => _colors;

    /// <summary>Sets the bars: heights are clamped to 0–1 (NaN counts as 0); colours, when given, are one per bar.</summary>
    public void SetBars(float[] barHeights, Color[]? barColors = null)
    {
        if (barColors is not null && barColors.Length != barHeights.Length)
            throw new ArgumentException($"{barColors.Length} colours for {barHeights.Length} bars", nameof(barColors));
        for (int i = 0; i < barHeights.Length; i++) barHeights[i] = float.IsNaN(barHeights[i]) ? 0 : Math.Clamp(barHeights[i], 0f, 1f);
        _heights = barHeights;
        _colors = barColors;
    }

    /// <summary>The screen rectangle of bar <paramref name="i"/> inside <paramref name="screenRect"/>.</summary>
    public Rect BarRect(int i, Rect screenRect)
    {
        float slot = screenRect.width / Math.Max(1, _heights.Length);
        float g = slot >= 2 * gap ? gap : 0;
        float h = _heights[i] * screenRect.height;
        return new Rect(screenRect.x + i * slot, screenRect.y + screenRect.height - h, slot - g, h);
    }
}
