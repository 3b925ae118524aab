using System.Globalization;
using Engine;
using GameLib.Events;
using Tutorial;

namespace GameLib.Net;

/// <summary>
/// The front end of the network: installs the protocol, relays connection events, turns decoded protobuf
/// messages into events named after their type ("Mobile", "Home", "Work") and keeps the feature proxies.
/// Main thread only.
/// </summary>
public static class NetManager
{
    static NetManager() => StaticReset.Register(ResetForTests);

    /// <summary>Told about every connection event (event name, data) when set.</summary>
    public static Action<string, object?>? GameSocketStatsCallBack;

    /// <summary>The registered proxies by name.</summary>
    public static readonly Dictionary<string, Proxy> proxys = new(StringComparer.Ordinal);

    private static readonly Action<string, object?> ConnectHandler = connectFun;
    private static readonly Action<string, object?> PbHandler = pbEvent;

    /// <summary>Subscribes the handlers and gives the client a protobuf protocol. A second call does not subscribe twice.</summary>
    public static void init()
    {
        Unsubscribe();
        EventCenter.addListener(GameSocketEvent.GameSocketConnectSuccess, ConnectHandler);
        EventCenter.addListener(GameSocketEvent.GameSocketConnectFail, ConnectHandler);
        EventCenter.addListener(GameSocketEvent.GameSocketDisconnectSuccess, ConnectHandler);
        EventCenter.addListener(GameSocketEvent.ProtobufProtocolDecode, PbHandler);
        GameClient.Instance.protocol = new ProtobufProtocol();
    }

    /// <summary>Unsubscribes the handlers and drops every proxy (their subscriptions end with them).</summary>
    public static void reset()
    {
        Unsubscribe();
        foreach (var proxy in proxys.Values) proxy.clear();
        proxys.Clear();
    }

    /// <summary>Closes the connection.</summary>
    public static void quit() => GameClient.Instance.stop();

    public static void changeProtocol(IProtocol protocol)
    {
        ArgumentNullException.ThrowIfNull(protocol);
        GameClient.Instance.protocol = protocol;
    }

    /// <summary>Connects to <paramref name="ip"/>; a <paramref name="port"/> that is not a number is an error for the caller.</summary>
    public static void connect(string ip, string port) =>
        GameClient.Instance.startConnect(ip, int.Parse(port, NumberStyles.Integer, CultureInfo.InvariantCulture));

    /// <summary>Sends <paramref name="data"/> encoded by the current protocol; false when the connection is closed.</summary>
    public static bool sendMsg(object data) => GameClient.Instance.sendMsg(data);

    /// <summary>Registers the proxy unless the key is taken; the first registration stays.</summary>
    public static void addProxy(string key, Proxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        proxys.TryAdd(key, proxy);
    }

    /// <summary>Unregisters the proxy, which stops hearing its events.</summary>
    public static void removeProxy(string key)
    {
        if (proxys.Remove(key, out var proxy)) proxy.clear();
    }

    public static Proxy? getProxy(string key) => proxys.GetValueOrDefault(key);

    public static void connectFun(string eventName, object? data)
    {
        Log.Info(eventName);
        GameSocketStatsCallBack?.Invoke(eventName, data);
    }

    public static void pbEvent(string eventName, object? data)
    {
        Log.Info(eventName);
        if (data is not ProtobufGameMsg msg)
        {
            Log.Error($"NetManager: {eventName} carries {data?.GetType().Name ?? "nothing"}, not a ProtobufGameMsg");
            return;
        }
        string typeName = msg.MsgType.ToString();
        Log.Info("广播服务器消息:" + typeName);
        EventCenter.dispatchEvent(typeName, msg);
    }

    public static void jsonEventFun(string eventName, object? data)
    {
        Log.Info(eventName);
        if (data is JsonGameMsg msg) Log.Info(msg.msgID.ToString(CultureInfo.InvariantCulture));
    }

    internal static void ResetForTests()
    {
        reset();
        GameSocketStatsCallBack = null;
        GameLib.Utils.Singleton<GameClient>.ResetForTests();
    }

    private static void Unsubscribe()
    {
        EventCenter.removeListener(GameSocketEvent.GameSocketConnectSuccess, ConnectHandler);
        EventCenter.removeListener(GameSocketEvent.GameSocketConnectFail, ConnectHandler);
        EventCenter.removeListener(GameSocketEvent.GameSocketDisconnectSuccess, ConnectHandler);
        EventCenter.removeListener(GameSocketEvent.ProtobufProtocolDecode, PbHandler);
    }
}
