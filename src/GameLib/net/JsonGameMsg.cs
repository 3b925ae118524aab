namespace GameLib.Net;

/// <summary>The message of the JSON protocol. On decode <see cref="msgBody"/> holds the JSON value as a <c>JsonElement</c>.</summary>
public sealed class JsonGameMsg
{
    public object? msgBody;

    /// <summary>The message number, JSON member "msgID".</summary>
    public int msgID;
}
