/*
 * Exercises audio sources against the null device behind AudioOutput, so playback can be checked
 * without sound hardware. Each test puts a source on a new object, advances time by running host
 * frames, and reads the outcome from the source, the device or both. A default frame lasts 1/30
 * second, so frames divided by 30 give the seconds played.
 */
using Engine;

namespace Engine.Tests;

public class AudioTests : EngineTest
{
    private static AudioClip Clip(float seconds, string name = "c") => new(name, Array.Empty<byte>(), AudioFormat.Wav, seconds, 1, 22050);

    private static AudioSource Source(AudioClip? clip = null)
    {
        var s = new GameObject("s").AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    private NullAudioDevice Device => (NullAudioDevice)AudioOutput.Device;

    [Fact]
    public void ASoundPlaysForItsClipsLengthInFrameTime()
    {
        var s = Source(Clip(1f));
        s.Play();
        Assert.True(s.isPlaying);
        // 29 frames come to 29/30 second, just short of the clip; the thirtieth completes the
        // second and ends the playback.
        Host.RunFrames(29);
        Assert.True(s.isPlaying);
        Assert.Equal(29f / 30f, s.time, 3);
        Host.RunFrame();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        Assert.Equal(0, Device.PlayingCount);
    }

    [Fact]
    public void ALoopingSoundGoesRoundUntilLoopingIsSwitchedOff()
    {
        var s = Source(Clip(0.5f));
        s.loop = true;
        s.Play();
        // 40 frames are about 1.33 seconds, so the half-second clip has gone round twice and
        // stands near 0.33.
        Host.RunFrames(40);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0f, 0.5f);
        s.loop = false;
        // At most half a second of the current round is left, and 15 frames cover it.
        Host.RunFrames(15);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void PlayingAgainRestartsAndOneClipCanPlayOnSeveralSources()
    {
        var clip = Clip(1f);
        var a = Source(clip);
        var b = Source(clip);
        a.Play();
        Host.RunFrames(20);
        b.Play();
        a.Play(); // from the beginning again
        // Without the restart, a would have 40 frames behind it here, more than the 30 its clip
        // lasts.
        Host.RunFrames(20);
        Assert.True(a.isPlaying && b.isPlaying);
        Assert.Equal(2, Device.PlayingCount);
    }

    [Fact]
    public void StopNewClipDisableAndDestroyEndThePlayback()
    {
        var s = Source(Clip(5f));
        s.Play();
        s.Stop();
        Assert.False(s.isPlaying);

        s.Play();
        // Assigning a clip ends the running playback and does not start the new one.
        s.clip = Clip(5f, "other");
        Assert.False(s.isPlaying);

        s.Play();
        s.enabled = false;
        Assert.False(s.isPlaying);
        s.Play(); // a disabled source stays silent
        Assert.False(s.isPlaying);

        s.enabled = true;
        s.Play();
        Object.Destroy(s.gameObject);
        Assert.Equal(0, Device.PlayingCount);

        var none = Source();
        none.Play();
        Assert.False(none.isPlaying);
    }

    [Fact]
    public void MuteSilencesWithoutStoppingAndVolumeIsClamped()
    {
        var s = Source(Clip(5f));
        s.volume = 0.4f;
        s.Play();
        s.mute = true;
        Assert.True(s.isPlaying);
        Assert.Equal(0f, Device.GetVolume(1));
        s.mute = false;
        Assert.Equal(0.4f, Device.GetVolume(1));
        s.volume = 3f;
        Assert.Equal(1f, s.volume);
        Assert.Equal(1f, Device.GetVolume(1));
    }

    [Fact]
    public void UnloadingAClipStopsItsVoices()
    {
        var clip = Clip(5f);
        var s = Source(clip);
        var other = Source(Clip(5f, "o"));
        s.Play();
        other.Play();
        AudioOutput.UnloadAudioData(clip);
        Assert.False(s.isPlaying);
        Assert.True(other.isPlaying);
        s.Play(); // prepared again on the next play
        Assert.True(s.isPlaying);
    }
}
