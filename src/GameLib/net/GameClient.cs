using Engine;
using GameLib.Net.ClientSocket;
using GameLib.Utils;

namespace GameLib.Net;

/// <summary>
/// The process-wide message client: cuts the bytes its <see cref="GameSocket"/> receives into frames and
/// hands each body to the current protocol on the main thread, in arrival order; turns outgoing objects
/// into frames. A stream that breaks the framing rules (<see cref="FrameReader"/>) is closed and reported
/// as "GameSocketConnectFail".
/// </summary>
public sealed class GameClient : Singleton<GameClient>, IDisposable
{
    /// <summary>Initial size of the receive buffer.</summary>
    public const int receiveBufferCapacity = 4096;

    private readonly FrameReader _receiveBuffer = new(receiveBufferCapacity);
    private readonly GameSocket _sock = new();
    private readonly Action<byte[]> _onFrame;

    /// <summary>The protocol frames are encoded and decoded with.</summary>
    public volatile IProtocol? protocol;

    public GameClient()
    {
        _onFrame = toMainThreadCallDecode;
        _sock.OnConnectEvent = OnConnect;
        _sock.OnReciveEvent = OnRecive;
        _sock.OnSendEvent = OnSend;
    }

    public GameSocket socket => _sock;

    /// <summary>Bytes received and not yet framed (for diagnostics and tests).</summary>
    internal FrameReader receiveBuffer => _receiveBuffer;

    /// <summary>Connects to the server; needs a protocol.</summary>
    public void startConnect(string ip, int port)
    {
        if (protocol is null) throw new InvalidOperationException("解析协议不能为空");
        _sock.connect(ip, port);
    }

    public void stop() => _sock.close();

    /// <summary>Encodes <paramref name="obj"/> with the current protocol and sends it; false when the connection is closed.</summary>
    public bool sendMsg(object obj)
    {
        var p = protocol ?? throw new InvalidOperationException("解析协议不能为空");
        return _sock.sendMsg(p.encode(obj));
    }

    /// <summary>A new connection starts a new stream: bytes left from an older one must not prefix it. Socket thread.</summary>
    public void OnConnect()
    {
        lock (_receiveBuffer) _receiveBuffer.Reset();
        toMainThreadCallEvent(GameSocketEvent.GameSocketConnectSuccess, null);
    }

    /// <summary>Frames the <paramref name="length"/> new bytes at the start of <paramref name="bytes"/>. Socket thread.</summary>
    public void OnRecive(byte[] bytes, int length)
    {
        var p = protocol;
        if (p is null)
        {
            Log.Error($"GameClient: {length} bytes received with no protocol set; the connection is closed");
            FailStream();
            return;
        }
        bool sound;
        string? error;
        lock (_receiveBuffer)
        {
            sound = _receiveBuffer.Feed(bytes.AsSpan(0, length), p.protocolHeader, _onFrame);
            error = _receiveBuffer.Error;
        }
        if (sound) return;
        Log.Error($"GameClient: broken frame from {_sock.ip}:{_sock.port} ({error}); the connection is closed");
        FailStream();
    }

    public void OnSend(int length)
    {
    }

    public static void toMainThreadCallEvent(string key, object? data) => GameSocket.toMainThreadCallEvent(key, data);

    /// <summary>Queues the decoding of one frame body on the main thread.</summary>
    public void toMainThreadCallDecode(byte[] body)
    {
        var p = protocol;
        if (p is null) return;
        MainThreadQueue.Enqueue(() => Decode(p, body));
    }

    public void Dispose()
    {
        _sock.OnConnectEvent = null;
        _sock.OnReciveEvent = null;
        _sock.OnSendEvent = null;
        _sock.Dispose();
        protocol = null;
        lock (_receiveBuffer) _receiveBuffer.Reset();
    }

    private void FailStream()
    {
        _sock.closeBroken();
        toMainThreadCallEvent(GameSocketEvent.GameSocketConnectFail, _sock);
    }

    private static void Decode(IProtocol p, byte[] body)
    {
        try
        {
            p.decode(body);
        }
        catch (Exception e)
        {
            // A failing listener of one message must not drop the frames queued behind it.
            Log.Error("GameClient: handling a received message failed:", e);
        }
    }
}
