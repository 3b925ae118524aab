using System.Buffers.Binary;

namespace GameLib.Net;

/// <summary>
/// Cuts a received byte stream into frame bodies: an 8-byte big-endian marker, a 4-byte big-endian body
/// length, then the body. Bytes may arrive split anywhere. Only bytes not yet framed are kept, so the
/// buffer never holds more than one incomplete frame and one slice of new bytes
/// (<see cref="MaxBufferedBytes"/>). A wrong marker or a length
/// below zero or above <see cref="MaxBodyLength"/> breaks the stream for good: a peer that sends such a
/// frame has lost step with us, and reading on would only grow the buffer or hand out garbage.
/// Used by one thread at a time (the socket's receive completions are sequential).
/// </summary>
public sealed class FrameReader
{
    /// <summary>The largest body a frame may announce: 16 MiB.</summary>
    public const int MaxBodyLength = 16 * 1024 * 1024;

    public const int MarkerLength = 8;
    public const int LengthFieldLength = 4;
    public const int HeaderLength = MarkerLength + LengthFieldLength;

    /// <summary>The most bytes the buffer can ever hold: an incomplete largest frame plus one slice.</summary>
    public const int MaxBufferedBytes = HeaderLength + MaxBodyLength + MaxSlice;

    private readonly int _initialCapacity;
    private byte[] _buffer;
    private int _count;

    public FrameReader(int initialCapacity = 4096)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(initialCapacity, HeaderLength);
        _initialCapacity = initialCapacity;
        _buffer = new byte[initialCapacity];
    }

    /// <summary>Bytes received and not yet framed.</summary>
    public int Buffered => _count;

    /// <summary>The size of the buffer now; it shrinks back after a large frame has gone through.</summary>
    public int Capacity => _buffer.Length;

    /// <summary>Why the stream broke, or null while it is sound.</summary>
    public string? Error { get; private set; }

    public bool IsBroken => Error is not null;

    /// <summary>Forgets every buffered byte and a broken state, for a new connection.</summary>
    public void Reset()
    {
        _count = 0;
        Error = null;
        if (_buffer.Length != _initialCapacity) _buffer = new byte[_initialCapacity];
    }

    /// <summary>
    /// Appends <paramref name="bytes"/> and hands every frame body they complete to <paramref name="onFrame"/>,
    /// in order. Returns false when the stream is (or already was) broken; <see cref="Error"/> says why.
    /// Frames completed before the fault are still handed out.
    /// </summary>
    public bool Feed(ReadOnlySpan<byte> bytes, long marker, Action<byte[]> onFrame)
    {
        // Taken in slices, so the buffer stays bounded whatever a caller hands in at once.
        do
        {
            int take = Math.Min(bytes.Length, MaxSlice);
            if (!FeedSlice(bytes[..take], marker, onFrame)) return false;
            bytes = bytes[take..];
        } while (!bytes.IsEmpty);
        return true;
    }

    private const int MaxSlice = 64 * 1024;

    private bool FeedSlice(ReadOnlySpan<byte> bytes, long marker, Action<byte[]> onFrame)
    {
        if (IsBroken) return false;
        Append(bytes);

        int pos = 0;
        while (_count - pos >= MarkerLength)
        {
            long found = BinaryPrimitives.ReadInt64BigEndian(_buffer.AsSpan(pos, MarkerLength));
            if (found != marker)
            {
                Break($"frame marker 0x{found:X16} is not 0x{marker:X16}");
                return false;
            }
            if (_count - pos < HeaderLength) break;
            int length = BinaryPrimitives.ReadInt32BigEndian(_buffer.AsSpan(pos + MarkerLength, LengthFieldLength));
            if (length is < 0 or > MaxBodyLength)
            {
                Break($"frame body length {length} is outside 0..{MaxBodyLength}");
                return false;
            }
            if (_count - pos - HeaderLength < length) break;
            var body = length == 0 ? Array.Empty<byte>() : _buffer.AsSpan(pos + HeaderLength, length).ToArray();
            pos += HeaderLength + length;
            onFrame(body);
        }
        Compact(pos);
        return true;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        int needed = _count + bytes.Length;
        if (needed > _buffer.Length)
        {
            // Grows only as far as the bytes that came; a frame's announced length never sizes the buffer.
            var grown = new byte[Math.Max(needed, Math.Min(_buffer.Length * 2, HeaderLength + MaxBodyLength))];
            Buffer.BlockCopy(_buffer, 0, grown, 0, _count);
            _buffer = grown;
        }
        bytes.CopyTo(_buffer.AsSpan(_count));
        _count = needed;
    }

    private void Compact(int consumed)
    {
        int left = _count - consumed;
        if (_buffer.Length > _initialCapacity && left <= _initialCapacity / 2)
        {
            // A large frame has gone through; give its memory back.
            var small = new byte[_initialCapacity];
            Buffer.BlockCopy(_buffer, consumed, small, 0, left);
            _buffer = small;
        }
        else if (consumed > 0 && left > 0)
        {
            Buffer.BlockCopy(_buffer, consumed, _buffer, 0, left);
        }
        _count = left;
    }

    private void Break(string reason)
    {
        Error = reason;
        _count = 0;
        if (_buffer.Length != _initialCapacity) _buffer = new byte[_initialCapacity];
    }
}
