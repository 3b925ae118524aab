namespace Engine;

/// <summary>
/// Sound output for machines without a sound card: nothing is heard, but every voice keeps time by the
/// engine's frame time against its clip's length, so playing and finishing behave as they would with sound.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private sealed class Voice(AudioClip clip, bool loop)
    {
        public readonly AudioClip Clip = clip;
        public bool Loop = loop;
        public double Elapsed;
        public float Volume;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private int _nextVoice = 1;

    public string Name => "null";

    /// <summary>Voices that are still playing (tests).</summary>
    public int PlayingCount => _voices.Count;

    public bool Load(AudioClip clip) => true;

    public void Unload(AudioClip clip)
    {
        foreach (var (id, v) in _voices)
            if (v.Clip == clip) _ended.Add(id);
        RemoveEnded();
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = _nextVoice++;
        if (_nextVoice <= 0) _nextVoice = 1;
        _voices[id] = new Voice(clip, loop) { Volume = volume };
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Volume = volume;
    }

    /// <summary>The volume a voice was last given (tests check muting with it).</summary>
    public float GetVolume(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : 0f;

    public void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public float GetTime(int voice) => _voices.TryGetValue(voice, out var v) ? (float)v.Elapsed : 0f;

    public void Update(float deltaTime)
    {
        if (_voices.Count == 0) return;
        foreach (var (id, v) in _voices)
        {
            v.Elapsed += deltaTime;
            double length = v.Clip.length;
            if (v.Elapsed < length) continue;
            if (v.Loop && length > 0) v.Elapsed %= length;
            else _ended.Add(id);
        }
        RemoveEnded();
    }

    public void Close() => _voices.Clear();

    private void RemoveEnded()
    {
        foreach (int id in _ended) _voices.Remove(id);
        _ended.Clear();
    }
}
