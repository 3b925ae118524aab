using Engine;
using GameLib.Events;
using Google.Protobuf;
using Tutorial;

namespace GameLib.Net;

/// <summary>Frames whose body is a Protocol Buffers message; received bodies are <see cref="ProtobufGameMsg"/>.</summary>
public sealed class ProtobufProtocol : IProtocol
{
    public long protocolHeader { get; set; } = ProtocolFrame.DefaultHeader;

    public int headerLenght => ProtocolFrame.HeaderLength;

    public int bodySizeLength => ProtocolFrame.BodySizeLength;

    /// <summary>Frames a protobuf message; anything else is an error for the caller.</summary>
    public byte[] encode(object data)
    {
        if (data is not IMessage message)
            throw new ArgumentException($"ProtobufProtocol can only send protobuf messages, not {data?.GetType().Name ?? "null"}", nameof(data));
        return ProtocolFrame.Build(protocolHeader, message.ToByteArray());
    }

    /// <summary>Parses a <see cref="ProtobufGameMsg"/> and sends "ProtobufProtocolDecode"; a bad body sends "ProtocolDecodeError".</summary>
    public void decode(byte[] body)
    {
        ProtobufGameMsg msg;
        try
        {
            msg = ProtobufGameMsg.Parser.ParseFrom(new ReadOnlySpan<byte>(body));
        }
        catch (Exception e)
        {
            Log.Error($"ProtobufProtocol: a body of {body.Length} bytes does not decode and is skipped: {e.Message}");
            EventCenter.dispatchEvent(GameSocketEvent.ProtocolDecodeError, e);
            return;
        }
        EventCenter.dispatchEvent(GameSocketEvent.ProtobufProtocolDecode, msg);
    }
}
