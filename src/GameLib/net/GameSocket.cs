using System.Net;
using System.Net.Sockets;
using Engine;
using GameLib.Events;

namespace GameLib.Net.ClientSocket;

/// <summary>
/// One TCP connection to the message server. Connect, send, receive and disconnect complete on a
/// worker thread; every outcome the game hears of is an event sent on the main thread through the
/// main-thread queue. Completions of a connection that has since been closed or replaced are ignored,
/// so only the current connection ever reports.
/// </summary>
public sealed class GameSocket : IDisposable
{
    /// <summary>Size of the receive chunk.</summary>
    public const int ReceiveChunkSize = 1024;

    private readonly object _gate = new();
    private Socket? _client;
    private string _ip = "";
    private int _port;
    private Task _sendChain = Task.CompletedTask;

    /// <summary>The receive chunk, reused for every receive.</summary>
    public readonly byte[] data = new byte[ReceiveChunkSize];

    /// <summary>Called on the worker thread once a connection is established.</summary>
    public Action? OnConnectEvent;

    /// <summary>Called on the worker thread with the receive chunk and the number of bytes received into it.</summary>
    public Action<byte[], int>? OnReciveEvent;

    /// <summary>Called on the worker thread with the number of bytes a send wrote.</summary>
    public Action<int>? OnSendEvent;

    public GameSocket()
    {
    }

    public GameSocket(string ip, int port)
    {
        _ip = ip;
        _port = port;
    }

    public string ip => _ip;

    public int port => _port;

    /// <summary>True while the current socket is connected.</summary>
    public bool isConnected
    {
        get
        {
            lock (_gate) return _client is { Connected: true };
        }
    }

    /// <summary>Connects again to the address and port of the last connect.</summary>
    public void connect() => connect(_ip, _port);

    /// <summary>
    /// Closes any previous connection, resolves <paramref name="ip"/> on the calling thread and starts
    /// connecting. A failure here or later is sent as "GameSocketConnectFail".
    /// </summary>
    public void connect(string ip, int port)
    {
        close();
        _ip = ip;
        _port = port;
        Socket? sock = null;
        try
        {
            // An empty name would resolve to this machine's own addresses.
            if (string.IsNullOrWhiteSpace(ip)) throw new ArgumentException("no server address is set", nameof(ip));
            var addresses = Dns.GetHostAddresses(ip);
            var address = Array.Find(addresses, a => a.AddressFamily == AddressFamily.InterNetwork)
                          ?? throw new SocketException((int)SocketError.HostNotFound);
            sock = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            lock (_gate)
            {
                _client = sock;
                _sendChain = Task.CompletedTask;
            }
            _ = ConnectAsync(sock, new IPEndPoint(address, port));
        }
        catch (Exception e)
        {
            if (sock is not null) Forget(sock);
            Log.Error($"socket: connect to {ip}:{port} failed: {e.Message}");
            toMainThreadCallEvent(GameSocketEvent.GameSocketConnectFail, this);
        }
    }

    /// <summary>
    /// Starts sending the whole of <paramref name="bytes"/>; sends go out in the order they were asked for.
    /// Returns false, logs and sends "GameSocketConnectFail" when there is no open connection.
    /// </summary>
    public bool sendMsg(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (_gate)
        {
            if (_client is not { Connected: true } sock)
            {
                Log.Error($"socket: {bytes.Length} bytes not sent, the connection is closed");
                toMainThreadCallEvent(GameSocketEvent.GameSocketConnectFail, this);
                return false;
            }
            _sendChain = _sendChain.ContinueWith(_ => SendAllAsync(sock, bytes), TaskScheduler.Default).Unwrap();
        }
        return true;
    }

    /// <summary>Shuts down and closes the current connection, if there is one.</summary>
    public void close()
    {
        Socket? sock;
        lock (_gate)
        {
            sock = _client;
            _client = null;
        }
        if (sock is null) return;
        try
        {
            if (sock.Connected) sock.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e)
        {
            Log.Error($"socket: close of {_ip}:{_port} failed: {e.Message}");
            toMainThreadCallEvent(GameSocketEvent.GameSocketConnectFail, this);
        }
        finally
        {
            sock.Dispose();
        }
    }

    /// <summary>Starts an orderly disconnect; "GameSocketDisconnectSuccess" follows when it is done.</summary>
    public void disconnect(bool reuseSocket)
    {
        Socket? sock;
        lock (_gate)
        {
            sock = _client;
            _client = null;
        }
        if (sock is null)
        {
            toMainThreadCallEvent(GameSocketEvent.GameSocketDisconnectSuccess, this);
            return;
        }
        _ = DisconnectAsync(sock, reuseSocket);
    }

    /// <summary>Sends the event <paramref name="key"/> with <paramref name="payload"/> on the main thread.</summary>
    public static void toMainThreadCallEvent(string key, object? payload) =>
        MainThreadQueue.Enqueue(() => EventCenter.dispatchEvent(key, payload));

    public void Dispose() => close();

    /// <summary>Drops a dead connection without a second report.</summary>
    private void Forget(Socket sock)
    {
        lock (_gate)
        {
            if (ReferenceEquals(_client, sock)) _client = null;
        }
        sock.Dispose();
    }

    /// <summary>
    /// Reports the failure of <paramref name="sock"/> and drops it, if it is still the current connection.
    /// The check and the report are one step under the lock, so once <see cref="close"/> or a new connect
    /// has returned, nothing of the old connection can be reported any more.
    /// </summary>
    private void FailIfCurrent(Socket sock, string message, bool asError = true)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(_client, sock)) return;
            _client = null;
            if (asError) Log.Error(message);
            else Log.Info(message);
            toMainThreadCallEvent(GameSocketEvent.GameSocketConnectFail, this);
        }
        sock.Dispose();
    }

    /// <summary>Closes the current connection after the stream broke; the caller reports it.</summary>
    internal void closeBroken()
    {
        Socket? sock;
        lock (_gate) sock = _client;
        if (sock is not null) Forget(sock);
    }

    private async Task ConnectAsync(Socket sock, IPEndPoint endPoint)
    {
        try
        {
            await sock.ConnectAsync(endPoint).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A connect that a newer one replaced was aborted by its close; only the current one reports.
            FailIfCurrent(sock, $"socket: connect to {endPoint} failed: {e.Message}");
            return;
        }
        lock (_gate)
        {
            if (!ReferenceEquals(_client, sock))
            {
                sock.Dispose();
                return;
            }
            OnConnectEvent?.Invoke();
        }
        await ReceiveLoopAsync(sock).ConfigureAwait(false);
    }

    private async Task ReceiveLoopAsync(Socket sock)
    {
        while (true)
        {
            int count;
            try
            {
                count = await sock.ReceiveAsync(data, SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                FailIfCurrent(sock, $"socket: receive from {_ip}:{_port} failed: {e.Message}");
                return;
            }
            if (count == 0)
            {
                // The server closed the connection: no further receive on it, and the game is told.
                FailIfCurrent(sock, $"socket: {_ip}:{_port} closed the connection", asError: false);
                return;
            }
            // Handed on under the lock, so no bytes of a connection reach the client after it was closed.
            lock (_gate)
            {
                if (!ReferenceEquals(_client, sock)) return;
                OnReciveEvent?.Invoke(data, count);
            }
        }
    }

    private async Task SendAllAsync(Socket sock, byte[] bytes)
    {
        int sent = 0;
        try
        {
            while (sent < bytes.Length)
            {
                int n = await sock.SendAsync(bytes.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
                if (n <= 0) throw new SocketException((int)SocketError.ConnectionReset);
                sent += n;
            }
        }
        catch (Exception e)
        {
            // The connection is dead for sending; the receive side reports it too if it notices first.
            lock (_gate)
            {
                if (!ReferenceEquals(_client, sock)) return;
                Log.Error($"socket: send to {_ip}:{_port} failed after {sent} of {bytes.Length} bytes: {e.Message}");
                toMainThreadCallEvent(GameSocketEvent.GameSocketConnectFail, this);
            }
            return;
        }
        lock (_gate)
        {
            if (ReferenceEquals(_client, sock)) OnSendEvent?.Invoke(sent);
        }
    }

    private async Task DisconnectAsync(Socket sock, bool reuseSocket)
    {
        try
        {
            if (sock.Connected)
            {
                sock.Shutdown(SocketShutdown.Both);
                await sock.DisconnectAsync(reuseSocket).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            Log.Error($"socket: disconnect from {_ip}:{_port} failed: {e.Message}");
            toMainThreadCallEvent(GameSocketEvent.GameSocketConnectFail, this);
            return;
        }
        finally
        {
            sock.Dispose();
        }
        toMainThreadCallEvent(GameSocketEvent.GameSocketDisconnectSuccess, this);
    }
}
