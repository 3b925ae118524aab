namespace Engine;

/// <summary>
/// The engine's sound output. The host installs the device it opened; without one (tests, headless
/// runs, no sound card) the null device keeps time. Stepped once per frame by the engine loop.
/// </summary>
public static class AudioOutput
{
    static AudioOutput() => StaticReset.Register(Reset, ResetOrder.Engine);

    private static IAudioDevice _device = new NullAudioDevice();

    public static IAudioDevice Device
    {
        get => _device;
        set => _device = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Releases a clip's loaded sound data; it is prepared again when next played.</summary>
    public static void UnloadAudioData(AudioClip? clip)
    {
        if (clip is not null) _device.Unload(clip);
    }

    internal static void Step(float deltaTime) => _device.Update(deltaTime);

    /// <summary>Back to a fresh null device (tests and engine reset).</summary>
    internal static void Reset()
    {
        _device.Close();
        _device = new NullAudioDevice();
    }
}
