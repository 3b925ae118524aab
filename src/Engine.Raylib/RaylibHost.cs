using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibHost;

/// <summary>The desktop window could not be opened: there is no display to open it on.</summary>
public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>How the desktop host opens its window and when it stops.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Five Phases";

    /// <summary>Stop after this many frames (through the quit path); null runs until the window closes or the game quits.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Save the last drawn frame as a PNG here (the frame on which the run ends by frame count or quit request).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Ask for 4x multisampling (smoother edges on screen; screenshots are not multisampled).</summary>
    public bool Msaa { get; init; }

    /// <summary>The window's place from the last run; used when it still fits a screen.</summary>
    public WindowPlacement? Placement { get; init; }

    /// <summary>Record the work of every frame once the game says the battle runs (<see cref="RaylibHost.FrameWork"/>).</summary>
    public bool RecordFrameWork { get; init; }

    /// <summary>The window's icon (a PNG); by default "icon.png" of the read-only data folder, which the content builder paints.</summary>
    public string? IconPath { get; init; }
}

/// <summary>Time spent per part of the frame, summed over the run (seconds).</summary>
public sealed class RaylibFrameStats
{
    public int Frames { get; internal set; }

    /// <summary>Reading input and running the engine frame.</summary>
    public double EngineSeconds { get; internal set; }

    /// <summary>Walking the scene and issuing the draws, up to presenting the frame.</summary>
    public double DrawSeconds { get; internal set; }

    /// <summary>Presenting the frame: buffer swap, the wait that holds the frame rate, event polling.</summary>
    public double PresentSeconds { get; internal set; }

    public double LastDrawSeconds { get; internal set; }

    /// <summary>Mesh renderers drawn in the last frame (each camera counted once).</summary>
    public int LastRendererCount { get; internal set; }

    /// <summary>Triangles of plain shapes drawn in the last frame, and the draw calls they took.</summary>
    public int LastBatchTriangles { get; internal set; }

    public int LastBatchDrawCalls { get; internal set; }
}

/// <summary>
/// The desktop host: runs the engine's frame loop in a resizable raylib window and draws the scene.
/// One frame: read the devices, <see cref="EngineLoop.RunFrame"/>, then draw the texture cameras, the
/// window camera, the UI canvases and the overlay. Closing the window, <see cref="Application.Quit"/> or reaching
/// <see cref="RaylibHostOptions.MaxFrames"/> ends the run through <see cref="EngineLoop.Quit"/>.
/// F11 toggles a borderless full-screen window. Every raylib call stays on the thread that calls <see cref="Run"/>.
/// </summary>
public sealed class RaylibHost
{
    public const float MaxFrameTime = 0.1f;

    private readonly SceneRenderer _renderer = new();
    private readonly UIRenderer _ui;
    private readonly RaylibInput _input = new();
    private bool _ran;
    private int _appliedFrameRate = int.MinValue;

    public RaylibHost(RaylibHostOptions? options = null)
    {
        _ui = new UIRenderer(_renderer);
        Options = options ?? new RaylibHostOptions();
        if (Options.Width <= 0 || Options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"window size {Options.Width}x{Options.Height} is not positive");
        if (Options.MaxFrames is <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"frame count {Options.MaxFrames} is not positive");
        if (Options.ScreenshotPath is { } shot)
        {
            if (string.IsNullOrWhiteSpace(shot) || !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException($"screenshot path '{shot}' must name a .png file", nameof(options));
            ScreenshotPath = Path.GetFullPath(shot);
        }
    }

    public RaylibHostOptions Options { get; }

    /// <summary>The absolute screenshot path, when one was asked for.</summary>
    public string? ScreenshotPath { get; }

    /// <summary>True once the screenshot was written.</summary>
    public bool ScreenshotSaved { get; private set; }

    /// <summary>A path to save the next drawn frame to, while the run goes on (scripted screenshots).</summary>
    public string? ShotRequest { get; set; }

    public int FramesRun { get; private set; }

    /// <summary>Where the window stood when the run ended (its windowed place and the full-screen state), to remember.</summary>
    public WindowPlacement? FinalPlacement { get; private set; }

    // The window's place the last time it was neither full screen nor minimised.
    private WindowPlacement? _windowed;

    public RaylibFrameStats Stats { get; } = new();

    /// <summary>The work of each frame since <see cref="FrameTimings.Recording"/>, with <see cref="RaylibHostOptions.RecordFrameWork"/>.</summary>
    public FrameWorkStats FrameWork { get; } = new();

    private readonly FrameOverlay _overlay = new();

    /// <summary>The raylib camera of the window's main camera in the last frame (for world-space overlays).</summary>
    public Camera3D MainCamera3D => _renderer.MainCamera3D;

    /// <summary>Called inside the main camera's 3D pass, after the meshes (lines, billboards, 3D text).</summary>
    public event Action? DrawWorld;

    /// <summary>Called after the 3D pass and the UI canvases, in window pixels (debug overlays).</summary>
    public event Action? DrawOverlay;

    /// <summary>Whether a display is there to open a window on (always true off Linux).</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Opens the window and the sound output, calls <paramref name="setup"/> (the window and its GPU context
    /// exist by then) and runs frames until the run ends; then the application-quit path, sound closed,
    /// GPU resources freed, window closed.
    /// Returns the number of frames run. Throws <see cref="NoDisplayException"/> before touching raylib
    /// when there is no display, and <see cref="IOException"/> after closing if the screenshot could not be written.
    /// </summary>
    public int Run(Action? setup = null)
    {
        if (_ran) throw new InvalidOperationException("a desktop host runs once; make a new one");
        // raylib kills the process (it does not throw) when asked to open a window without a display.
        if (!DisplayAvailable) throw new NoDisplayException("no display: set DISPLAY or run with --headless (or under xvfb-run)");
        _ran = true;

        SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibLog.Install();
        // Hidden until it is sized and placed for the screen, so it does not jump.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (Options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        InitWindow(Options.Width, Options.Height, Options.Title);
        if (!IsWindowReady())
            throw new NoDisplayException($"no display: the window could not be opened on '{Environment.GetEnvironmentVariable("DISPLAY")}'");

        SetIcon(Options.IconPath ?? Path.Combine(Platform.StreamingAssetsPath, "icon.png"));
        X11Guard.Install();
        // A lost display connection ends the process inside Xlib: quit the game first, without touching the window.
        X11Guard.DisplayLost = () =>
        {
            Resources.AssetUnloaded -= FreeUnloadedAsset;
            EngineLoop.Quit();
        };
        string? screenshotError = null;
        // Unloaded content packages give their pictures and fonts back to the GPU (this is the window thread).
        Resources.AssetUnloaded += FreeUnloadedAsset;
        try
        {
            SetExitKey(KeyboardKey.Null);
            SetWindowMinSize(320, 180);
            Place();
            if (OperatingSystem.IsLinux()) GraphicsFacts.Fill();
            _renderer.Load();
            _ui.Load();
            _input.Open();
            // Sound is optional: without a sound output the engine keeps time on a silent device.
            RaylibAudioDevice.Install();
            UpdateScreen();
            setup?.Invoke();
            screenshotError = Loop();
            X11Guard.DisplayLost = null;
            EngineLoop.Quit();
            if (_windowed is { } w) FinalPlacement = w with { FullScreen = IsWindowState(ConfigFlags.BorderlessWindowMode) };
        }
        finally
        {
            Resources.AssetUnloaded -= FreeUnloadedAsset;
            _ui.Unload();
            _input.Dispose();
            AudioOutput.Reset();
            _renderer.Unload();
            CloseWindow();
        }
        if (screenshotError is not null) throw new IOException(screenshotError);
        return FramesRun;
    }

    /// <summary>Gives the window its icon; without a readable file it keeps the system's own (logged).</summary>
    private static unsafe void SetIcon(string path)
    {
        byte[] png;
        try
        {
            png = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"no window icon: {e.Message}");
            return;
        }
        var image = LoadImageFromMemory(".png", png);
        if (image.Data == null)
        {
            Log.Error($"the window icon '{path}' is not a readable PNG");
            return;
        }
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        // X11 carries the icon in one request, which a 256 x 256 picture overflows (the icon then stays empty).
        if (image.Width > 128 || image.Height > 128) ImageResize(ref image, 128, 128);
        SetWindowIcon(image);
        UnloadImage(image);
    }

    /// <summary>Sizes and places the window for the screens (the remembered place if it still fits), then shows it.</summary>
    private void Place()
    {
        var monitors = new List<ScreenRect>();
        int current = GetCurrentMonitor();
        for (int i = -1; i < GetMonitorCount(); i++)
        {
            int m = i < 0 ? current : i;
            if (i == current) continue;
            var at = GetMonitorPosition(m);
            monitors.Add(new ScreenRect((int)at.X, (int)at.Y, GetMonitorWidth(m), GetMonitorHeight(m)));
        }
        _monitors = monitors;
        var place = WindowPlacement.Fit(Options.Placement, monitors, Options.Width, Options.Height);
        SetWindowSize(place.Width, place.Height);
        SetWindowPosition(place.X, place.Y);
        ClearWindowState(ConfigFlags.HiddenWindow);
        _windowed = place with { FullScreen = false };
        if (place.FullScreen) ToggleBorderlessWindowed();
        Log.Info($"window: {place.Width}x{place.Height} at {place.X},{place.Y}{(place.FullScreen ? ", full screen" : "")} on a {(monitors.Count > 0 ? $"{monitors[0].Width}x{monitors[0].Height}" : "unknown")} screen");
    }

    private void RememberPlace()
    {
        if (IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowMinimized()) return;
        var at = GetWindowPosition();
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (w > 0 && h > 0 && _windowed is { } before) _windowed = WindowPlacement.Measured((int)at.X, (int)at.Y, w, h, before, _monitors);
    }

    private List<ScreenRect> _monitors = new();

    private void FreeUnloadedAsset(object asset)
    {
        switch (asset)
        {
            case Engine.Texture texture: _renderer.Forget(texture); break;
            case Engine.Font font: _ui.Forget(font); break;
        }
    }

    private string? Loop()
    {
        string? screenshotError = null;
        while (!WindowShouldClose() && !X11Guard.WindowLost)
        {
            long t0 = Stopwatch.GetTimestamp();
            ApplyFrameRate();
            RememberPlace();
            if (IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();
            FrameTimings.BeginFrame();
            var pixelScale = UpdateScreen();
            EngineLoop.SetFocus(IsWindowFocused());
            _input.Read(pixelScale);
            if (Input.overlayKey != KeyCode.None && _input.Snapshot.KeyPresses.Contains(Input.overlayKey)) _overlay.Visible = !_overlay.Visible;

            EngineLoop.RunFrame(MathF.Min(GetFrameTime(), MaxFrameTime), _input.Snapshot);
            FramesRun++;
            bool last = Application.QuitRequested || FramesRun >= Options.MaxFrames;
            long t1 = Stopwatch.GetTimestamp();

            BeginDrawing();
            DrawScene();
            bool measure = Options.RecordFrameWork || _overlay.Visible;
            // The picture is finished only when the software rasteriser is done with it.
            if (measure) FrameOverlay.FinishGpu();
            long t2 = Stopwatch.GetTimestamp();
            _overlay.Draw();
            if (last && ScreenshotPath is not null) screenshotError = SaveScreenshot(ScreenshotPath);
            else if (ShotRequest is { } request)
            {
                ShotRequest = null;
                if (SaveScreenshot(request) is { } problem) Log.Error(problem);
            }
            EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            double workMs = Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds;
            if (Options.RecordFrameWork && FrameTimings.Recording) FrameWork.Add(workMs);
            _overlay.Add(workMs, FrameTimings.TickSeconds * 1000, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);

            Stats.Frames++;
            Stats.EngineSeconds += Stopwatch.GetElapsedTime(t0, t1).TotalSeconds;
            Stats.LastDrawSeconds = Stopwatch.GetElapsedTime(t1, t2).TotalSeconds;
            Stats.DrawSeconds += Stats.LastDrawSeconds;
            Stats.PresentSeconds += Stopwatch.GetElapsedTime(t2, t3).TotalSeconds;
            Stats.LastRendererCount = _renderer.RendererCount;
            Stats.LastBatchTriangles = _renderer.BatchTriangles;
            Stats.LastBatchDrawCalls = _renderer.BatchDrawCalls;
            if (last) break;
        }
        return screenshotError;
    }

    private void DrawScene()
    {
        _renderer.Collect();
        _ui.PrepareWorldText(_renderer.TextMeshes);
        _renderer.DrawTextureCameras();
        // A minimised window has no area to draw into.
        if (GetRenderWidth() > 0 && GetRenderHeight() > 0 && _renderer.BeginWindowCamera())
        {
            _renderer.DrawRenderers(_renderer.MainCamera3D, _renderer.MainCamera!.cullingMask, GetRenderWidth(), GetRenderHeight(), groundMarks: true);
            DrawWorld?.Invoke();
            EndMode3D();
            _ui.DrawLabels(_renderer.MainCamera3D);
        }
        _ui.Draw();
        DrawOverlay?.Invoke();
    }

    private void ApplyFrameRate()
    {
        int rate = Math.Max(0, Application.targetFrameRate);
        if (rate == _appliedFrameRate) return;
        SetTargetFPS(rate);
        _appliedFrameRate = rate;
    }

    /// <summary>Reports the framebuffer size to the engine; returns the factor from window units to framebuffer pixels.</summary>
    private static Vector2 UpdateScreen()
    {
        int w = GetRenderWidth(), h = GetRenderHeight();
        if (w > 0 && h > 0) Screen.SetSize(w, h);
        Screen.fullScreen = IsWindowState(ConfigFlags.BorderlessWindowMode);
        int sw = GetScreenWidth(), sh = GetScreenHeight();
        return sw > 0 && sh > 0 && w > 0 && h > 0 ? new Vector2(w / (float)sw, h / (float)sh) : Vector2.One;
    }

    private string? SaveScreenshot(string path)
    {
        // Flush what is still batched, then read the back buffer before it is presented.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!ExportImage(image, path)) return $"could not write the screenshot to '{path}'";
            ScreenshotSaved = true;
            Log.Info($"screenshot saved to {path}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not write the screenshot to '{path}': {e.Message}";
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
