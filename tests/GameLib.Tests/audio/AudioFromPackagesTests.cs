using ConfigProtobuf;
using Engine;
using GameLib.Assets;
using GameLib.Audio;
using TestSupport;

namespace GameLib.Tests.Audio;

/// <summary>The audio manager on real content packages, stepped by the headless host as the game steps it.</summary>
public sealed class AudioFromPackagesTests : AssetTest
{
    private const string Click = "assets/gamelogic/res/audio/click.wav";

    public AudioFromPackagesTests()
    {
        AudioManager.ResetForTests();
        var table = new SoundTable();
        table.Records["click"] = new AudioClipConfig { Key = "click", Volume = 1f, Files = { Click } };
        AudioManager.configs = table;
        new GameObject("stepper").AddComponent<AudioStepper>();
        Host.RunFrame();
    }

    public override void Dispose()
    {
        AudioManager.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void ARequestedSoundPlaysFromItsPackageAndIsClearedWhenItsClipEnds()
    {
        // Half a second of 22.05 kHz mono.
        InstallLocally(Package("audio", "packages/audio.pkg", new Dictionary<string, byte[]>
        {
            [Click] = TestFiles.Wav(22050, 1, 16, 11025),
        }));
        AudioManager.init();
        bool done = false;
        AudioManager.playEffect("click", () => done = true);

        var source = AudioManager.clips![0];
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.clip!.length, 3);
        Assert.Contains(AudioManager.root, AssetBundleLoader.references["packages/audio.pkg"]);

        Assert.True(Host.RunUntil(() => source.clip is null, 20));
        Assert.InRange(Host.FramesRun, 15, 18);
        Assert.Null(AudioManager.getConfig(source));
        Host.RunFrames(3);
        Assert.True(done);

        // The package stays open while the audio root uses it, and the clip comes from the cache next time.
        AssetBundleLoader.clearCache();
        Assert.True(AssetBundleLoader.isLoaded("packages/audio.pkg"));
        AudioManager.playEffect("click");
        Assert.Single(AssetBundleLoader.references["packages/audio.pkg"]);
    }
}
