/*
 * Tests the message framing, decoding, event relays and proxy registry of the network layer with
 * no socket open. Encoding tests compare exact frame bytes, while decoding tests feed a body in
 * and read the outcome as event names in `Names`, which the base class supplies. Between decoding
 * and the game's events stands `NetManager`, whose relays listen from `init` until `reset`.
 * Proxies subscribe to the same static `EventCenter`, so a proxy that stays subscribed would be
 * visible to later dispatches.
 */
using System.Text;
using GameLib.Events;
using GameLib.Net;
using GameLib.View;
using Tutorial;

namespace GameLib.Tests.Net;

/// <summary>The protocols, the network manager's relays and the proxy registry, without a socket.</summary>
public sealed class ProtocolTests : NetTest
{
    [Fact]
    public void JsonEncodeOfTenBytesOfTextIsATwentyTwoByteFrame()
    {
        // The frame is eight marker bytes, a four-byte body length with the most significant byte
        // first, then the body: 8 + 4 + 10 = 22.
        var frame = new JsonProtocol().encode(new { id = 123 });
        Assert.Equal("""{"id":123}""", Encoding.UTF8.GetString(frame, 12, 10));
        Assert.Equal(new byte[] { 0x6A, 0x73, 0x6F, 0x6E, 0x6A, 0x73, 0x6F, 0x6E, 0, 0, 0, 10 }, frame[..12]);
        Assert.Equal(22, frame.Length);
    }

    [Fact]
    public void ProtobufEncodeRefusesWhatIsNotAProtobufMessage()
    {
        Assert.Throws<ArgumentException>(() => new ProtobufProtocol().encode("text"));
    }

    [Fact]
    public void ASetMarkerIsWhatFramesCarry()
    {
        // The marker is written most significant byte first. A message with no field set
        // serializes to no bytes, so the length is 0 and the frame ends after the 12-byte header.
        var frame = new ProtobufProtocol { protocolHeader = 0x0102030405060708 }.encode(new ProtobufGameMsg());
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 0, 0, 0, 0 }, frame);
    }

    /// <summary>
    /// Each row holds a label, the protocol, the body and the expected event names in order. In the
    /// protobuf bodies 0x08 is the tag of field 1 as a varint: followed by 0x01 it selects "Home",
    /// left out it takes the default "Mobile", and without its value the message is cut short.
    /// </summary>
    public static TheoryData<string, IProtocol, byte[], string[]> Bodies => new()
    {
        { "empty protobuf", new ProtobufProtocol(), [], [GameSocketEvent.ProtobufProtocolDecode, "Mobile"] },
        { "protobuf HOME", new ProtobufProtocol(), [0x08, 0x01], [GameSocketEvent.ProtobufProtocolDecode, "Home"] },
        { "truncated protobuf", new ProtobufProtocol(), [0x08], [GameSocketEvent.ProtocolDecodeError] },
        { "json message", new JsonProtocol(), Encoding.UTF8.GetBytes("""{"msgID":3,"msgBody":[1,2]}"""), [GameSocketEvent.JsonProtocolDecode] },
        { "json null", new JsonProtocol(), Encoding.UTF8.GetBytes("null"), [GameSocketEvent.ProtocolDecodeError] },
        { "not json", new JsonProtocol(), [0xFF, 0x00], [GameSocketEvent.ProtocolDecodeError] },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void DecodedBodiesBecomeEventsAndBadOnesBecomeDecodeErrors(string what, IProtocol protocol, byte[] body, string[] expected)
    {
        // The relay set up here turns the general protobuf decode event into the second one named
        // after the message; JSON bodies get no such second event.
        NetManager.init();
        protocol.decode(body);
        Assert.True(expected.SequenceEqual(Names), what + ": " + string.Join(",", Names));
    }

    [Fact]
    public void ConnectionEventsReachTheStatsCallbackUntilReset()
    {
        var told = new List<string>();
        NetManager.GameSocketStatsCallBack = (name, _) => told.Add(name);
        NetManager.init();
        // A repeated `init` must not subscribe twice, or each event would appear twice in `told`.
        NetManager.init();
        EventCenter.dispatchEvent(GameSocketEvent.GameSocketConnectSuccess);
        EventCenter.dispatchEvent(GameSocketEvent.GameSocketDisconnectSuccess, this);
        Assert.Equal([GameSocketEvent.GameSocketConnectSuccess, GameSocketEvent.GameSocketDisconnectSuccess], told);

        NetManager.reset();
        EventCenter.dispatchEvent(GameSocketEvent.GameSocketConnectFail, this);
        // After `reset` the message relay is silent as well as the stats callback, so this decode
        // event yields no "Mobile".
        EventCenter.dispatchEvent(GameSocketEvent.ProtobufProtocolDecode, new ProtobufGameMsg());
        Assert.Equal(2, told.Count);
        Assert.DoesNotContain("Mobile", Names);
    }

    private sealed class TwoEventProxy : Proxy
    {
        public readonly List<string> Heard = new();

        public override IReadOnlyList<string> getEventTypes() => ["shopOpen", "shopBuy"];

        public override void receive(string eventName, object? data) => Heard.Add(eventName);
    }

    /// <summary>
    /// Returns null for its event list, which makes the constructor throw before any subscription
    /// can be used.
    /// </summary>
    private sealed class BrokenProxy : Proxy
    {
        public override IReadOnlyList<string> getEventTypes() => null!;

        public override void receive(string eventName, object? data) { }
    }

    private sealed class Window : UIView
    {
    }

    [Fact]
    public void AProxyHearsItsEventsWhileRegisteredAndNothingAfterRemoval()
    {
        var proxy = new TwoEventProxy();
        var second = new TwoEventProxy();
        NetManager.addProxy("shop", proxy);
        // The name is taken, so the first proxy stays registered and `second` is turned away.
        NetManager.addProxy("shop", second);
        Assert.Same(proxy, NetManager.getProxy("shop"));
        Assert.Same(proxy, new Engine.GameObject("w").AddComponent<Window>().getProxy("shop"));

        EventCenter.dispatchEvent("shopOpen");
        EventCenter.dispatchEvent("shopBuy");
        EventCenter.dispatchEvent("shopClose");
        Assert.Equal(["shopOpen", "shopBuy"], proxy.Heard);

        NetManager.removeProxy("shop");
        Assert.Null(NetManager.getProxy("shop"));
        EventCenter.dispatchEvent("shopOpen");
        Assert.Equal(2, proxy.Heard.Count);

        // Removing "shop" concerns the registered proxy; the rejected one is cleared by hand,
        // after which no entry for its event is left.
        second.clear();
        Assert.False(EventCenter.HasEntry("shopBuy"));
    }

    [Fact]
    public void AProxyWithoutAnEventListIsAFaultOfItsClass()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new BrokenProxy());
        Assert.Contains("BrokenProxy", e.Message);
    }
}
