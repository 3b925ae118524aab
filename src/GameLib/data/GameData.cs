using System.Text;
using Google.Protobuf;
using SaveDataProtobuf;

namespace GameLib.Data;

/// <summary>
/// The local storage record: the player's settings followed by the saved game. Byte layout, little-endian:
/// sessionKey and langKey as 7-bit length-prefixed UTF-8 strings, bgV and soundV as 4-byte singles, the
/// saved game's length N as a 4-byte signed integer, then N bytes of <see cref="GameProgressInfo"/>.
/// Anything after the saved game (zero padding) is ignored.
/// </summary>
public class GameData : IEncoding
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Music volume.</summary>
    public float bgV = 1;
    public string langKey = "zh";
    public string sessionKey = "";
    /// <summary>Sound-effect volume.</summary>
    public float soundV = 1;
    /// <summary>The saved game; the same object the configuration holder hands out as its progress record.</summary>
    public GameProgressInfo? gamePro;

    public byte[] MarshalBinary()
    {
        if (gamePro is null)
            throw new InvalidOperationException("the local storage record has no saved game to write");
        byte[] save = gamePro.ToByteArray();
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Utf8, leaveOpen: true))
        {
            writer.Write(sessionKey);
            writer.Write(langKey);
            writer.Write(bgV);
            writer.Write(soundV);
            writer.Write(save.Length);
            writer.Write(save);
        }
        return stream.ToArray();
    }

    /// <summary>Step numbers joined by "," (the empty record too), as the tutorial writes its record.</summary>
    public static bool isTutorialRecord(string record)
    {
        if (record.Length == 0) return true;
        foreach (string piece in record.Split(','))
            if (piece.Length == 0 || piece.Length > 10 || !int.TryParse(piece, System.Globalization.NumberStyles.AllowLeadingSign,
                    System.Globalization.CultureInfo.InvariantCulture, out _))
                return false;
        return true;
    }

    /// <summary>
    /// Brings the volumes into 0 to 1 (a value that is no number becomes the default 1), one log line for
    /// each value changed.
    /// </summary>
    public void bringIntoRange()
    {
        bgV = volume(bgV, "music");
        soundV = volume(soundV, "sound");
    }

    private static float volume(float v, string what)
    {
        float kept = float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
        if (kept != v || float.IsNaN(v))
            Engine.Log.Error($"saved {what} volume {v.ToString(System.Globalization.CultureInfo.InvariantCulture)} is outside 0 to 1; using {kept.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return kept;
    }

    public void UnmarshalBinary(byte[] bytes)
    {
        // Decode everything first so that a broken file leaves the record untouched.
        string session, lang;
        float bg, sound;
        GameProgressInfo pro;
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), Utf8);
            session = reader.ReadString();
            lang = reader.ReadString();
            bg = reader.ReadSingle();
            sound = reader.ReadSingle();
            int length = reader.ReadInt32();
            long left = reader.BaseStream.Length - reader.BaseStream.Position;
            if (length < 0 || length > left)
                throw new InvalidDataException($"saved game length {length} does not fit the {left} bytes left");
            pro = GameProgressInfo.Parser.ParseFrom(reader.ReadBytes(length));
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or IOException
                                      or InvalidProtocolBufferException)
        {
            throw e as InvalidDataException ?? new InvalidDataException(e.Message, e);
        }
        // Decoded is not yet usable: a language the texts do not have, or a tutorial record that does not
        // read, would stop every start later on; such a file is refused here like one that does not decode.
        if (lang is not ("" or "zh" or "en"))
            throw new InvalidDataException($"language code \"{lang}\" is neither \"zh\" nor \"en\"");
        if (!isTutorialRecord(pro.NewPlayerHelpStr))
            throw new InvalidDataException($"tutorial record \"{pro.NewPlayerHelpStr}\" is not a list of step numbers");
        sessionKey = session;
        langKey = lang;
        bgV = bg;
        soundV = sound;
        gamePro = pro;
    }
}
