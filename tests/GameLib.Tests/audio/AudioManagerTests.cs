/*
 * Tests the audio manager in memory, with a headless host stepping the frames at 30 per second.
 * SoundTable supplies the sound settings and puts each clip's length into its file name, a loader
 * override reads that length back to make a silent clip, and AudioStepper passes each frame's time
 * to the manager. The manager is static, so every test starts and ends with a reset and calls init
 * itself. Tests then request sounds, run frames and compare the source pool with the manager's own
 * records.
 */
using ConfigProtobuf;
using Engine;
using GameLib.Audio;
using GameLib.Services;

namespace GameLib.Tests.Audio;

/// <summary>A sound table held in memory; unknown keys are the table's not-found error.</summary>
internal sealed class SoundTable : IAudioConfig
{
    /// <summary>
    /// Open to tests, so that one can put in a record with its own file path instead of the path
    /// that Add makes up.
    /// </summary>
    public readonly Dictionary<string, AudioClipConfig> Records = new();

    /// <summary>
    /// Registers a sound with one file. The defaults leave it unrestricted: a limit or interval of
    /// 0 holds back no request, and a delay of 0 starts it at once.
    /// </summary>
    public AudioClipConfig Add(string key, float seconds = 1f, float volume = 1f, float delay = 0f, float interval = 0f, int limit = 0, bool loop = false)
    {
        var c = new AudioClipConfig { Key = key, Volume = volume, Delay = delay, Interval = interval, Limit = limit, Loop = loop };
        // The length becomes part of the name, so click at 0.5 seconds is click_0.5.wav. The
        // invariant culture keeps the decimal point that the loader override expects when it
        // parses the name.
        c.Files.Add($"assets/gamelogic/res/audio/{key}_{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}.wav");
        Records[key] = c;
        return c;
    }

    public AudioClipConfig getAudioClipConfig(string key) =>
        Records.TryGetValue(key, out var c) ? c : throw new KeyNotFoundException($"no sound '{key}'");
}

/// <summary>Runs the manager's per-frame step the way the framework does, inside the engine's frame.</summary>
internal sealed class AudioStepper : Behaviour
{
    /// <summary>
    /// Delays, clean-up and completion callbacks advance through this call, so a scene without the
    /// stepper would leave them standing still.
    /// </summary>
    protected override void Update() => AudioManager.OnUpdate(Time.deltaTime);
}

public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly SoundTable _table = new();
    /// <summary>
    /// Paths in the order they were loaded. A clip taken from the cache adds nothing, so the list
    /// shows how often a file was really read.
    /// </summary>
    private readonly List<string> _loads = new();

    public AudioManagerTests()
    {
        Log.ToConsole = false;
        // The shared static state is cleared first, and only then do this test's random source,
        // host, loader and table go in.
        EngineLoop.ResetAll();
        AudioManager.ResetForTests();
        ScalabilityMgr.ResetForTests();
        // A fixed seed makes any random choice repeat from run to run.
        Platform.Random = new UniformRandom(1);
        _host = new HeadlessHost();
        // Clips come from their path: "<key>_<seconds>.wav" lasts that many seconds.
        AudioManager.ClipLoaderOverride = (_, path) =>
        {
            _loads.Add(path);
            string stem = Path.GetFileNameWithoutExtension(path);
            // Takes what follows the last underscore: dead1_1 gives 1 second, and click_0.5 gives
            // 0.5, since just the final extension was stripped.
            float seconds = float.Parse(stem[(stem.LastIndexOf('_') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            return new AudioClip(stem, Array.Empty<byte>(), AudioFormat.Wav, seconds, 1, 22050);
        };
        AudioManager.configs = _table;
        new GameObject("stepper").AddComponent<AudioStepper>();
        // Start a little after zero: a last start at time 0 counts as "never started".
        _host.RunFrame();
    }

    public void Dispose()
    {
        AudioManager.ResetForTests();
        ScalabilityMgr.ResetForTests();
        EngineLoop.ResetAll();
        Platform.Reset();
    }

    /// <summary>
    /// The array exists only after init, so this must not be read before it.
    /// </summary>
    private static AudioSource[] Pool => AudioManager.clips!;

    /// <summary>
    /// Counts the sources that have the sound assigned, including those still waiting for a delay
    /// or ended but not yet cleared. Playing counts only those that are sounding.
    /// </summary>
    private static int Holding(AudioClipConfig c) => Pool.Count(s => s.clip is not null && AudioManager.getConfig(s) == c);

    private static int Playing() => Pool.Count(s => s.isPlaying);

    /// <summary>
    /// Turns seconds into frames of 1/30 s, so 0.9 becomes 27. Rounding keeps a float product just
    /// under a whole number from losing a frame.
    /// </summary>
    private void RunSeconds(float seconds) => _host.RunFrames((int)MathF.Round(seconds * 30f));

    [Fact]
    public void InitBuildsTheSourcesOnceUnderTheAudioRoot()
    {
        AudioManager.init();
        var root = GameObject.Find("AudioRoot")!;
        var clips = root.transform.Find("AudioClips")!.gameObject;
        var bg = root.transform.Find("AudioBg")!.gameObject;
        Assert.Equal(30, clips.GetComponents<AudioSource>().Count);
        Assert.Equal(System.Numerics.Vector3.Zero, clips.transform.localPosition);
        Assert.Same(AudioManager.bgMusic, bg.GetComponent<AudioSource>());
        // The music source stays silent until playBg gives it a volume.
        Assert.Equal(0f, AudioManager.bgMusic!.volume);

        // A second init keeps the existing root; after the reset below, init builds a new one.
        AudioManager.init();
        Assert.Single(Scene.Roots, r => r.name == "AudioRoot");

        AudioManager.reset();
        _host.RunFrame();
        Assert.Null(GameObject.Find("AudioRoot"));
        AudioManager.init();
        Assert.NotSame(root, GameObject.Find("AudioRoot"));
    }

    /// <summary>
    /// One weak point is enough for the small pool: the first row has a single processor with
    /// plenty of memory, the second has little memory with four processors.
    /// </summary>
    [Theory]
    [InlineData(1, 4096, 10)]
    [InlineData(4, 512, 10)]
    [InlineData(4, 4096, 30)]
    public void LowEndDevicesGetTheSmallPool(int processors, int memory, int expected)
    {
        Platform.Device = new DeviceFacts("WindowsPlayer", "pc", "NVIDIA", "GeForce", 2048, memory, processors, 8192);
        // The order matters: the device facts are set, then rated here, and then init picks the
        // pool size from that rating.
        ScalabilityMgr.Init(0, 0);
        AudioManager.init();
        Assert.Equal(expected, Pool.Length);
    }

    [Fact]
    public void ASoundPlaysAndItsSourceIsFreedWhenTheClipEnds()
    {
        var click = _table.Add("click", seconds: 1f, volume: 0.5f);
        AudioManager.soundVolume = 0.8f;
        AudioManager.init();
        int done = 0;
        AudioManager.playEffect("click", () => done++);

        var source = Pool[0];
        Assert.True(source.isPlaying);
        // The sound's own volume is multiplied by the manager's: 0.5 × 0.8 = 0.4.
        Assert.Equal(0.4f, source.volume, 5);
        Assert.Same(click, AudioManager.getConfig(source));
        Assert.Equal(1, AudioManager.audioClipReferences[source.clip!]);
        var clip = source.clip!;

        RunSeconds(0.9f);
        Assert.True(source.isPlaying);
        Assert.Equal(0, done);
        // 27 frames have passed and the clip lasts 30, so ten more are ample for it to end and be
        // cleared.
        _host.RunUntil(() => source.clip is null, 10);
        Assert.Null(source.clip);
        Assert.Null(AudioManager.getConfig(source));
        Assert.False(source.loop);
        // The callback keeps its own time, apart from the clearing of the source, so it gets two
        // more frames.
        _host.RunFrames(2);
        Assert.Equal(1, done);
        // Played and finished once: the clip keeps a count of 0 and stays cached.
        Assert.Equal(0, AudioManager.audioClipReferences[clip]);
        Assert.Same(clip, AudioManager.audioClipPool.Values.Single());
    }

    [Fact]
    public void ALimitedSoundIsDroppedWhileItsLimitIsTaken()
    {
        var dead = _table.Add("dead1", seconds: 1f, limit: 2);
        AudioManager.init();
        AudioManager.playEffect("dead1");
        RunSeconds(0.5f);
        AudioManager.playEffect("dead1");
        AudioManager.playEffect("dead1");
        // The third request finds both places taken and is dropped, not queued.
        Assert.Equal(2, Holding(dead));

        RunSeconds(0.6f); // the first has ended and been cleared
        // At 1.1 s the first sound is over, while the second, begun at 0.5 s, still has about 0.4
        // s to go.
        Assert.Equal(1, Holding(dead));
        AudioManager.playEffect("dead1");
        Assert.Equal(2, Holding(dead));
        Assert.Equal(2, Playing());
        Assert.Single(_loads); // one file, loaded once
    }

    [Fact]
    public void ASoundWithinItsIntervalIsDroppedAndDoesNotMoveTheLastStart()
    {
        var gold = _table.Add("gold1", seconds: 5f, interval: 0.5f);
        AudioManager.init();
        AudioManager.playEffect("gold1");
        float first = AudioManager.recentlyPlayedClips[gold];
        RunSeconds(0.3f);
        AudioManager.playEffect("gold1");
        Assert.Equal(1, Holding(gold));
        // The interval is measured from the last sound that really started, so repeated requests
        // can't keep pushing it forward.
        Assert.Equal(first, AudioManager.recentlyPlayedClips[gold]);
        RunSeconds(0.3f); // 0.6 s after the first, 0.3 s after the dropped one
        AudioManager.playEffect("gold1");
        // Had the dropped request counted as a start, only 0.3 s would have passed and this one
        // would have been refused as well.
        Assert.Equal(2, Holding(gold));
    }

    [Fact]
    public void ADelayedSoundStartsAfterItsDelayButCompletesByTheRequestTime()
    {
        _table.Add("upgrade", seconds: 2f, delay: 1f);
        AudioManager.init();
        bool done = false;
        AudioManager.playEffect("upgrade", () => done = true);
        var source = Pool[0];
        // A delayed sound takes its source and clip at the moment of the request, so it uses up a
        // place in the pool while it waits.
        Assert.NotNull(source.clip);
        Assert.False(source.isPlaying);

        RunSeconds(0.9f);
        Assert.False(source.isPlaying);
        RunSeconds(0.2f);
        Assert.True(source.isPlaying);
        Assert.Empty(AudioManager.delayedClips);

        RunSeconds(1f); // 2.1 s after the request: the callback has run, the sound plays on
        // The callback is due one clip length after the request, here at 2 s, and leaves out the
        // delay; the sound itself runs from 1 s to 3 s.
        Assert.True(done);
        Assert.True(source.isPlaying);
        RunSeconds(1f);
        Assert.Null(source.clip);
    }

    [Fact]
    public void TwoDelayedRequestsShareOneWaitAndOnlyTheFirstPlays()
    {
        var leiji = _table.Add("leiji", seconds: 3f, delay: 1f);
        AudioManager.init();
        AudioManager.playEffect("leiji");
        AudioManager.playEffect("leiji");
        // Waiting times are kept per sound and not per request, so both sources share one entry
        // while each holds its own reference to the clip.
        Assert.Single(AudioManager.delayedClips);
        var clip = Pool[0].clip!;
        Assert.Equal(2, AudioManager.audioClipReferences[clip]);

        // Both waiting sources add the frame time to the one entry, so it fills in half the time.
        _host.RunFrame();
        Assert.Equal(2f / 30f, AudioManager.delayedClips[leiji], 4);
        int frames = 1;
        // The cap of 30 frames is the time a single waiting source would need, and it ends the
        // loop if nothing ever starts.
        while (Playing() == 0 && frames < 30)
        {
            _host.RunFrame();
            frames++;
        }
        // 15 frames × 2 waiting sources × 1/30 s fill the 1 s delay; whichever source sees it full starts.
        Assert.True(frames is 15 or 16, $"started after {frames} frames");
        // This frame gives the other waiting source time to be cleared without playing, and its
        // reference goes too, from 2 down to 1.
        _host.RunFrame();
        Assert.Equal(1, Playing());
        Assert.Equal(1, Holding(leiji));
        Assert.Empty(AudioManager.delayedClips);
        Assert.Equal(1, AudioManager.audioClipReferences[clip]);
    }

    [Fact]
    public void AFullPoolDropsTheRequest()
    {
        _table.Add("huopao", seconds: 10f);
        var other = _table.Add("zhiliao", seconds: 10f);
        AudioManager.init();
        // With no limit and no interval, one sound may fill all 30 sources.
        for (int i = 0; i < 30; i++) AudioManager.playEffect("huopao");
        Assert.Equal(30, Playing());
        AudioManager.playEffect("zhiliao");
        Assert.Equal(0, Holding(other));
        // A request that finds no free source leaves no start time, so it can't hold back a later
        // one through its interval.
        Assert.DoesNotContain(other, AudioManager.recentlyPlayedClips.Keys);
    }

    [Fact]
    public void SwitchedOffSoundPlaysNothingMutesAndKeepsNoBooks()
    {
        var click = _table.Add("click", seconds: 0.5f);
        AudioManager.init();
        AudioManager.playEffect("click");
        var source = Pool[0];
        AudioManager.toggleAudio(false, false);
        Assert.True(source.mute);
        Assert.True(AudioManager.bgMusic!.mute);
        // Switching off only mutes: what is already playing runs on to its end.
        Assert.True(source.isPlaying);

        AudioManager.playEffect("click");
        // Still the one from before: a request made while switched off takes no source.
        Assert.Equal(1, Holding(click));
        RunSeconds(1f);
        Assert.False(source.isPlaying);
        Assert.Same(click, AudioManager.getConfig(source)); // not cleared while switched off

        AudioManager.toggleAudio(true, true);
        Assert.False(source.mute);
        // One frame after switching on is enough for the manager to clear the source whose clip
        // ended meanwhile.
        _host.RunFrame();
        Assert.Null(source.clip);
    }

    [Fact]
    public void ErrorsAndSilentDropsBeforeTheManagerIsReady()
    {
        _table.Add("click");
        AudioManager.playEffect("click"); // not initialised: nothing, no error
        AudioManager.configs = null;
        // A missing table doesn't stop init; the error comes at the first request for a sound.
        AudioManager.init();
        var e = Assert.Throws<InvalidOperationException>(() => AudioManager.playEffect("click"));
        Assert.Equal("声音管理器的配置没有设置好", e.Message);
        AudioManager.configs = _table;
        Assert.Throws<KeyNotFoundException>(() => AudioManager.playEffect("nope"));
        Assert.Equal(0, Playing());
    }

    [Fact]
    public void ASoundWhoseFileCannotLoadLeavesEverythingAsItWas()
    {
        var click = _table.Add("click");
        AudioManager.ClipLoaderOverride = (_, path) => throw new KeyNotFoundException($"no asset '{path}'");
        AudioManager.init();
        // The loader's exception reaches the caller, and the failed request must leave no start
        // time, no source entry and no clip behind, or it would block later requests.
        Assert.Throws<KeyNotFoundException>(() => AudioManager.playEffect("click"));
        Assert.Empty(AudioManager.recentlyPlayedClips);
        Assert.Empty(AudioManager.audioSourceToConfig);
        Assert.Null(Pool[0].clip);
    }

    [Fact]
    public void ReferencesReleaseAClipOnlyWhenARemovalFindsZero()
    {
        var device = new UnloadCountingDevice();
        AudioOutput.Device = device;
        var clip = new AudioClip("x", Array.Empty<byte>(), AudioFormat.Wav, 1f, 1, 22050);
        AudioManager.removeReference(clip); // unknown clip: nothing
        AudioManager.addReference(clip);
        AudioManager.addReference(clip);
        AudioManager.removeReference(clip);
        AudioManager.removeReference(clip);
        // Two additions and two removals bring the count to 0, but the entry stays and the clip
        // remains loaded.
        Assert.Equal(0, AudioManager.audioClipReferences[clip]);
        Assert.Equal(0, device.Unloads);
        // This removal finds the count already at 0, and only now is the clip unloaded and its
        // entry dropped.
        AudioManager.removeReference(clip);
        Assert.False(AudioManager.audioClipReferences.ContainsKey(clip));
        Assert.Equal(1, device.Unloads);
    }

    [Fact]
    public void MusicReplacesTheOldTuneAndVolumesApplyToTheSources()
    {
        _table.Add("bg1", seconds: 3f, volume: 0.5f, loop: true);
        _table.Add("bg2", seconds: 3f, loop: true);
        _table.Add("click", seconds: 3f, volume: 0.5f);
        var device = new UnloadCountingDevice();
        AudioOutput.Device = device;
        AudioManager.musicVolume = 0.6f;
        AudioManager.init();
        AudioManager.playBg("bg1");
        var bg = AudioManager.bgMusic!;
        Assert.True(bg.isPlaying && bg.loop);
        Assert.Equal(0.3f, bg.volume, 5);
        // Four seconds go past the tune's three, so it is still playing only because it loops.
        RunSeconds(4f);
        Assert.True(bg.isPlaying);

        AudioManager.playBg("bg2");
        // Replaced music is unloaded straight away, whereas an effect that has ended stays cached
        // with a count of 0.
        Assert.Equal(1, device.Unloads);
        Assert.EndsWith("bg2_3.wav", _loads[^1]);

        AudioManager.playEffect("click");
        AudioManager.soundVolume = 0.2f;
        AudioManager.updateSoundVolume();
        AudioManager.updateMusicVolume();
        // The update writes the plain sound volume to every source without the sound's own factor,
        // so click, set to 0.5, reads 0.2 and not 0.1.
        Assert.All(Pool, s => Assert.Equal(0.2f, s.volume));
        Assert.Equal(0.6f, bg.volume);

        // With the first argument false, playBg does nothing even though the second is true: no
        // file is loaded and the old tune stays in place.
        AudioManager.toggleAudio(false, true);
        int loads = _loads.Count;
        AudioManager.playBg("bg1");
        Assert.Equal(loads, _loads.Count);
        Assert.Equal("bg2_3", bg.clip!.name);
    }

    /// <summary>
    /// Passes every call on to a NullAudioDevice and counts the unloads, which lets a test see the
    /// moment a clip is really released.
    /// </summary>
    private sealed class UnloadCountingDevice : IAudioDevice
    {
        private readonly NullAudioDevice _inner = new();
        public int Unloads;
        public string Name => "counting";
        public bool Load(AudioClip clip) => _inner.Load(clip);
        public void Unload(AudioClip clip)
        {
            Unloads++;
            _inner.Unload(clip);
        }
        public int Play(AudioClip clip, float volume, float pitch, bool loop) => _inner.Play(clip, volume, pitch, loop);
        public void Stop(int voice) => _inner.Stop(voice);
        public bool IsPlaying(int voice) => _inner.IsPlaying(voice);
        public void SetVolume(int voice, float volume) => _inner.SetVolume(voice, volume);
        public void SetLoop(int voice, bool loop) => _inner.SetLoop(voice, loop);
        public float GetTime(int voice) => _inner.GetTime(voice);
        public void Update(float deltaTime) => _inner.Update(deltaTime);
        public void Close() => _inner.Close();
    }
}
