using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibHost;

/// <summary>
/// The frame-time overlay (F3): frames per second and, averaged over the last second, the work of a
/// frame (engine frame and drawing up to the finished picture, the wait for the next frame left out),
/// the battle's ticks inside it and the drawing alone; then what stands on the field.
/// </summary>
internal sealed class FrameOverlay
{
    private const int Window = 30;
    private readonly double[] _work = new double[Window];
    private readonly double[] _tick = new double[Window];
    private readonly double[] _draw = new double[Window];
    private int _next;
    private int _filled;

    public bool Visible { get; set; }

    public void Add(double workMs, double tickMs, double drawMs)
    {
        _work[_next] = workMs;
        _tick[_next] = tickMs;
        _draw[_next] = drawMs;
        _next = (_next + 1) % Window;
        _filled = Math.Min(Window, _filled + 1);
    }

    public void Draw()
    {
        if (!Visible) return;
        double work = 0, tick = 0, draw = 0, worst = 0;
        for (int i = 0; i < _filled; i++)
        {
            work += _work[i];
            tick += _tick[i];
            draw += _draw[i];
            worst = Math.Max(worst, _work[i]);
        }
        int n = Math.Max(1, _filled);
        var c = System.Globalization.CultureInfo.InvariantCulture;
        string[] lines =
        [
            string.Create(c, $"fps {GetFPS()}"),
            string.Create(c, $"work {work / n:0.0} ms (max {worst:0.0})"),
            string.Create(c, $"tick {tick / n:0.00} ms"),
            string.Create(c, $"draw {draw / n:0.0} ms"),
            string.Create(c, $"monsters {FrameTimings.Monsters}  towers {FrameTimings.Towers}  effects {FrameTimings.Effects}"),
        ];
        const int size = 18, pad = 6;
        int width = 0;
        foreach (var l in lines) width = Math.Max(width, MeasureText(l, size));
        int x = 8, y = GetRenderHeight() / 2 - lines.Length * (size + 2) / 2;
        DrawRectangle(x, y, width + 2 * pad, lines.Length * (size + 2) + 2 * pad, new Raylib_cs.Color(0, 0, 0, 170));
        for (int i = 0; i < lines.Length; i++) DrawText(lines[i], x + pad, y + pad + i * (size + 2), size, Raylib_cs.Color.RayWhite);
    }

    /// <summary>Waits until the GPU has drawn everything sent so far (software GL draws on its own threads after the flush).</summary>
    public static void FinishGpu()
    {
        Rlgl.DrawRenderBatchActive();
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            GlFinish();
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();
}
