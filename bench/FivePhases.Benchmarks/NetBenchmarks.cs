using BenchmarkDotNet.Attributes;
using Engine;
using GameLib.Events;
using GameLib.Net;
using Tutorial;

namespace FivePhases.Benchmarks;

/// <summary>
/// A received stream of 10,000 small protobuf frames, handed over in 1024-byte receive chunks as the
/// socket does. Figures are per frame: the mean time gives frames per second (1e9 / ns), the allocated
/// column the bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class NetBenchmarks
{
    private const int Frames = 10_000;
    private const int Chunk = 1024;
    private byte[] _stream = Array.Empty<byte>();
    private readonly byte[] _chunk = new byte[Chunk];
    private FrameReader _reader = new();
    private GameClient _client = new();
    private Action<byte[]> _parse = _ => { };
    private int _homes;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var protocol = new ProtobufProtocol();
        var frames = new List<byte>();
        for (int i = 0; i < Frames; i++) frames.AddRange(protocol.encode(new ProtobufGameMsg { MsgType = (GameMsgType)(1 + i % 2) }));
        _stream = frames.ToArray();
        _reader = new FrameReader();
        _parse = body => _homes += ProtobufGameMsg.Parser.ParseFrom(new ReadOnlySpan<byte>(body)).MsgType == GameMsgType.Home ? 1 : 0;

        EventCenter.clearup();
        NetManager.init();
        EventCenter.addListener("Home", (_, _) => _homes++);
        _client = new GameClient { protocol = protocol };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NetManager.reset();
        EventCenter.clearup();
        _client.Dispose();
    }

    /// <summary>Framing and protobuf parsing only.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public int FrameAndParse()
    {
        _homes = 0;
        for (int pos = 0; pos < _stream.Length; pos += Chunk)
        {
            int n = Math.Min(Chunk, _stream.Length - pos);
            _reader.Feed(_stream.AsSpan(pos, n), ProtocolFrame.DefaultHeader, _parse);
        }
        return _homes;
    }

    /// <summary>The whole receive path: framing on the socket side, the main-thread queue, decoding, and the type event.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public int ReceiveToTypeEvents()
    {
        _homes = 0;
        for (int pos = 0; pos < _stream.Length; pos += Chunk)
        {
            int n = Math.Min(Chunk, _stream.Length - pos);
            Buffer.BlockCopy(_stream, pos, _chunk, 0, n);
            _client.OnRecive(_chunk, n);
        }
        MainThreadQueue.Step();
        return _homes;
    }
}
