using GameLib.Net;
using GameLib.Utils;

namespace GameLib.Tests.Net;

/// <summary>The frame reader on its own: the framing rules, its bounds, and fuzzing with junk and random splits.</summary>
public sealed class FrameReaderTests
{
    private const long Marker = ProtocolFrame.DefaultHeader;

    private static byte[] Frame(byte[] body) => ProtocolFrame.Build(Marker, body);

    private static byte[] Header(long marker, int length)
    {
        var bytes = new byte[12];
        LibUtil.writeInt(bytes, LibUtil.writeLong(bytes, 0, marker), length);
        return bytes;
    }

    private static (List<byte[]> Bodies, bool Sound) FeedInPieces(FrameReader reader, byte[] stream, IEnumerable<int> pieceSizes)
    {
        var bodies = new List<byte[]>();
        int pos = 0;
        bool sound = true;
        foreach (int size in pieceSizes)
        {
            if (pos >= stream.Length) break;
            int take = Math.Min(size, stream.Length - pos);
            sound = reader.Feed(stream.AsSpan(pos, take), Marker, bodies.Add) && sound;
            pos += take;
        }
        return (bodies, sound);
    }

    public static TheoryData<string, byte[], int, bool, int> Streams => new()
    {
        // what, stream, frames delivered, still sound, bytes left buffered
        { "empty body", Frame([]), 1, true, 0 },
        { "two frames", Frame([1]).Concat(Frame([2, 3])).ToArray(), 2, true, 0 },
        { "header only, body to come", Header(Marker, 5), 0, true, 12 },
        { "seven bytes of a marker", Frame([9])[..7], 0, true, 7 },
        { "length exactly the cap, body to come", Header(Marker, FrameReader.MaxBodyLength), 0, true, 12 },
        { "length one over the cap", Header(Marker, FrameReader.MaxBodyLength + 1), 0, false, 0 },
        { "negative length", Header(Marker, int.MinValue), 0, false, 0 },
        { "junk before a frame", new byte[] { 1, 2, 3 }.Concat(Frame([4])).ToArray(), 0, false, 0 },
        { "a frame, then a wrong marker", Frame([4]).Concat(Header(Marker ^ 1, 0)).ToArray(), 1, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void StreamsAreCutIntoFramesByTheRules(string what, byte[] stream, int delivered, bool sound, int buffered)
    {
        // Fed whole and fed byte by byte, the result is the same.
        foreach (var pieces in new[] { new[] { stream.Length }, Enumerable.Repeat(1, stream.Length).ToArray() })
        {
            var reader = new FrameReader();
            var (bodies, ok) = FeedInPieces(reader, stream, pieces);
            Assert.True(delivered == bodies.Count, what);
            Assert.True(sound == ok, what);
            Assert.True(buffered == reader.Buffered, what);
            Assert.Equal(sound, !reader.IsBroken);
            // An announced length, even the largest allowed, never sizes the buffer ahead of the bytes.
            Assert.Equal(4096, reader.Capacity);
        }
    }

    [Fact]
    public void ABrokenStreamStaysBrokenUntilReset()
    {
        var reader = new FrameReader();
        var bodies = new List<byte[]>();
        Assert.False(reader.Feed(Header(Marker, -5), Marker, bodies.Add));
        Assert.False(reader.Feed(Frame([1]), Marker, bodies.Add));
        Assert.Empty(bodies);
        reader.Reset();
        Assert.True(reader.Feed(Frame([1]), Marker, bodies.Add));
        Assert.Single(bodies);
    }

    [Fact]
    public void ALargeFrameGrowsTheBufferOnlyWhileItIsIncompleteAndThenGivesTheMemoryBack()
    {
        var reader = new FrameReader();
        var body = new byte[300_000];
        new Random(5).NextBytes(body);
        var (bodies, ok) = FeedInPieces(reader, Frame(body).Concat(Frame([7])).ToArray(), Enumerable.Repeat(1024, 400));
        Assert.True(ok);
        Assert.Equal(2, bodies.Count);
        Assert.Equal(body, bodies[0]);
        Assert.Equal(4096, reader.Capacity);
    }

    [Fact]
    public void AHugeFeedIsTakenInSlicesSoTheBufferStaysBounded()
    {
        var reader = new FrameReader();
        var stream = Enumerable.Range(0, 20_000).SelectMany(i => Frame([(byte)i, 1, 2])).ToArray();
        int count = 0;
        Assert.True(reader.Feed(stream, Marker, _ => count++));
        Assert.Equal(20_000, count);
        Assert.True(reader.Capacity <= 64 * 1024 + 4096);
    }

    /// <summary>
    /// Rounds of well-formed frames, then sometimes junk (random bytes, a bad length, a frame cut short),
    /// fed in random pieces. No exception escapes, the buffer stays within its bound, every frame before
    /// the junk arrives intact and in order, and nothing after a break is delivered.
    /// </summary>
    [Fact]
    public void FuzzedStreamsNeverThrowStayBoundedAndDeliverEveryFrameBeforeTheJunk()
    {
        var rng = new Random(20261225);
        for (int round = 0; round < 4000; round++)
        {
            var expected = new List<byte[]>();
            var stream = new List<byte>();
            int frames = rng.Next(0, 6);
            for (int f = 0; f < frames; f++)
            {
                var body = new byte[rng.Next(10) == 0 ? rng.Next(0, 5000) : rng.Next(0, 64)];
                rng.NextBytes(body);
                expected.Add(body);
                stream.AddRange(Frame(body));
            }

            int junkKind = rng.Next(5);
            bool breaks = false;
            switch (junkKind)
            {
                case 1: // random bytes, enough to hold a marker
                    var junk = new byte[rng.Next(8, 200)];
                    rng.NextBytes(junk);
                    stream.AddRange(junk);
                    breaks = true;
                    break;
                case 2: // a sound marker with a length out of range
                    stream.AddRange(Header(Marker, rng.Next(2) == 0 ? -rng.Next(1, int.MaxValue) : FrameReader.MaxBodyLength + 1 + rng.Next(1000)));
                    breaks = true;
                    break;
                case 3: // a frame cut short: waits for the rest, breaks nothing
                    var cut = Frame(new byte[rng.Next(1, 3000)]);
                    stream.AddRange(cut.AsSpan(0, rng.Next(1, cut.Length)).ToArray());
                    break;
                case 4: // fewer than eight random bytes: not yet a marker to judge
                    var tail = new byte[rng.Next(1, 8)];
                    rng.NextBytes(tail);
                    stream.AddRange(tail);
                    break;
            }
            if (breaks) stream.AddRange(Frame([42])); // must never be delivered

            var reader = new FrameReader();
            var bodies = new List<byte[]>();
            var bytes = stream.ToArray();
            bool sound = true;
            for (int pos = 0; pos < bytes.Length;)
            {
                int take = Math.Min(bytes.Length - pos, rng.Next(1, 1025));
                sound = reader.Feed(bytes.AsSpan(pos, take), Marker, bodies.Add);
                Assert.True(reader.Capacity <= FrameReader.MaxBufferedBytes);
                pos += take;
                if (!sound) break;
            }

            Assert.Equal(!breaks, sound);
            Assert.Equal(expected.Count, bodies.Count);
            for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i], bodies[i]);
            if (junkKind == 0) Assert.Equal(0, reader.Buffered);
            Assert.True(reader.Capacity <= 8192, $"round {round}: capacity {reader.Capacity}");
        }
    }

    [Fact]
    public void PureRandomBytesNeverThrow()
    {
        var rng = new Random(7);
        for (int round = 0; round < 2000; round++)
        {
            var bytes = new byte[rng.Next(0, 3000)];
            rng.NextBytes(bytes);
            // Half the rounds start with a sound marker so the length check is reached too.
            if (round % 2 == 0 && bytes.Length >= 8) LibUtil.writeLong(bytes, 0, Marker);
            var reader = new FrameReader();
            for (int pos = 0; pos < bytes.Length;)
            {
                int take = Math.Min(bytes.Length - pos, rng.Next(1, 1025));
                reader.Feed(bytes.AsSpan(pos, take), Marker, _ => { });
                pos += take;
            }
            Assert.True(reader.Capacity <= FrameReader.MaxBufferedBytes);
        }
    }
}
