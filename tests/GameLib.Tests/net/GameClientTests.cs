/*
 * Drives the network client over real loopback sockets, with TcpPeer as the server end. NetTest
 * supplies the clean state, the Events record and the frame loop; network events reach that record
 * while frames run, so a test acts, calls RunUntil for the expected event and then asserts.
 * Connect brings up both ends and leaves a connect-success event at the head of the record. The
 * tests cover encoding and decoding in both protocols, frames split or joined in transit, broken
 * input, and the ways a connection can fail, be replaced or end.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using GameLib.Events;
using GameLib.Net;
using GameLib.Net.ClientSocket;
using TestSupport;
using Tutorial;

namespace GameLib.Tests.Net;

/// <summary>The socket client against a real TCP server on the loopback interface.</summary>
public sealed class GameClientTests : NetTest
{
    /// <summary>
    /// Runs after the NetTest constructor has reset everything, and leaves the client with the
    /// protobuf protocol that most tests here rely on.
    /// </summary>
    public GameClientTests() => NetManager.init();

    [Fact]
    public void ProtobufFramesGoOutWithTheMarkerAndComeBackAsTypeEvents()
    {
        using var server = new TcpPeer();
        using var peer = Connect(server);

        Assert.True(NetManager.sendMsg(new ProtobufGameMsg { MsgType = GameMsgType.Home }));
        var frame = peer.ReadFrame();
        // The marker fills the first 8 bytes; a 4-byte length comes next and the body starts at
        // offset 12.
        Assert.Equal("jsonjson", Encoding.ASCII.GetString(frame, 0, 8));
        Assert.Equal(PbFrame(GameMsgType.Home), frame);

        peer.Write(frame);
        RunUntil(() => Count("Home") == 1, "the Home event");
        // Skips the connect-success event. A decoded message is announced twice: first under the
        // general decode event, then under the name of its type.
        Assert.Equal([GameSocketEvent.ProtobufProtocolDecode, "Home"], Names.Skip(1));
        var msg = Assert.IsType<ProtobufGameMsg>(Events[^1].Data);
        Assert.Equal(GameMsgType.Home, msg.MsgType);
        Assert.Contains("广播服务器消息:Home", Logs.Infos);
    }

    [Fact]
    public void JsonFramesGoOutAndComeBackAsJsonMessages()
    {
        // Comes before the connection is made, replacing the protobuf protocol set by the
        // constructor.
        NetManager.changeProtocol(new JsonProtocol());
        using var server = new TcpPeer();
        using var peer = Connect(server);

        Assert.True(NetManager.sendMsg(new JsonGameMsg { msgID = 7, msgBody = "hi" }));
        var frame = peer.ReadFrame();
        Assert.Equal("""{"msgBody":"hi","msgID":7}""", Encoding.UTF8.GetString(frame, 12, frame.Length - 12));

        peer.Write(frame);
        RunUntil(() => Count(GameSocketEvent.JsonProtocolDecode) == 1, "the JSON message");
        var msg = Assert.IsType<JsonGameMsg>(Events[^1].Data);
        Assert.Equal(7, msg.msgID);
        // msgBody went out as a string but returns as a JsonElement, so a reader has to unwrap it.
        Assert.Equal("hi", ((JsonElement)msg.msgBody!).GetString());
    }

    [Fact]
    public void AFrameSplitAtEveryByteBoundaryIsDecodedOnceWhenItsLastPieceArrives()
    {
        using var server = new TcpPeer();
        using var peer = Connect(server);
        var frame = PbFrame(GameMsgType.Work);

        // Runs over one connection, so a byte lost or left behind at one cut would spoil the
        // frames after it. Before the second piece of cut 3, for example, exactly 2 Work events
        // may have been heard.
        for (int cut = 1; cut < frame.Length; cut++)
        {
            peer.Write(frame[..cut]);
            // Gives the first piece time to arrive and be read by itself; without the pause both
            // pieces could be read together and the split would go untested.
            RunFor(15);
            Assert.Equal(cut - 1, Count("Work"));
            peer.Write(frame[cut..]);
            RunUntil(() => Count("Work") == cut, $"the frame cut after byte {cut}");
        }
        Assert.Equal(0, Count(GameSocketEvent.GameSocketConnectFail));
    }

    [Fact]
    public void ThreeFramesInOneWriteAreDecodedInOrder()
    {
        using var server = new TcpPeer();
        using var peer = Connect(server);

        // The three frames may reach the client in a single read, so it has to go on cutting
        // frames from what it already holds.
        peer.Write(Concat(PbFrame(GameMsgType.Work), Frame(), PbFrame(GameMsgType.Home)));
        RunUntil(() => Count(GameSocketEvent.ProtobufProtocolDecode) == 3, "three frames");
        // The empty body is a message of the default type.
        Assert.Equal(["Work", "Mobile", "Home"], Names.Where(n => n is "Work" or "Mobile" or "Home"));
    }

    [Fact]
    public void ABodyThatDoesNotDecodeIsReportedAndSkippedAndTheConnectionGoesOn()
    {
        using var server = new TcpPeer();
        using var peer = Connect(server);

        // The frame around the bad body is sound, and that is why the connection survives. The
        // body fails because FF FF FF starts a protobuf varint whose last byte still announces
        // another one.
        peer.Write(Concat(Frame(0xFF, 0xFF, 0xFF), PbFrame(GameMsgType.Home)));
        RunUntil(() => Count("Home") == 1, "the frame after the bad one");
        Assert.IsAssignableFrom<Exception>(Events.Single(e => e.Name == GameSocketEvent.ProtocolDecodeError).Data);
        Assert.Equal(1, Count(GameSocketEvent.ProtobufProtocolDecode));
        Assert.Contains(Logs.Errors, l => l.Contains("does not decode and is skipped"));

        Assert.True(Client.socket.isConnected);
        Assert.True(NetManager.sendMsg(new ProtobufGameMsg()));
        // A message with default values encodes to no bytes at all, so the frame is a bare header
        // with length 0.
        Assert.Equal(Frame(), peer.ReadFrame());
    }

    /// <summary>
    /// Each entry breaks one rule. The wrong marker differs from the right one in its last byte
    /// alone, 6F instead of 6E, and the last entry is the smallest length above the cap.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenHeaders => new()
    {
        { "wrong marker", Header(0x6A736F6E6A736F6F, 2) },
        { "negative length", Header(ProtocolFrame.DefaultHeader, -1) },
        { "length over the cap", Header(ProtocolFrame.DefaultHeader, FrameReader.MaxBodyLength + 1) },
    };

    [Theory]
    [MemberData(nameof(BrokenHeaders))]
    public void ABrokenFrameClosesTheConnectionWithConnectFail(string fault, byte[] header)
    {
        using var server = new TcpPeer();
        using var peer = Connect(server);

        // The broken header sits between two good frames, to show that what came before it is
        // delivered and what follows is dropped.
        peer.Write(Concat(PbFrame(GameMsgType.Home), header, PbFrame(GameMsgType.Work)));
        RunUntil(() => Count(GameSocketEvent.GameSocketConnectFail) == 1, "the failure");
        Assert.Same(Client.socket, Events.Single(e => e.Name == GameSocketEvent.GameSocketConnectFail).Data);
        Assert.Equal(1, Count("Home"));
        Assert.Equal(0, Count("Work"));
        Assert.True(peer.SeesEndOfStream(), fault);
        Assert.False(Client.socket.isConnected);
        // After the failure the receive buffer is back at its starting capacity.
        Assert.Equal(GameClient.receiveBufferCapacity, Client.receiveBuffer.Capacity);
        Assert.Contains(Logs.Errors, l => l.Contains("broken frame"));
    }

    [Fact]
    public void AServerSideDisconnectIsReportedAndLaterSendsFailWithoutThrowing()
    {
        using var server = new TcpPeer();
        // Not a using declaration, because the test closes this end itself halfway through.
        var peer = Connect(server);
        peer.Socket.Shutdown(SocketShutdown.Both);
        peer.Dispose();

        RunUntil(() => Count(GameSocketEvent.GameSocketConnectFail) == 1, "the disconnect");
        Assert.False(Client.socket.isConnected);

        // The failed send is reported twice over: by the false result at once, and by a second
        // connect-fail event once frames run.
        Assert.False(NetManager.sendMsg(new ProtobufGameMsg()));
        RunUntil(() => Count(GameSocketEvent.GameSocketConnectFail) == 2, "the failed send");
        Assert.All(Events.Where(e => e.Name == GameSocketEvent.GameSocketConnectFail), e => Assert.Same(Client.socket, e.Data));
    }

    [Fact]
    public void AConnectToAClosedPortReportsFailThroughTheStatsCallback()
    {
        var told = new List<(string, object?)>();
        NetManager.GameSocketStatsCallBack = (name, data) => told.Add((name, data));

        NetManager.connect("127.0.0.1", LoopbackServer.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        RunUntil(() => told.Count > 0, "the failure");
        // Leaves time for a second report to show up, since the next line demands exactly one.
        RunFor(50);
        Assert.Equal([(GameSocketEvent.GameSocketConnectFail, (object?)Client.socket)], told);
        Assert.Contains(GameSocketEvent.GameSocketConnectFail, Logs.Infos);
    }

    [Fact]
    public void AReconnectReplacesAPendingConnectWhoseCompletionIsIgnored()
    {
        // A server whose accept queue is full leaves further connects pending: the kernel drops their SYNs.
        using var stuck = new TcpPeer(backlog: 1);
        var fillers = new List<Socket>();
        for (int i = 0; i < 8; i++)
        {
            // Non-blocking, because a blocking connect would hang here once the queue is full.
            // Such a connect throws straight away while it is still in progress, which is why the
            // exception is swallowed.
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try
            {
                s.Connect(IPAddress.Loopback, stuck.Port);
            }
            catch (SocketException)
            {
            }
            fillers.Add(s);
        }
        try
        {
            Client.startConnect("127.0.0.1", stuck.Port);
            RunFor(100);
            // Confirms that the first connect is still pending; had it succeeded, the rest would
            // not test a replacement.
            Assert.Equal(0, Count(GameSocketEvent.GameSocketConnectSuccess));

            using var server = new TcpPeer();
            using var peer = Connect(server);
            RunFor(100);
            // One success and nothing else: the abandoned attempt adds neither a success nor a
            // failure of its own.
            Assert.Equal([GameSocketEvent.GameSocketConnectSuccess], Names);

            peer.Write(PbFrame(GameMsgType.Home));
            RunUntil(() => Count("Home") == 1, "a frame on the new connection");
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }

    /// <summary>
    /// Both values of reuseSocket must look the same from outside: a success event here and an end
    /// of stream at the server.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARequestedDisconnectIsReportedAsDisconnectSuccess(bool reuseSocket)
    {
        using var server = new TcpPeer();
        using var peer = Connect(server);

        Client.socket.disconnect(reuseSocket);
        RunUntil(() => Count(GameSocketEvent.GameSocketDisconnectSuccess) == 1, "the disconnect");
        Assert.True(peer.SeesEndOfStream());
        // The client's own disconnect must not be followed by a late connect-fail event, so some
        // frames run before the count is checked.
        RunFor(50);
        Assert.Equal(0, Count(GameSocketEvent.GameSocketConnectFail));
    }

    [Fact]
    public void SendingWithoutAConnectionOrConnectingWithoutAnAddressReportsFailure()
    {
        // A socket of its own, apart from Client.socket, with neither an address nor a connection.
        // The send and the connect each add one failure, and both events carry this socket.
        using var socket = new GameSocket();
        Assert.False(socket.sendMsg([1, 2, 3]));
        socket.connect();
        RunUntil(() => Count(GameSocketEvent.GameSocketConnectFail) == 2, "the failures");
        Assert.All(Events, e => Assert.Same(socket, e.Data));
        Assert.Contains(Logs.Errors, l => l.Contains("no server address is set"));
    }

    /// <summary>
    /// Unlike network failures, these two mistakes are thrown to the caller instead of being
    /// reported as events.
    /// </summary>
    [Fact]
    public void ConnectingNeedsAProtocolAndANumericPort()
    {
        Client.protocol = null;
        var e = Assert.Throws<InvalidOperationException>(() => Client.startConnect("127.0.0.1", 1));
        Assert.Equal("解析协议不能为空", e.Message);
        // Puts a protocol back, so that the next call fails on the port text "80a" and not on the
        // missing protocol.
        NetManager.init();
        Assert.Throws<FormatException>(() => NetManager.connect("127.0.0.1", "80a"));
    }
}
