using System.Net;
using System.Net.Sockets;
using Engine;
using GameLib.Events;
using GameLib.Net;
using GameLib.Utils;
using TestSupport;
using Tutorial;

namespace GameLib.Tests.Net;

/// <summary>
/// A clean engine, event center and network manager, a headless host whose frames run the main-thread
/// queue, and a record of the network events the game would hear.
/// </summary>
public abstract class NetTest : IDisposable
{
    protected static readonly string[] Watched =
    {
        GameSocketEvent.GameSocketConnectSuccess, GameSocketEvent.GameSocketConnectFail,
        GameSocketEvent.GameSocketDisconnectSuccess, GameSocketEvent.ProtocolDecodeError,
        GameSocketEvent.JsonProtocolDecode, GameSocketEvent.ProtobufProtocolDecode, "Mobile", "Home", "Work",
    };

    protected readonly HeadlessHost Host;
    protected readonly List<(string Name, object? Data)> Events = new();
    protected readonly LogCapture Logs;

    protected NetTest()
    {
        Reset();
        Log.ToConsole = false;
        Logs = Log.Capture();
        Host = new HeadlessHost();
        foreach (var name in Watched) EventCenter.addListener(name, (n, d) => Events.Add((n, d)));
    }

    public void Dispose()
    {
        Logs.Dispose();
        Reset();
        GC.SuppressFinalize(this);
    }

    private static void Reset()
    {
        NetManager.ResetForTests();
        EngineLoop.ResetAll();
        EventCenter.ResetForTests();
    }

    protected static GameClient Client => GameClient.Instance;

    protected IEnumerable<string> Names => Events.Select(e => e.Name);

    protected int Count(string name) => Events.Count(e => e.Name == name);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails the test after a few seconds.</summary>
    protected void RunUntil(Func<bool> condition, string what)
    {
        Assert.True(Host.RunUntilReal(condition, 10), "timed out waiting for " + what);
    }

    /// <summary>Runs frames for a little real time, for checks that something does not happen.</summary>
    protected void RunFor(int milliseconds)
    {
        var end = DateTime.UtcNow.AddMilliseconds(milliseconds);
        Host.RunUntilReal(() => DateTime.UtcNow > end, 10);
    }

    /// <summary>Connects the client to <paramref name="server"/> and waits until both ends see the connection.</summary>
    protected TcpPeer.Connection Connect(TcpPeer server)
    {
        NetManager.connect("127.0.0.1", server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        RunUntil(() => Count(GameSocketEvent.GameSocketConnectSuccess) > 0, "the connection");
        return server.Accept();
    }

    protected static byte[] Frame(params byte[] body) => ProtocolFrame.Build(ProtocolFrame.DefaultHeader, body);

    protected static byte[] PbFrame(GameMsgType type) => new ProtobufProtocol().encode(new ProtobufGameMsg { MsgType = type });

    protected static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>A header with any marker and length, for broken frames.</summary>
    protected static byte[] Header(long marker, int length)
    {
        var bytes = new byte[12];
        LibUtil.writeInt(bytes, LibUtil.writeLong(bytes, 0, marker), length);
        return bytes;
    }
}

/// <summary>A real TCP server on the loopback interface: accepts connections, reads and writes raw bytes.</summary>
public sealed class TcpPeer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly List<Connection> _connections = new();

    public TcpPeer(int backlog = 16)
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start(backlog);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    public Connection Accept()
    {
        var task = _listener.AcceptSocketAsync();
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the server saw no connection");
        var c = new Connection(task.Result);
        _connections.Add(c);
        return c;
    }

    public void Dispose()
    {
        foreach (var c in _connections) c.Dispose();
        _listener.Stop();
    }

    public sealed class Connection(Socket socket) : IDisposable
    {
        public Socket Socket { get; } = socket;

        public void Write(byte[] bytes)
        {
            Socket.NoDelay = true;
            Socket.Send(bytes);
        }

        /// <summary>Reads exactly <paramref name="count"/> bytes.</summary>
        public byte[] Read(int count)
        {
            Socket.ReceiveTimeout = 10000;
            var bytes = new byte[count];
            for (int got = 0; got < count;)
            {
                int n = Socket.Receive(bytes, got, count - got, SocketFlags.None);
                Assert.True(n > 0, $"the client closed the connection after {got} of {count} bytes");
                got += n;
            }
            return bytes;
        }

        /// <summary>Reads one whole frame and returns it, header included.</summary>
        public byte[] ReadFrame()
        {
            var header = Read(12);
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(8));
            return header.Concat(Read(length)).ToArray();
        }

        /// <summary>True when the client has closed its end (a read sees the end of the stream).</summary>
        public bool SeesEndOfStream()
        {
            Socket.ReceiveTimeout = 10000;
            try
            {
                var buffer = new byte[64];
                while (true)
                {
                    int n = Socket.Receive(buffer);
                    if (n == 0) return true;
                }
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                return true;
            }
        }

        public void Dispose() => Socket.Dispose();
    }
}
