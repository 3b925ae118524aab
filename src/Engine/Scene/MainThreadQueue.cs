namespace Engine;

/// <summary>
/// Hands work from any thread to the main thread. Callbacks run during the queue's step of the next
/// frame, in the order added. The pending batch is taken out under the lock, so callbacks added while a
/// batch runs wait for the next frame. A callback that throws ends that frame's batch: the error is
/// logged and the rest of the batch is dropped.
/// </summary>
public static class MainThreadQueue
{
    static MainThreadQueue() => StaticReset.Register(Reset, ResetOrder.Engine);

    private static readonly object Gate = new();
    private static List<Action> _pending = new();
    private static List<Action> _spare = new();

    /// <summary>The main thread: the one that created the queue at start-up or runs its frame step.</summary>
    public static int? MainThreadId { get; private set; }

    public static bool IsMainThread => MainThreadId == Environment.CurrentManagedThreadId;

    /// <summary>Makes the calling thread the main thread if no thread has used the queue yet.</summary>
    public static void EnsureCreated()
    {
        lock (Gate) MainThreadId ??= Environment.CurrentManagedThreadId;
    }

    public static void Enqueue(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Any thread may queue; only the main thread (start-up or the frame step) names itself the main thread.
        lock (Gate)
        {
            _pending.Add(callback);
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>
    /// Blocks until some work is queued or <paramref name="timeout"/> has passed; true when work is waiting.
    /// A host that has nothing to do until a worker finishes waits here instead of sleeping blind.
    /// </summary>
    public static bool WaitForWork(TimeSpan timeout)
    {
        lock (Gate)
        {
            if (_pending.Count == 0) Monitor.Wait(Gate, timeout);
            return _pending.Count > 0;
        }
    }

    public static int PendingCount
    {
        get { lock (Gate) return _pending.Count; }
    }

    /// <summary>Runs the batch queued so far. Called once per frame by the engine.</summary>
    public static void Step()
    {
        List<Action> batch;
        lock (Gate)
        {
            MainThreadId ??= Environment.CurrentManagedThreadId;
            if (_pending.Count == 0) return;
            batch = _pending;
            _pending = _spare;
            _spare = batch;
        }
        try
        {
            foreach (var callback in batch)
            {
                try
                {
                    callback();
                }
                catch (Exception e)
                {
                    Log.Error("main-thread callback failed; the rest of this frame's batch is dropped: ", e);
                    break;
                }
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            _pending.Clear();
            _spare.Clear();
            MainThreadId = null;
        }
    }
}
