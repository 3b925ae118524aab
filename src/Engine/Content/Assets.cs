namespace Engine;

/// <summary>Raw bytes of a content file, with their UTF-8 reading (configuration, lists, texts).</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    public string name { get; }
    public byte[] bytes { get; }

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string text => _text ??= DecodeUtf8(bytes);

    public override string ToString() => text;

    public static string DecodeUtf8(byte[] data) => System.Text.Encoding.UTF8.GetString(WithoutByteOrderMark(data).Span);

    /// <summary>The bytes after a leading UTF-8 byte-order mark, if there is one.</summary>
    internal static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] data) =>
        data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? data.AsMemory(3) : data;
}

/// <summary>A rectangle of whole pixels, measured from the top-left corner of its texture.</summary>
public readonly record struct RectInt(int x, int y, int width, int height);

/// <summary>A named part of a texture: the pixel rectangle a widget draws.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, RectInt rect)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect;
    }

    public string name { get; }
    public Texture texture { get; }
    public RectInt rect { get; }

    public override string ToString() => $"{name} ({rect.x},{rect.y} {rect.width}x{rect.height})";
}

/// <summary>
/// A list of sprites cut from one texture. Packages create the asset kind the caller asks for, so a
/// framework may extend this class with its own operations and load it directly.
/// </summary>
public class SpriteAtlas
{
    public List<Sprite> sprites = new();

    /// <summary>The texture the sprites are cut from (null for an atlas built in code).</summary>
    public Texture? texture { get; set; }

    public string name { get; set; } = "";
}

/// <summary>An encoded sound (WAV or OGG Vorbis) and its length; the audio backend decodes it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, byte[] bytes, AudioFormat format, float length, int channels, int frequency)
    {
        this.name = name;
        this.bytes = bytes;
        this.format = format;
        this.length = length;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; }
    public byte[] bytes { get; }
    public AudioFormat format { get; }

    /// <summary>Length in seconds.</summary>
    public float length { get; }

    public int channels { get; }

    /// <summary>Samples per second.</summary>
    public int frequency { get; }

    /// <summary>The backend's own resource for this clip, created on first play.</summary>
    public object? BackendHandle { get; set; }
}

public enum AudioFormat { Wav, Ogg }

/// <summary>A TrueType or OpenType font file; the backend loads the glyphs it needs from these bytes.</summary>
public sealed class Font
{
    public Font(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    public string name { get; }
    public byte[] bytes { get; }

    /// <summary>The backend's own resource for this font.</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>
/// Engine-wide asset housekeeping. The backend hooks these to free its own resources (GPU textures,
/// decoded sounds); without a backend both calls are harmless.
/// </summary>
public static class Resources
{
    static Resources() => StaticReset.Register(ResetForTests, ResetOrder.Engine);

    /// <summary>Called for every asset of a package when the package is unloaded (after the sound output let go of a clip).</summary>
    public static Action<object>? AssetUnloaded { get; set; }

    /// <summary>Called by <see cref="UnloadUnusedAssets"/>: free whatever no live object uses any more.</summary>
    public static Action? UnusedAssetsRequested { get; set; }

    /// <summary>How often <see cref="UnloadUnusedAssets"/> was asked for (diagnostics and tests).</summary>
    public static int UnloadUnusedCount { get; private set; }

    public static void UnloadUnusedAssets()
    {
        UnloadUnusedCount++;
        UnusedAssetsRequested?.Invoke();
    }

    internal static void NotifyUnloaded(object asset)
    {
        try
        {
            // The sound output is the engine's own: it lets go of a clip's loaded sound whatever the host.
            if (asset is AudioClip clip) AudioOutput.UnloadAudioData(clip);
            AssetUnloaded?.Invoke(asset);
        }
        catch (Exception e)
        {
            Log.Error("freeing an unloaded asset failed: ", e);
        }
    }

    internal static void ResetForTests()
    {
        AssetUnloaded = null;
        UnusedAssetsRequested = null;
        UnloadUnusedCount = 0;
    }
}
