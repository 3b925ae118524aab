namespace Engine;

/// <summary>
/// Runs the engine's frame loop without a window: no drawing, no input devices, a clock that advances
/// a fixed step per frame. Tests, benchmarks and the --headless mode use it.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultStep = 1f / 30f;

    private double _realTime;

    public HeadlessHost(float step = DefaultStep)
    {
        Step = step;
        // Real time follows the simulated frames so that runs are repeatable.
        Time.RealTimeSource = () => _realTime;
    }

    public float Step { get; }

    /// <summary>Input the next frames see; tests set positions and buttons here.</summary>
    public InputSnapshot Input { get; } = new();

    public int FramesRun { get; private set; }

    public void RunFrame(float? deltaTime = null)
    {
        float dt = deltaTime ?? Step;
        _realTime += dt;
        EngineLoop.RunFrame(dt, Input);
        FramesRun++;
    }

    /// <summary>Runs up to <paramref name="frames"/> frames; stops early when the application asks to quit.</summary>
    public int RunFrames(int frames, float? deltaTime = null)
    {
        int run = 0;
        while (run < frames && !Application.QuitRequested)
        {
            RunFrame(deltaTime);
            run++;
        }
        return run;
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Ends the run through the application-quit path.</summary>
    public void Quit() => EngineLoop.Quit();
}
