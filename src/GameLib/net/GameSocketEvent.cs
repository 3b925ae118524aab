namespace GameLib.Net;

/// <summary>Event names of the socket client and its protocol decoders (all dispatched on the main thread).</summary>
public static class GameSocketEvent
{
    /// <summary>Payload: the socket object.</summary>
    public const string GameSocketDisconnectSuccess = "GameSocketDisconnectSuccess";

    /// <summary>No payload.</summary>
    public const string GameSocketConnectSuccess = "GameSocketConnectSuccess";

    /// <summary>Payload: the socket object.</summary>
    public const string GameSocketConnectFail = "GameSocketConnectFail";

    /// <summary>Payload: the error object.</summary>
    public const string ProtocolDecodeError = "ProtocolDecodeError";

    /// <summary>Payload: the decoded text message.</summary>
    public const string JsonProtocolDecode = "GameSocketJsonDecode";

    /// <summary>Payload: the decoded binary message.</summary>
    public const string ProtobufProtocolDecode = "ProtobufProtocolDecode";
}
