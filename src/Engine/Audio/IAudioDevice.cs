namespace Engine;

/// <summary>
/// What the engine needs of a sound output. A voice is one playback of a clip, named by a positive
/// number; 0 means "no voice". A finished voice answers false to <see cref="IsPlaying"/> and ignores
/// later calls. All calls come from the main thread.
/// </summary>
public interface IAudioDevice
{
    /// <summary>A short name for the log ("null", "raylib").</summary>
    string Name { get; }

    /// <summary>Prepares a clip for playing; false (and a logged reason) when it cannot be played.</summary>
    bool Load(AudioClip clip);

    /// <summary>Releases what <see cref="Load"/> prepared; voices of the clip stop. Loading again is allowed.</summary>
    void Unload(AudioClip clip);

    /// <summary>Starts the clip from its beginning on a new voice; 0 when it cannot be played.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    void SetLoop(int voice, bool loop);

    /// <summary>Seconds into the clip the voice has reached.</summary>
    float GetTime(int voice);

    /// <summary>Once per engine frame with the frame time.</summary>
    void Update(float deltaTime);

    /// <summary>Stops everything and lets go of the output.</summary>
    void Close();
}
