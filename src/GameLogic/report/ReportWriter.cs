using Engine;

namespace GameLogic.Report;

/// <summary>
/// Writes wave rows to the report database on a thread of its own. <see cref="Post"/> only queues the
/// row under a lock, so the main thread never waits for the disk; the writer opens the database itself
/// (moving a broken one aside), writes each row in its own transaction and drops per-wave rows past 90
/// days at its start and then every <see cref="PruneEvery"/> rows.
/// </summary>
public sealed class ReportWriter : IDisposable
{
    /// <summary>Rows written between two deletions of old rows.</summary>
    public const int PruneEvery = 500;

    private readonly object _gate = new();
    private readonly Queue<WaveRow> _queue = new();
    private readonly Thread _thread;
    private readonly string _path;
    private readonly IClock _clock;
    private bool _closing;
    private bool _busy;
    private long _written;
    private readonly ManualResetEventSlim _opened = new();

    public ReportWriter(string path, IClock clock)
    {
        _path = path;
        _clock = clock;
        _thread = new Thread(Run) { IsBackground = true, Name = "battle report" };
        _thread.Start();
    }

    public string Path => _path;

    /// <summary>Rows on disk so far.</summary>
    public long Written
    {
        get { lock (_gate) return _written; }
    }

    /// <summary>The failure that stopped the writer (the database could not be made at all), or null.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Queues a row and returns at once.</summary>
    public void Post(in WaveRow row)
    {
        lock (_gate)
        {
            if (_closing) return;
            _queue.Enqueue(row);
            if (_queue.Count == 1) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every queued row is on disk, at most <paramref name="timeout"/>; returns whether it got there.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while ((_queue.Count > 0 || _busy) && Failure is null)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Waits until the database is open (or failed), at most <paramref name="timeout"/>.</summary>
    public bool WaitOpen(TimeSpan timeout) => _opened.Wait(timeout);

    /// <summary>Writes what is queued (waiting at most two seconds), then stops the thread.</summary>
    public void Dispose()
    {
        Flush(TimeSpan.FromSeconds(2));
        lock (_gate)
        {
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(TimeSpan.FromSeconds(2));
        _opened.Dispose();
    }

    private void Run()
    {
        ReportDatabase db;
        try
        {
            db = ReportDatabase.Open(_path, _clock);
            int pruned = db.Prune(BattleReport.UnixSeconds(_clock.UtcNow));
            if (pruned > 0) Log.Info($"battle report: {pruned} wave rows older than {ReportDatabase.KeepWaves.TotalDays} days deleted");
        }
        catch (Exception e)
        {
            Failure = e;
            Log.Error($"battle report \"{_path}\" cannot be written; decided waves are not recorded: {e.Message}");
            _opened.Set();
            lock (_gate) Monitor.PulseAll(_gate);
            return;
        }
        _opened.Set();
        using (db)
        {
            while (true)
            {
                WaveRow row;
                lock (_gate)
                {
                    while (_queue.Count == 0 && !_closing) Monitor.Wait(_gate);
                    if (_queue.Count == 0) return;
                    row = _queue.Dequeue();
                    _busy = true;
                }
                try
                {
                    db.Add(row);
                    if ((Written + 1) % PruneEvery == 0) db.Prune(row.At);
                }
                catch (Exception e)
                {
                    // One row that cannot be written is logged and dropped; the next one is tried.
                    Log.Error($"battle report: wave {row.Wave} could not be recorded: {e.Message}");
                }
                lock (_gate)
                {
                    _written++;
                    _busy = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }
}
