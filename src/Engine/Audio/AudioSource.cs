namespace Engine;

/// <summary>
/// Plays a clip on the engine's sound output: volume, mute, loop and pitch, start and stop, whether it
/// is still playing and how far it has got. Sounds are heard everywhere at the same loudness: the
/// spatial blend and Doppler level are kept for the game to set but do not change the sound.
/// Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private bool _loop;
    private IAudioDevice? _device;
    private int _voice;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Loudness from 0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>A muted source plays on, silently.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != 0) _device!.SetLoop(_voice, value);
        }
    }

    public float pitch = 1f;

    /// <summary>0 is two-dimensional (no distance fall-off), 1 fully three-dimensional.</summary>
    public float spatialBlend;

    public float dopplerLevel = 1f;

    public bool isPlaying => _voice != 0 && _device!.IsPlaying(_voice);

    /// <summary>Seconds into the clip; 0 when not playing.</summary>
    public float time => isPlaying ? _device!.GetTime(_voice) : 0f;

    /// <summary>Starts the clip from its beginning (again, if it is already playing). Nothing without a clip or while disabled.</summary>
    public void Play()
    {
        Stop();
        if (_clip is null || !isActiveAndEnabled || IsDestroyPending) return;
        var device = AudioOutput.Device;
        if (!device.Load(_clip)) return;
        _voice = device.Play(_clip, EffectiveVolume, pitch, _loop);
        _device = _voice != 0 ? device : null;
    }

    public void Stop()
    {
        if (_voice == 0) return;
        _device!.Stop(_voice);
        _voice = 0;
        _device = null;
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private float EffectiveVolume => _mute ? 0f : _volume;

    private void ApplyVolume()
    {
        if (_voice != 0) _device!.SetVolume(_voice, EffectiveVolume);
    }
}
