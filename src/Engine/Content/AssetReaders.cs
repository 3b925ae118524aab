/*
 * Maps asset paths to asset kinds by extension and turns the raw bytes of images, sounds and
 * sprite atlases into engine objects. The image and sound readers take only sizes, lengths and
 * formats from the data and pass the encoded bytes on, so no pixels or samples are decoded here.
 * Content that a reader refuses ends in an InvalidDataException, usually naming the asset. The
 * atlas reader differs in that it fills an object the caller made and gets its texture through a
 * callback. The classes are static and keep no changing state between calls.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Engine;

/// <summary>The kinds of asset a content package holds, chosen by the asset path's extension.</summary>
public enum AssetKind { Text, Template, Texture, SpriteAtlas, AudioClip, Font }

/// <summary>
/// Only the last extension counts and case is ignored, so "ui/Icon.PNG" is a Texture. A new kind
/// needs an arm in each switch below, because their default arms answer as Font.
/// </summary>
public static class AssetKinds
{
    /// <summary>The kind of the asset at <paramref name="assetPath"/>; null for an extension no kind claims.</summary>
    public static AssetKind? Of(string assetPath) => Path.GetExtension(assetPath).ToLowerInvariant() switch
    {
        ".bytes" or ".txt" or ".json" => AssetKind.Text,
        ".prefab" => AssetKind.Template,
        ".png" => AssetKind.Texture,
        ".asset" => AssetKind.SpriteAtlas,
        ".wav" or ".ogg" => AssetKind.AudioClip,
        ".ttf" or ".otf" => AssetKind.Font,
        _ => null,
    };

    /// <summary>The class an asset of this kind is (a request may name it, a base class or a subclass of an atlas).</summary>
    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Template => typeof(Template),
        AssetKind.Texture => typeof(Texture),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.AudioClip => typeof(AudioClip),
        _ => typeof(Font),
    };

    public static string NameOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => "text asset",
        AssetKind.Template => "template",
        AssetKind.Texture => "texture",
        AssetKind.SpriteAtlas => "sprite atlas",
        AssetKind.AudioClip => "audio clip",
        _ => "font",
    };
}

/// <summary>Reads the size of a PNG from its header, without decoding the pixels.</summary>
public static class PngHeader
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Needs the first 24 bytes only: 8 of signature, 4 of chunk length, 4 of chunk type, then 4
    /// each for width and height. On false both sizes are 0.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        // Signature, then the IHDR chunk: length, "IHDR", width and height as big-endian integers.
        if (data.Length < 24 || !data[..8].SequenceEqual(Signature) || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        // Read unsigned so that a value with the top bit set shows up as too large for an int
        // below, instead of turning negative. The bytes 00 00 01 00 give 256.
        uint w = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4));
        uint h = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4));
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    /// <summary>
    /// Throws where TryRead answers false; the texture receives the whole encoded file along with
    /// the size.
    /// </summary>
    public static Texture ReadTexture(string name, byte[] data)
    {
        if (!TryRead(data, out int w, out int h)) throw new InvalidDataException($"'{name}' is not a PNG image");
        return new Texture(w, h, data) { name = name };
    }
}

/// <summary>Reads the length and format of WAV and OGG Vorbis sounds.</summary>
public static class AudioReader
{
    /// <summary>
    /// The extension alone picks the reader: whatever is not ".ogg" is read as WAV and must then
    /// pass the RIFF/WAVE check.
    /// </summary>
    public static AudioClip Read(string name, byte[] data)
    {
        string ext = Path.GetExtension(name).ToLowerInvariant();
        return ext == ".ogg" ? ReadOgg(name, data) : ReadWav(name, data);
    }

    public static AudioClip ReadWav(string name, byte[] data)
    {
        ReadOnlySpan<byte> d = data;
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{name}' is not a WAV file (no RIFF/WAVE header)");
        int channels = 0, rate = 0, byteRate = 0;
        // -1 means no data chunk was seen, which keeps it apart from an empty one: size 0 is valid
        // and gives a clip of length 0.
        long dataSize = -1;
        int pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            // Held as a long because the unsigned 32-bit size can exceed an int, and the sum for
            // the next position must not overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > d.Length) throw new InvalidDataException($"'{name}' has a short WAV format chunk");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 4, 4));
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 8, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A writer that streamed the file may leave the size open; the rest of the file is the data then.
                dataSize = Math.Min(size, d.Length - body);
                // Stop only once the format is known; if the data chunk comes first, the walk goes
                // on to find the format chunk.
                if (byteRate > 0) break;
            }
            long next = body + size + (size & 1); // chunks are padded to even sizes
            // A chunk reaching past the end is the last one. This also keeps the cast below in
            // range. With body at 44 and size 5, the next chunk starts at 50.
            if (next > d.Length) break;
            pos = (int)next;
        }
        if (byteRate <= 0 || channels <= 0 || rate <= 0) throw new InvalidDataException($"'{name}' has no valid WAV format chunk");
        if (dataSize < 0) throw new InvalidDataException($"'{name}' has no WAV data chunk");
        // Length is data bytes over bytes per second: 176400 bytes at 88200 per second last 2
        // seconds.
        return new AudioClip(name, data, AudioFormat.Wav, (float)(dataSize / (double)byteRate), channels, rate);
    }

    public static AudioClip ReadOgg(string name, byte[] data)
    {
        try
        {
            // The reader serves only to learn length and format and is disposed with its stream;
            // the clip keeps the encoded bytes.
            using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), true);
            return new AudioClip(name, data, AudioFormat.Ogg, (float)reader.TotalTime.TotalSeconds, reader.Channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"'{name}' is not an OGG Vorbis file: {e.Message}", e);
        }
    }
}

/// <summary>Reads sprite atlases: {"texture": "path/of.png", "sprites": [{"name": "1001", "rect": [x, y, w, h]}]}.</summary>
public static class SpriteAtlasReader
{
    /// <param name="loadTexture">Loads the atlas texture by its asset path (from the same package).</param>
    public static void Read(SpriteAtlas into, string name, byte[] json, Func<string, Texture> loadTexture)
    {
        JsonDocument doc;
        try
        {
            // The byte-order mark has to go first, since the JSON parser rejects it.
            doc = JsonDocument.Parse(TextAsset.WithoutByteOrderMark(json), Template.JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"sprite atlas '{name}' is not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"sprite atlas '{name}' must be a JSON object");
            if (!root.TryGetProperty("texture", out var tex) || tex.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"sprite atlas '{name}' names no \"texture\"");
            // Loaded before the atlas is touched, so a failure up to here leaves it unchanged. A
            // bad sprite further down throws after earlier sprites were added.
            var texture = loadTexture(tex.GetString()!);
            into.name = name;
            into.texture = texture;
            into.sprites.Clear();
            // An atlas without "sprites" is valid and ends up empty.
            if (!root.TryGetProperty("sprites", out var list)) return;
            if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"sprite atlas '{name}': \"sprites\" must be an array");
            int i = 0;
            foreach (var s in list.EnumerateArray())
            {
                if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"sprite atlas '{name}': sprite {i} has no name");
                string sname = n.GetString()!;
                if (!s.TryGetProperty("rect", out var r) || r.ValueKind != JsonValueKind.Array || r.GetArrayLength() != 4
                    || r.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out _)))
                    throw new InvalidDataException($"sprite atlas '{name}': sprite '{sname}' needs \"rect\": [x, y, w, h] in whole pixels");
                // Cannot throw, as the check above proved four numbers that fit an int.
                var v = r.EnumerateArray().Select(e => e.GetInt32()).ToArray();
                // Zero width or height is accepted.
                if (v[2] < 0 || v[3] < 0) throw new InvalidDataException($"sprite atlas '{name}': sprite '{sname}' has a negative size");
                into.sprites.Add(new Sprite(sname, texture, new RectInt(v[0], v[1], v[2], v[3])));
                i++;
            }
        }
    }
}
