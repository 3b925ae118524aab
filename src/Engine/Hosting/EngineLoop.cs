namespace Engine;

/// <summary>
/// One engine frame, the same for every host: advance the clock, take in input, step the sound output,
/// run the main-thread queue, route the pointer to the UI and the world, start and update the
/// behaviours, step routines and tweens, late-update (canvases settle their layout here), then carry
/// out the frame's destructions. Drawing, when there is a window, comes after.
/// </summary>
public static class EngineLoop
{
    public static void RunFrame(float deltaTime, InputSnapshot? input = null)
    {
        Time.deltaTime = deltaTime;
        Time.time += deltaTime;
        Time.frameCount++;
        if (input is not null) Input.Feed(input);
        AudioOutput.Step(deltaTime);

        Scene.InFrame = true;
        try
        {
            MainThreadQueue.Step();
            UI.EventSystem.Process();
            Scene.UpdatePhase();
            Routines.Step(deltaTime);
            Tweens.Step(deltaTime);
            Scene.LateUpdatePhase();
        }
        finally
        {
            Scene.InFrame = false;
            Scene.EndOfFrame();
        }
    }

    /// <summary>The application-quit path: every behaviour hears OnApplicationQuit, then everything is destroyed.</summary>
    public static void Quit()
    {
        Scene.BroadcastQuit();
        Scene.DestroyAll();
    }

    public static void SetFocus(bool focus)
    {
        if (Application.isFocused == focus) return;
        Application.isFocused = focus;
        Scene.BroadcastFocus(focus);
    }

    /// <summary>
    /// Returns the scene and the engine's services to their start state (tests and tools): the engine's part
    /// of <see cref="StaticReset"/>. The game's modules and the platform services stay as they are; a full
    /// reset is <see cref="StaticReset.ResetAll"/>.
    /// </summary>
    public static void ResetAll() => StaticReset.ResetAll(ResetOrder.Engine);
}
