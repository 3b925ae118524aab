using GameLib.Utils;

namespace GameLib.Net;

/// <summary>A message protocol: builds whole frames from outgoing objects and turns frame bodies into events.</summary>
public interface IProtocol
{
    /// <summary>The frame marker.</summary>
    long protocolHeader { get; }

    /// <summary>Size of the marker in bytes.</summary>
    int headerLenght { get; }

    /// <summary>Size of the body length in bytes.</summary>
    int bodySizeLength { get; }

    /// <summary>Turns a frame body into an event. Runs on the main thread; a body that does not decode is reported, never thrown.</summary>
    void decode(byte[] body);

    /// <summary>Builds a whole frame: marker, body length, body.</summary>
    byte[] encode(object data);
}

/// <summary>What both protocols share: the marker, the field sizes and the frame layout.</summary>
public static class ProtocolFrame
{
    /// <summary>The ASCII text "jsonjson" read as a big-endian 64-bit number.</summary>
    public const long DefaultHeader = 0x6A736F6E6A736F6E;

    public const int HeaderLength = FrameReader.MarkerLength;
    public const int BodySizeLength = FrameReader.LengthFieldLength;

    /// <summary>A 12 + N byte frame around <paramref name="body"/>; a body larger than a peer may accept is refused.</summary>
    public static byte[] Build(long marker, byte[] body)
    {
        if (body.Length > FrameReader.MaxBodyLength)
            throw new ArgumentException($"a frame body of {body.Length} bytes is larger than the limit of {FrameReader.MaxBodyLength}", nameof(body));
        var frame = new byte[FrameReader.HeaderLength + body.Length];
        int pos = LibUtil.writeLong(frame, 0, marker);
        pos = LibUtil.writeInt(frame, pos, body.Length);
        LibUtil.writeBytes(frame, pos, body);
        return frame;
    }
}
