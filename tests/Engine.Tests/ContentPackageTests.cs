/*
 * Checks the path from a package file to typed assets: opening, loading by path, sharing what was
 * loaded, and unloading. Tests write a small package into a temporary directory, open it, and
 * compare the assets with the bytes that went in. Loaded assets belong to their package, so
 * unloading it releases them and stops sounds still playing from its clips. The failure cases
 * check that errors name the asset or file concerned. The WAV length cases call the reader
 * directly, with no package in between.
 */
using Engine;
using TestSupport;

namespace Engine.Tests;

public class ContentPackageTests : EngineTest, IDisposable
{
    private readonly string _dir = TestFiles.TempDir("pkg");

    /// <summary>
    /// A type derived from SpriteAtlas, used to show that an atlas loaded as the derived type is
    /// the same object when asked for again as the base type.
    /// </summary>
    private sealed class IconAtlas : SpriteAtlas
    {
        public Sprite? First => sprites.Count > 0 ? sprites[0] : null;
    }

    /// <summary>
    /// Writes eight entries: one for each kind of asset the tests load, plus a .md file whose
    /// extension has no loader. The tests below count on these numbers, so a new entry changes the
    /// expected path count.
    /// </summary>
    private string WriteKitchenSink()
    {
        var file = Path.Combine(_dir, "all.pkg");
        TestFiles.WritePackage(file, new Dictionary<string, byte[]>
        {
            ["assets/gamelogic/res/config/pb.bytes"] = [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i', 0xC3, 0xA9],
            ["assets/gamelogic/res/prefab/box.prefab"] = TestFiles.Utf8("""{ "name": "Box", "components": [ { "type": "MeshRenderer", "mesh": "box" } ] }"""),
            ["assets/gamelogic/res/image/icons.png"] = TestFiles.PngHeader(256, 128),
            ["assets/gamelogic/res/image/icons.asset"] = TestFiles.Utf8("""
                { "texture": "assets/gamelogic/res/image/icons.png",
                  "sprites": [ { "name": "1001", "rect": [0, 0, 64, 64] }, { "name": "1002", "rect": [64, 0, 64, 32] } ] }
                """),
            ["assets/gamelogic/res/sound/hit.wav"] = TestFiles.Wav(22050, 2, 16, 11025),
            ["assets/gamelogic/res/sound/tone.ogg"] = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Data", "tone.ogg")),
            ["assets/gamelogic/res/font/main.ttf"] = [0, 1, 0, 0, 9, 9],
            ["assets/gamelogic/res/misc/notes.md"] = TestFiles.Utf8("x"),
        });
        return file;
    }

    [Fact]
    public void EveryAssetKindLoadsByPathInAnyCaseAndIsSharedOnceRead()
    {
        var pkg = ContentPackage.Open(WriteKitchenSink());

        var text = pkg.Load<TextAsset>("Assets/GameLogic/Res/Config/PB.bytes");
        Assert.Same(text, pkg.Load<TextAsset>("assets/gamelogic/res/config/pb.bytes"));
        // Three bytes of byte-order mark, two for "hi" and two for the accented letter make 7
        // bytes, but only three characters of text.
        Assert.Equal(7, text.bytes.Length);
        Assert.Equal("hié", text.text); // the byte-order mark is not part of the text

        var template = pkg.Load<Template>("assets/gamelogic/res/prefab/box.prefab");
        Assert.Equal("Box", template.name);
        Assert.Equal("assets/gamelogic/res/prefab/box.prefab", template.path);

        var texture = pkg.Load<Texture>("assets/gamelogic/res/image/icons.png");
        Assert.Equal((256, 128), (texture.width, texture.height));
        Assert.NotNull(texture.EncodedPng);

        var atlas = pkg.Load<IconAtlas>("assets/gamelogic/res/image/icons.asset");
        Assert.Same(atlas, pkg.Load<SpriteAtlas>("assets/gamelogic/res/image/icons.asset"));
        Assert.Equal(["1001", "1002"], atlas.sprites.Select(s => s.name));
        Assert.Equal(new RectInt(64, 0, 64, 32), atlas.sprites[1].rect);
        // The atlas refers to its texture by path, and that path leads to the instance already
        // loaded above, not to a second copy.
        Assert.Same(texture, atlas.sprites[1].texture);
        Assert.Same(texture, atlas.texture);

        var wav = pkg.Load<AudioClip>("assets/gamelogic/res/sound/hit.wav");
        Assert.Equal((AudioFormat.Wav, 2, 22050), (wav.format, wav.channels, wav.frequency));
        // 11025 frames at 22050 per second last 0.5 seconds; the two channels do not double it.
        Assert.Equal(0.5f, wav.length, 4);

        var ogg = pkg.Load<AudioClip>("assets/gamelogic/res/sound/tone.ogg");
        Assert.Equal((AudioFormat.Ogg, 1, 8000), (ogg.format, ogg.channels, ogg.frequency));
        Assert.Equal(0.75f, ogg.length, 2);

        Assert.Equal(6, pkg.Load<Font>("assets/gamelogic/res/font/main.ttf").bytes.Length);
        // The seven are the text, template, texture, atlas, two clips and font. Repeated loads add
        // nothing, and notes.md is listed among the eight paths without having been loaded.
        Assert.Equal(7, pkg.LoadedCount);

        Assert.True(pkg.Contains("ASSETS/gamelogic/res/font/main.ttf"));
        Assert.False(pkg.Contains("assets/gamelogic/res/font/other.ttf"));
        Assert.Equal(8, pkg.AssetPaths.Count);
        Assert.Contains(pkg, ContentPackage.OpenPackages);
    }

    [Fact]
    public void WrongKindMissingAssetAndUnknownExtensionAreClearErrors()
    {
        var pkg = ContentPackage.Open(WriteKitchenSink());

        // The message has to give both the path and the kind the asset really is, so that a wrong
        // type argument can be traced.
        var wrong = Assert.Throws<InvalidCastException>(() => pkg.Load<Texture>("assets/gamelogic/res/config/pb.bytes"));
        Assert.Contains("assets/gamelogic/res/config/pb.bytes", wrong.Message);
        Assert.Contains("text asset", wrong.Message);

        // Once read, asking for another kind fails the same way.
        pkg.Load<AudioClip>("assets/gamelogic/res/sound/hit.wav");
        var again = Assert.Throws<InvalidCastException>(() => pkg.Load<Font>("assets/gamelogic/res/sound/hit.wav"));
        Assert.Contains("audio clip", again.Message);

        var missing = Assert.Throws<KeyNotFoundException>(() => pkg.Load<TextAsset>("assets/none.bytes"));
        Assert.Contains("assets/none.bytes", missing.Message);
        // Every asset is an object, so the requested type cannot be what fails here; the extension
        // is.
        Assert.Throws<NotSupportedException>(() => pkg.Load<object>("assets/gamelogic/res/misc/notes.md"));
    }

    [Fact]
    public void UnloadClosesThePackageAndReleasesEveryLoadedAsset()
    {
        var released = new List<object>();
        // The hook receives each asset as it is released, which lets the test see assets it never
        // loaded by name.
        Resources.AssetUnloaded = released.Add;
        var file = WriteKitchenSink();
        var pkg = ContentPackage.Open(file);
        var text = pkg.Load<TextAsset>("assets/gamelogic/res/config/pb.bytes");
        var atlas = pkg.Load<SpriteAtlas>("assets/gamelogic/res/image/icons.asset"); // loads its texture too

        pkg.Unload();

        Assert.True(pkg.IsUnloaded);
        Assert.DoesNotContain(pkg, ContentPackage.OpenPackages);
        // Two loads give three releases: the text, the atlas, and the texture the atlas brought
        // in.
        Assert.Equal(3, released.Count);
        Assert.Contains(text, released);
        Assert.Contains(atlas, released);
        var e = Assert.Throws<InvalidOperationException>(() => pkg.Load<TextAsset>("assets/gamelogic/res/config/pb.bytes"));
        Assert.Contains("unloaded", e.Message);
        // The file is free again: it can be replaced and opened anew.
        File.Delete(file);
        // Open fails once the file is gone, so it does not answer from the package that was open
        // under the same path.
        Assert.Throws<FileNotFoundException>(() => ContentPackage.Open(file));
    }

    [Fact]
    public void UnloadingAPackageReleasesTheSoundOfItsClips()
    {
        var pkg = ContentPackage.Open(WriteKitchenSink());
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = pkg.Load<AudioClip>("assets/gamelogic/res/sound/hit.wav");
        // Looping rules out the clip simply reaching its end, so only the unload can stop it.
        source.loop = true;
        source.Play();
        Assert.True(source.isPlaying);

        pkg.Unload();

        Assert.False(source.isPlaying);
        Assert.Equal(0, ((NullAudioDevice)AudioOutput.Device).PlayingCount);
    }

    [Fact]
    public void DamagedPackagesAndAssetsNameTheFile()
    {
        var notZip = Path.Combine(_dir, "bad.pkg");
        File.WriteAllText(notZip, "this is no zip");
        var e = Assert.Throws<InvalidDataException>(() => ContentPackage.Open(notZip));
        Assert.Contains(notZip, e.Message);

        var file = Path.Combine(_dir, "bad-assets.pkg");
        TestFiles.WritePackage(file, new Dictionary<string, byte[]>
        {
            ["a/fake.png"] = TestFiles.Utf8("GIF89a"),
            ["a/fake.wav"] = TestFiles.Utf8("RIFF...."),
            ["a/fake.ogg"] = TestFiles.Utf8("OggS but not really"),
            ["a/broken.prefab"] = TestFiles.Utf8("{ \"name\": "),
        });
        var pkg = ContentPackage.Open(file);
        // Each entry has an extension that selects a loader but content that the loader must
        // refuse, such as a GIF signature under .png. The type is passed as a value here because
        // it changes from case to case.
        foreach (var (path, type) in new[] { ("a/fake.png", typeof(Texture)), ("a/fake.wav", typeof(AudioClip)), ("a/fake.ogg", typeof(AudioClip)) })
        {
            var err = Assert.Throws<InvalidDataException>(() => pkg.Load(path, type));
            Assert.Contains(path, err.Message);
        }
        // Broken template text is reported with the template's own exception type instead of
        // InvalidDataException.
        var t = Assert.Throws<TemplateException>(() => pkg.Load<Template>("a/broken.prefab"));
        Assert.Contains("a/broken.prefab", t.Message);
    }

    /// <summary>
    /// The length is frames divided by rate, whatever the channels and bit depth: 2000 / 8000 and
    /// 12000 / 48000 both give 0.25 seconds. The last case also asks for an extra chunk, which must
    /// not disturb the result.
    /// </summary>
    [Theory]
    [InlineData(44100, 1, 16, 44100, false, 1.0f)]
    [InlineData(8000, 2, 8, 2000, false, 0.25f)]
    [InlineData(48000, 2, 24, 12000, true, 0.25f)]
    public void WavLengthComesFromTheHeader(int rate, int channels, int bits, int frames, bool extraChunk, float seconds)
    {
        var clip = AudioReader.ReadWav("x.wav", TestFiles.Wav(rate, channels, bits, frames, extraChunk));
        Assert.Equal(seconds, clip.length, 5);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
    }

    /// <summary>
    /// The base Dispose is not virtual, so this one hides it. Naming IDisposable again on the class
    /// makes a call through the interface land here, which is why the base has to be called by
    /// hand.
    /// </summary>
    public new void Dispose()
    {
        base.Dispose();
        // The engine is reset before the directory goes. A file that is still held raises
        // IOException, which is swallowed so that cleanup cannot fail a passed test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
