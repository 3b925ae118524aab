using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibHost;

/// <summary>
/// Sound output through raylib's audio device. A raylib sound plays on one voice only (playing it again
/// restarts it), so each clip keeps its loaded sound plus alias copies that share its samples, handed
/// out to voices in turn; a clip asked to play more often at once than it has copies steals the oldest.
/// Every call checks that the device is still open.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Copies of one clip that may sound at once (the effect pool is 30 sources, plus the music).</summary>
    public const int MaxCopiesPerClip = 32;

    private static bool _fallbackLogged;

    private sealed class ClipSounds(Sound master)
    {
        public readonly Sound Master = master;
        public readonly List<Sound> Copies = new() { master };
        public readonly List<int> Owners = new() { 0 };
        public int Next;
    }

    private sealed class Voice(AudioClip clip, ClipSounds sounds, int copy, bool loop, long started)
    {
        public readonly AudioClip Clip = clip;
        public readonly ClipSounds Sounds = sounds;
        public readonly int Copy = copy;
        public bool Loop = loop;
        public long Started = started;
        public Sound Sound => Sounds.Copies[Copy];
    }

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new();
    private readonly HashSet<AudioClip> _unplayable = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _nextVoice = 1;
    private bool _closed;

    private RaylibAudioDevice() { }

    public string Name => "raylib";

    /// <summary>
    /// Opens raylib's audio device. When no sound output can be opened (no sound card, no server) this is
    /// logged once and a silent device that keeps time is returned instead.
    /// </summary>
    public static IAudioDevice Open()
    {
        AlsaQuiet.Apply();
        InitAudioDevice();
        if (IsAudioDeviceReady())
        {
            Log.Info("audio: sound output opened");
            return new RaylibAudioDevice();
        }
        if (!_fallbackLogged)
        {
            _fallbackLogged = true;
            Log.Info("audio: no sound output could be opened; sounds keep time silently");
        }
        return new NullAudioDevice();
    }

    /// <summary>Opens the device (see <see cref="Open"/>) and makes it the engine's sound output.</summary>
    public static IAudioDevice Install()
    {
        var device = Open();
        AudioOutput.Device = device;
        return device;
    }

    public bool Load(AudioClip clip)
    {
        if (!IsAudioDeviceReady() || _unplayable.Contains(clip)) return false;
        if (_clips.ContainsKey(clip)) return true;

        string ext = clip.format == AudioFormat.Ogg ? ".ogg" : ".wav";
        var wave = LoadWaveFromMemory(ext, clip.bytes);
        if (!IsWaveValid(wave))
        {
            Unplayable(clip, "its sound data does not decode");
            return false;
        }
        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        if (!IsSoundValid(sound))
        {
            Unplayable(clip, "the sound device refused it");
            return false;
        }
        _clips[clip] = new ClipSounds(sound);
        return true;
    }

    public void Unload(AudioClip clip)
    {
        _unplayable.Remove(clip);
        if (!_clips.Remove(clip, out var sounds)) return;
        foreach (var (id, v) in _voices)
            if (v.Sounds == sounds) _ended.Add(id);
        foreach (int id in _ended) _voices.Remove(id);
        _ended.Clear();
        Free(sounds);
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!Load(clip)) return 0;
        var sounds = _clips[clip];
        int copy = FreeCopy(sounds);
        if (copy < 0) return 0;

        // A copy still owned by a voice is taken over: that voice ends here.
        int previous = sounds.Owners[copy];
        if (previous != 0) _voices.Remove(previous);

        int id = _nextVoice++;
        if (_nextVoice <= 0) _nextVoice = 1;
        sounds.Owners[copy] = id;
        var voice = new Voice(clip, sounds, copy, loop, _clock.ElapsedTicks);
        _voices[id] = voice;
        SetSoundVolume(voice.Sound, volume);
        SetSoundPitch(voice.Sound, pitch);
        PlaySound(voice.Sound);
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (IsAudioDeviceReady()) StopSound(v.Sound);
        if (v.Sounds.Owners[v.Copy] == voice) v.Sounds.Owners[v.Copy] = 0;
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        // A looping voice counts as playing between the end of one round and its restart in Update.
        return v.Loop || (IsAudioDeviceReady() && IsSoundPlaying(v.Sound));
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v) && IsAudioDeviceReady()) SetSoundVolume(v.Sound, volume);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public float GetTime(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return 0f;
        double seconds = (_clock.ElapsedTicks - v.Started) / (double)Stopwatch.Frequency;
        double length = v.Clip.length;
        if (length <= 0) return 0f;
        return (float)(v.Loop ? seconds % length : Math.Min(seconds, length));
    }

    public void Update(float deltaTime)
    {
        if (_voices.Count == 0) return;
        bool ready = IsAudioDeviceReady();
        foreach (var (id, v) in _voices)
        {
            if (ready && IsSoundPlaying(v.Sound)) continue;
            if (v.Loop && ready)
            {
                v.Started = _clock.ElapsedTicks;
                PlaySound(v.Sound);
                continue;
            }
            _ended.Add(id);
        }
        foreach (int id in _ended)
        {
            if (_voices.Remove(id, out var v) && v.Sounds.Owners[v.Copy] == id) v.Sounds.Owners[v.Copy] = 0;
        }
        _ended.Clear();
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _voices.Clear();
        foreach (var sounds in _clips.Values) Free(sounds);
        _clips.Clear();
        _unplayable.Clear();
        CloseAudioDevice();
    }

    /// <summary>A copy no voice holds, a new copy while there is room, else the next one in turn.</summary>
    private int FreeCopy(ClipSounds sounds)
    {
        for (int i = 0; i < sounds.Copies.Count; i++)
            if (sounds.Owners[i] == 0) return i;
        if (sounds.Copies.Count < MaxCopiesPerClip && IsSoundValid(sounds.Master))
        {
            // Aliasing an invalid sound crashes inside raylib, hence the check above.
            var alias = LoadSoundAlias(sounds.Master);
            if (IsSoundValid(alias))
            {
                sounds.Copies.Add(alias);
                sounds.Owners.Add(0);
                return sounds.Copies.Count - 1;
            }
        }
        int copy = sounds.Next % sounds.Copies.Count;
        sounds.Next = copy + 1;
        return copy;
    }

    private void Free(ClipSounds sounds)
    {
        if (!IsAudioDeviceReady()) return;
        // Aliases go before the sound whose samples they share.
        for (int i = sounds.Copies.Count - 1; i >= 1; i--)
        {
            StopSound(sounds.Copies[i]);
            UnloadSoundAlias(sounds.Copies[i]);
        }
        StopSound(sounds.Master);
        UnloadSound(sounds.Master);
    }

    private void Unplayable(AudioClip clip, string why)
    {
        _unplayable.Add(clip);
        Log.Error($"audio: clip '{clip.name}' cannot be played: {why}");
    }
}
