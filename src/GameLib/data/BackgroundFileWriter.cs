using Engine;

namespace GameLib.Data;

/// <summary>
/// Writes one file off the main thread. Callers hand over finished bytes; at most one write runs at a
/// time, and bytes handed over while a write runs wait for it, replacing any older bytes still waiting,
/// so the newest content always lands last and a slow disk never piles up writes. Each write goes
/// through <see cref="AtomicFile"/>, so a crash at any moment leaves the old or the new file whole.
/// </summary>
public sealed class BackgroundFileWriter
{
    private readonly object _gate = new();
    private readonly string _path;
    private byte[]? _pending;
    private bool _writing;
    private long _posted;
    private long _written;

    public BackgroundFileWriter(string path) => _path = path;

    public string path => _path;

    /// <summary>How many contents were handed over, and how many of them reached the disk or were superseded.</summary>
    public (long Posted, long Settled) counts
    {
        get { lock (_gate) return (_posted, _written); }
    }

    /// <summary>Called on the writer's thread with the bytes of each write that reached the disk (the save backups).</summary>
    public Action<byte[]>? written;

    /// <summary>The failure of the last write, or null when it succeeded. A failed write is logged; the next post tries again.</summary>
    public Exception? lastError { get; private set; }

    /// <summary>Queues <paramref name="bytes"/> (the caller gives up the array) and returns at once.</summary>
    public void Post(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (_gate)
        {
            if (_pending is not null) _written++; // superseded before it was written
            _pending = bytes;
            _posted++;
            if (_writing) return;
            _writing = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static w => w.Drain(), this, preferLocal: false);
    }

    /// <summary>Blocks until every handed-over content is written (or superseded and its successor written).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while (_writing) Monitor.Wait(_gate);
        }
    }

    private void Drain()
    {
        while (true)
        {
            byte[] bytes;
            lock (_gate)
            {
                if (_pending is null)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                bytes = _pending;
                _pending = null;
            }
            try
            {
                AtomicFile.WriteAllBytes(_path, bytes);
                lastError = null;
                SaveHealth.report(_path, null);
                written?.Invoke(bytes);
            }
            catch (Exception e)
            {
                // Any failure stays with this writer: it is logged and handed to whoever waits for the write.
                lastError = e;
                Log.Error($"saving \"{_path}\" failed, the file keeps its previous content: {e.Message}");
                SaveHealth.report(_path, e);
            }
            lock (_gate) _written++;
        }
    }
}
