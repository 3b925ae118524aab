using System.Text;
using System.Text.Json;
using Engine;
using GameLib.Events;

namespace GameLib.Net;

/// <summary>Frames whose body is UTF-8 JSON text.</summary>
public sealed class JsonProtocol : IProtocol
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public long protocolHeader { get; set; } = ProtocolFrame.DefaultHeader;

    public int headerLenght => ProtocolFrame.HeaderLength;

    public int bodySizeLength => ProtocolFrame.BodySizeLength;

    /// <summary>Serialises <paramref name="data"/> (its public fields and properties) to JSON and frames it.</summary>
    public byte[] encode(object data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var text = JsonSerializer.Serialize(data, data.GetType(), Options);
        return ProtocolFrame.Build(protocolHeader, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Reads a <see cref="JsonGameMsg"/> and sends "GameSocketJsonDecode"; a bad body sends "ProtocolDecodeError".</summary>
    public void decode(byte[] body)
    {
        JsonGameMsg msg;
        try
        {
            msg = JsonSerializer.Deserialize<JsonGameMsg>(body, Options)
                  ?? throw new JsonException("the body is the JSON value null");
        }
        catch (Exception e)
        {
            Log.Error($"JsonProtocol: a body of {body.Length} bytes does not decode and is skipped: {e.Message}");
            EventCenter.dispatchEvent(GameSocketEvent.ProtocolDecodeError, e);
            return;
        }
        EventCenter.dispatchEvent(GameSocketEvent.JsonProtocolDecode, msg);
    }
}
