using System.Globalization;

namespace Engine.RaylibHost;

/// <summary>A rectangle of the desktop in screen units: a monitor, or a window's position and size.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(ScreenRect r) => r.X >= X && r.Y >= Y && r.X + r.Width <= X + Width && r.Y + r.Height <= Y + Height;
}

/// <summary>
/// Where the window stands: its position and size when not full screen, and whether it is full screen.
/// Remembered between runs as name=value lines; restored only when it still fits a screen.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public ScreenRect Rect => new(X, Y, Width, Height);

    /// <summary>
    /// The placement to open with on <paramref name="monitors"/> (the first is the primary): the remembered
    /// one when it lies wholly on one monitor, else 1280×720 — or the largest 16:9 size that fits a smaller
    /// screen — centred on the primary monitor, keeping a remembered full-screen state.
    /// </summary>
    public static WindowPlacement Fit(WindowPlacement? remembered, IReadOnlyList<ScreenRect> monitors,
        int defaultWidth = DefaultWidth, int defaultHeight = DefaultHeight)
    {
        if (monitors.Count == 0 || monitors[0].Width <= 0 || monitors[0].Height <= 0)
            return remembered ?? new WindowPlacement(0, 0, defaultWidth, defaultHeight, false);
        if (remembered is { Width: > 0, Height: > 0 } r && monitors.Any(m => m.Contains(r.Rect))) return r;
        var screen = monitors[0];
        int w = defaultWidth, h = defaultHeight;
        if (w > screen.Width || h > screen.Height)
        {
            // The largest 16:9 size inside the screen.
            w = Math.Min(screen.Width, screen.Height * 16 / 9);
            h = w * 9 / 16;
        }
        return new WindowPlacement(screen.X + (screen.Width - w) / 2, screen.Y + (screen.Height - h) / 2, w, h, remembered?.FullScreen ?? false);
    }

    /// <summary>
    /// The place to remember for a window measured at (<paramref name="x"/>, <paramref name="y"/>) with its
    /// size: a position that does not lie wholly on one of <paramref name="monitors"/> (a display without a
    /// window manager reports positions like x=1314562688) keeps the position of <paramref name="before"/>.
    /// </summary>
    public static WindowPlacement Measured(int x, int y, int width, int height, WindowPlacement before, IReadOnlyList<ScreenRect> monitors)
    {
        var r = new ScreenRect(x, y, width, height);
        bool onScreen = monitors.Count == 0 || monitors.Any(m => m.Contains(r));
        return onScreen ? new WindowPlacement(x, y, width, height, false) : new WindowPlacement(before.X, before.Y, width, height, false);
    }

    /// <summary>The name=value lines of the settings file.</summary>
    public string ToText() => string.Create(CultureInfo.InvariantCulture,
        $"x={X}\ny={Y}\nwidth={Width}\nheight={Height}\nfullScreen={(FullScreen ? "true" : "false")}\n");

    /// <summary>Reads the settings file's lines; null when a value is missing or not a number.</summary>
    public static WindowPlacement? Parse(string text)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var parts = raw.Split('=');
            if (parts.Length == 2) values[parts[0].Trim()] = parts[1].Trim();
        }
        int Int(string key) => values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : int.MinValue;
        int x = Int("x"), y = Int("y"), w = Int("width"), h = Int("height");
        if (x == int.MinValue || y == int.MinValue || w <= 0 || h <= 0) return null;
        return new WindowPlacement(x, y, w, h, values.GetValueOrDefault("fullScreen") == "true");
    }
}
