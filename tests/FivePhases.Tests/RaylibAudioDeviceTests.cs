using System.Runtime.InteropServices;
using Engine;
using Engine.RaylibHost;

namespace FivePhases.Tests;

/// <summary>
/// The desktop sound output. ALSA is pointed at its null output first, so that the real device opens on
/// any Linux machine with the ALSA library, sound card or not; where it still cannot open, the silent
/// fallback is what is checked.
/// </summary>
public sealed class RaylibAudioDeviceTests : IDisposable
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnv(string name, string value, int overwrite);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fp-alsa-" + Guid.NewGuid().ToString("N"));

    public RaylibAudioDeviceTests()
    {
        Log.ToConsole = false;
        EngineLoop.ResetAll();
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_dir);
        string conf = Path.Combine(_dir, "asound.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // ALSA reads its configuration path from the native environment, not .NET's copy of it.
        SetNativeEnv("ALSA_CONFIG_PATH", conf, 1);
    }

    public void Dispose()
    {
        EngineLoop.ResetAll();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>A mono 16-bit WAV of a quiet tone.</summary>
    private static byte[] Wav(float seconds, int rate = 22050)
    {
        int n = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(Math.Sin(i * 0.1) * 4000));
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void OneClipPlaysOnSeveralSourcesAndBadDataIsRefused()
    {
        using var cap = Log.Capture();
        var device = RaylibAudioDevice.Install();
        try
        {
            Assert.Same(device, AudioOutput.Device);
            var clip = new AudioClip("tone", Wav(30f), AudioFormat.Wav, 30f, 1, 22050);
            var sources = Enumerable.Range(0, 3).Select(i => new GameObject("s" + i).AddComponent<AudioSource>()).ToArray();
            foreach (var s in sources)
            {
                // ALSA's null output plays far faster than real time, so a plain tone may already have
                // ended when it is looked at; a looping voice stays playing until its copy is taken over.
                s.clip = clip;
                s.loop = true;
                s.Play();
            }
            Assert.All(sources, s => Assert.True(s.isPlaying));

            if (device is RaylibAudioDevice)
            {
                var bad = new AudioClip("bad", new byte[] { 1, 2, 3 }, AudioFormat.Wav, 1f, 1, 22050);
                var b = new GameObject("b").AddComponent<AudioSource>();
                b.clip = bad;
                b.Play();
                b.Play();
                Assert.False(b.isPlaying);
                Assert.Single(cap.Errors, e => e == "audio: clip 'bad' cannot be played: its sound data does not decode");
            }
            else
            {
                Assert.IsType<NullAudioDevice>(device);
            }

            AudioOutput.UnloadAudioData(clip);
            Assert.All(sources, s => Assert.False(s.isPlaying));
        }
        finally
        {
            device.Close();
        }
    }

    [Fact]
    public void AFailedOpenIsLoggedOnceAndStillGivesADevice()
    {
        using var cap = Log.Capture();
        var a = RaylibAudioDevice.Open();
        a.Close();
        var b = RaylibAudioDevice.Open();
        b.Close();
        Assert.True(cap.Infos.Count(l => l.StartsWith("audio: no sound output", StringComparison.Ordinal)) <= 1);
        Assert.Equal(a.GetType(), b.GetType());
    }
}
