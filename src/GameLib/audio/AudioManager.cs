using ConfigProtobuf;
using Engine;
using GameLib.Assets;
using GameLib.Services;

namespace GameLib.Audio;

/// <summary>
/// Plays the game's sound effects and its background music. A sound is asked for by key; its record in
/// the sound table says how loud, how delayed, how often and how many at once it may play, whether it
/// loops and which audio files it may use. Effects share a fixed pool of sources under "AudioRoot/AudioClips";
/// music has its own source under "AudioRoot/AudioBg".
/// </summary>
public static class AudioManager
{
    static AudioManager() => StaticReset.Register(ResetForTests);

    public const string RootName = "AudioRoot";
    public const string ClipsName = "AudioClips";
    public const string BgName = "AudioBg";
    public const int LargePool = 30;
    public const int SmallPool = 10;

    /// <summary>The text of the error raised when a sound is asked for before the sound table is installed.</summary>
    public const string NoConfigMessage = "声音管理器的配置没有设置好";

    /// <summary>The sound table; installed by the game configuration once it is loaded.</summary>
    public static IAudioConfig? configs;

    /// <summary>Effects are played and kept track of only while this is on.</summary>
    public static bool enableSound = true;

    /// <summary>Music is started only while this is on.</summary>
    public static bool enableMusic = true;

    /// <summary>The player's effect volume, 0 to 1.</summary>
    public static float soundVolume = 1f;

    /// <summary>The player's music volume, 0 to 1.</summary>
    public static float musicVolume = 1f;

    public static AudioSource[]? clips;
    public static AudioSource? bgMusic;

    /// <summary>Sound → real time (seconds since start) it was last started.</summary>
    public static Dictionary<AudioClipConfig, float> recentlyPlayedClips = new();

    /// <summary>Sound → seconds waited so far, for sounds whose start is delayed.</summary>
    public static Dictionary<AudioClipConfig, float> delayedClips = new();

    public static Dictionary<AudioSource, AudioClipConfig> audioSourceToConfig = new();

    /// <summary>Audio file path → its loaded clip, so repeated sounds do not load again.</summary>
    public static Dictionary<string, AudioClip> audioClipPool = new();

    /// <summary>Clip → how many sources hold it.</summary>
    public static Dictionary<AudioClip, int> audioClipReferences = new();

    private static bool _init;

    public static GameObject? root;

    /// <summary>Stands in for the asset loader (tests that have no content packages).</summary>
    internal static Func<GameObject, string, AudioClip>? ClipLoaderOverride;

    public static void init()
    {
        if (_init) return;
        var old = GameObject.Find(RootName);
        if (old is not null) Engine.Object.Destroy(old);

        int size = ScalabilityMgr.IsLowCPU() || ScalabilityMgr.IsLowMem() ? SmallPool : LargePool;
        var clipsObject = new GameObject(ClipsName);
        clips = new AudioSource[size];
        for (int i = 0; i < size; i++) clips[i] = clipsObject.AddComponent<AudioSource>();

        var bgObject = new GameObject(BgName);
        bgMusic = bgObject.AddComponent<AudioSource>();
        bgMusic.volume = 0f;

        root = new GameObject(RootName);
        clipsObject.transform.SetParent(root.transform, worldPositionStays: false);
        clipsObject.transform.localPosition = System.Numerics.Vector3.Zero;
        bgObject.transform.SetParent(root.transform, worldPositionStays: false);
        bgObject.transform.localPosition = System.Numerics.Vector3.Zero;

        recentlyPlayedClips = new Dictionary<AudioClipConfig, float>();
        delayedClips = new Dictionary<AudioClipConfig, float>();
        audioClipPool = new Dictionary<string, AudioClip>();
        audioClipReferences = new Dictionary<AudioClip, int>();
        _init = true;
    }

    public static void reset()
    {
        _init = false;
        var old = GameObject.Find(RootName);
        if (old is not null) Engine.Object.Destroy(old);
    }

    /// <summary>
    /// Per-frame bookkeeping: starts delayed effects whose wait is over and frees the sources whose
    /// effect has finished.
    /// </summary>
    public static void OnUpdate(float deltaTime)
    {
        if (!_init || !enableSound || clips is null) return;
        foreach (var source in clips)
        {
            if (!Engine.Object.IsAlive(source) || source.isPlaying) continue;
            var config = getConfig(source);
            if (config is null) continue;

            if (delayedClips.TryGetValue(config, out float waited))
            {
                waited += Time.deltaTime;
                if (waited >= config.Delay)
                {
                    source.Play();
                    delayedClips.Remove(config);
                }
                else delayedClips[config] = waited;
            }
            else
            {
                removeReference(source.clip);
                removeConfig(source);
                source.clip = null;
                source.loop = false;
            }
        }
    }

    /// <summary>
    /// Plays the effect named by <paramref name="key"/> on a free source, within its limit and interval;
    /// <paramref name="onComplete"/> runs once the chosen clip's length has passed after the request.
    /// Requests over the limit, too soon after the last start or with no free source are dropped.
    /// </summary>
    public static void playEffect(string key, Action? onComplete = null)
    {
        if (!_init || !enableSound || clips is null) return;
        var config = GetAudioClipConfig(key);
        if (config is null) return;

        if (config.Limit > 0)
        {
            int count = 0;
            foreach (var s in clips)
            {
                if (s.clip is null || !config.Equals(getConfig(s))) continue;
                if (++count >= config.Limit) return;
            }
        }

        AudioSource? source = null;
        foreach (var s in clips)
        {
            if (s.clip is null && Engine.Object.IsAlive(s))
            {
                source = s;
                break;
            }
        }
        if (source is null) return;

        float now = Time.realtimeSinceStartup;
        if (recentlyPlayedClips.TryGetValue(config, out float last) && last > 0 && config.Interval > 0 && now - last < config.Interval)
            return;

        // Load before touching any state, so a sound whose file cannot be loaded leaves everything as it was.
        var clip = getAudioClip(config);
        recentlyPlayedClips[config] = now;
        setConfig(source, config);
        source.volume = config.Volume * soundVolume;
        source.pitch = 1f;
        source.spatialBlend = 0f;
        source.dopplerLevel = 0f;
        source.clip = clip;

        if (config.Delay > 0) delayedClips[config] = 0f;
        else source.Play();

        source.loop = config.Loop;
        addReference(clip);

        if (onComplete is not null) Routines.Start(waitSeconds(clip.length, onComplete));
    }

    /// <summary>Replaces the background music by the sound named by <paramref name="key"/>.</summary>
    public static void playBg(string key)
    {
        if (!_init || !enableMusic || bgMusic is null) return;
        var config = GetAudioClipConfig(key);
        if (config is null) return;

        bgMusic.Stop();
        if (bgMusic.clip is not null)
        {
            AudioOutput.UnloadAudioData(bgMusic.clip);
            bgMusic.clip = null;
        }
        bgMusic.clip = getAudioClip(config);
        bgMusic.loop = config.Loop;
        bgMusic.volume = config.Volume * musicVolume;
        bgMusic.pitch = 1f;
        bgMusic.spatialBlend = 0f;
        bgMusic.dopplerLevel = 0f;
        bgMusic.Play();
    }

    /// <summary>Switches music and effects on or off; sources of a switched-off kind are muted.</summary>
    public static void toggleAudio(bool enableBgMusic, bool enableEffectSound)
    {
        enableMusic = enableBgMusic;
        enableSound = enableEffectSound;
        if (Engine.Object.IsAlive(bgMusic)) bgMusic!.mute = !enableMusic;
        if (clips is null) return;
        foreach (var s in clips)
            if (Engine.Object.IsAlive(s)) s.mute = !enableSound;
    }

    public static void updateMusicVolume()
    {
        if (Engine.Object.IsAlive(bgMusic)) bgMusic!.volume = musicVolume;
    }

    public static void updateSoundVolume()
    {
        if (clips is null) return;
        foreach (var s in clips)
            if (Engine.Object.IsAlive(s)) s.volume = soundVolume;
    }

    public static AudioClipConfig GetAudioClipConfig(string key)
    {
        if (configs is null) throw new InvalidOperationException(NoConfigMessage);
        return configs.getAudioClipConfig(key);
    }

    /// <summary>One of the sound's files, picked at random, loaded once and then kept.</summary>
    public static AudioClip getAudioClip(AudioClipConfig config)
    {
        if (config.Files.Count == 0) throw new InvalidOperationException($"sound '{config.Key}' lists no audio files");
        string path = config.Files[Platform.Random.Range(0, config.Files.Count)];
        if (audioClipPool.TryGetValue(path, out var pooled)) return pooled;
        if (root is null) throw new InvalidOperationException($"the audio manager is not initialised, so '{path}' has no owner to load for");
        var clip = ClipLoaderOverride is { } load ? load(root, path) : AssetBundleLoader.Load<AudioClip>(root, path);
        audioClipPool[path] = clip;
        return clip;
    }

    public static AudioClipConfig? getConfig(AudioSource source) =>
        audioSourceToConfig.TryGetValue(source, out var config) ? config : null;

    public static void setConfig(AudioSource source, AudioClipConfig config) => audioSourceToConfig[source] = config;

    public static void removeConfig(AudioSource source) => audioSourceToConfig.Remove(source);

    public static void addReference(AudioClip clip)
    {
        audioClipReferences.TryGetValue(clip, out int count);
        audioClipReferences[clip] = count + 1;
    }

    /// <summary>
    /// Counts a holder less; a clip whose count was already at zero loses its count and its loaded data.
    /// </summary>
    public static void removeReference(AudioClip? clip)
    {
        if (clip is null || !audioClipReferences.TryGetValue(clip, out int count)) return;
        audioClipReferences[clip] = count - 1;
        if (count > 0) return;
        audioClipReferences.Remove(clip);
        AudioOutput.UnloadAudioData(clip);
    }

    /// <summary>A routine that waits <paramref name="time"/> seconds, then calls <paramref name="onComplete"/>.</summary>
    public static IEnumerator<Wait> waitSeconds(float time, Action onComplete)
    {
        yield return Wait.Seconds(time);
        onComplete();
    }

    internal static void ResetForTests()
    {
        configs = null;
        enableSound = enableMusic = true;
        soundVolume = musicVolume = 1f;
        clips = null;
        bgMusic = null;
        recentlyPlayedClips = new();
        delayedClips = new();
        audioSourceToConfig = new();
        audioClipPool = new();
        audioClipReferences = new();
        _init = false;
        root = null;
        ClipLoaderOverride = null;
    }
}
