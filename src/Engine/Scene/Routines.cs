namespace Engine;

/// <summary>What a routine waits for before its next step.</summary>
public abstract class Wait
{
    /// <summary>Resume on the next frame.</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resume once this many seconds of frame time have passed.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Resume on the first frame the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>Run another routine to its end, then resume.</summary>
    public static Wait Routine(IEnumerator<Wait> inner) => new RoutineWait(inner);

    internal virtual void Begin() { }

    /// <summary>Called once per frame after the wait began; true when the routine may resume.</summary>
    internal abstract bool Tick(float dt);

    private sealed class NextFrameWait : Wait
    {
        internal override bool Tick(float dt) => true;
    }

    private sealed class SecondsWait(float seconds) : Wait
    {
        private float _left;
        internal override void Begin() => _left = seconds;
        internal override bool Tick(float dt)
        {
            _left -= dt;
            return _left <= 0f;
        }
    }

    private sealed class UntilWait(Func<bool> condition) : Wait
    {
        internal override bool Tick(float dt) => condition();
    }

    internal sealed class RoutineWait(IEnumerator<Wait> inner) : Wait
    {
        internal readonly Routine Inner = new(inner, null);
        internal override bool Tick(float dt) => !Inner.Advance(dt);
    }
}

/// <summary>A running routine; give it to <see cref="Routines.Stop"/> to end it early.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Routine r) => Routine = r;
    internal Routine Routine { get; }
    public bool IsDone => Routine.Done;
}

internal sealed class Routine(IEnumerator<Wait> body, Behaviour? owner)
{
    private Wait? _wait;
    public Behaviour? Owner { get; } = owner;
    public bool Done { get; private set; }

    /// <summary>Moves on by one frame; false once finished.</summary>
    public bool Advance(float dt)
    {
        if (Done) return false;
        if (_wait is not null && !_wait.Tick(dt)) return true;
        return Step();
    }

    /// <summary>Runs the body up to its next wait.</summary>
    public bool Step()
    {
        while (true)
        {
            bool more;
            try
            {
                more = body.MoveNext();
            }
            catch
            {
                Done = true;
                throw;
            }
            if (!more)
            {
                Done = true;
                body.Dispose();
                return false;
            }
            _wait = body.Current ?? throw new InvalidOperationException("a routine yielded nothing; yield Wait.NextFrame, Wait.Seconds(...) or Wait.Until(...)");
            _wait.Begin();
            if (_wait is Wait.RoutineWait nested)
            {
                // A nested routine takes its first step at once; resume here when it ends.
                if (nested.Inner.Step()) return true;
                continue;
            }
            return true;
        }
    }

    public void Stop()
    {
        if (Done) return;
        Done = true;
        // The routine it waits on goes first, so cleanup runs innermost first.
        if (_wait is Wait.RoutineWait nested) nested.Inner.Stop();
        body.Dispose();
    }
}

/// <summary>
/// The routine runner: frame-spanning routines that wait for the next frame, for seconds, or until a
/// condition. A routine started with <see cref="Start"/> takes its first step on the next frame.
/// </summary>
public static class Routines
{
    static Routines() => StaticReset.Register(Reset, ResetOrder.Engine);

    private static readonly List<Routine> Running = new();
    private static readonly List<Routine> Starting = new();
    private static readonly List<Routine> Stepping = new();

    public static RoutineHandle Start(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(routine, null);
        Starting.Add(r);
        return new RoutineHandle(r);
    }

    /// <summary>Starts a routine of a component: the first step runs at once; it stops when the component is destroyed (at once if it already is).</summary>
    internal static RoutineHandle StartOwned(IEnumerator<Wait> routine, Behaviour owner)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(routine, owner);
        var handle = new RoutineHandle(r);
        if (owner.IsDestroyed)
        {
            // A destroyed component runs nothing; its routine ends before its first step.
            r.Stop();
            return handle;
        }
        if (r.Step()) Running.Add(r);
        return handle;
    }

    public static void Stop(RoutineHandle? handle) => handle?.Routine.Stop();

    public static int Count => Running.Count(r => !r.Done) + Starting.Count(r => !r.Done);

    internal static void StopOwnedBy(Behaviour owner)
    {
        foreach (var r in Running)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>Advances every running routine by one frame; routines started meanwhile begin next frame.</summary>
    internal static void Step(float dt)
    {
        if (Running.Count > 0)
        {
            // A reused copy: routines started meanwhile join the list, not this frame's walk.
            Stepping.AddRange(Running);
            foreach (var r in Stepping)
            {
                if (r.Done) continue;
                try
                {
                    r.Advance(dt);
                }
                catch (Exception e)
                {
                    // The failure may come from a nested routine: the one waiting on it ends too.
                    r.Stop();
                    Log.Error("a routine failed and was stopped: ", e);
                }
            }
            Stepping.Clear();
            Running.RemoveAll(r => r.Done);
        }
        if (Starting.Count > 0)
        {
            // Their first step: the frame after they were started.
            foreach (var r in Starting)
                if (!r.Done) Running.Add(r);
            Starting.Clear();
        }
    }

    internal static void Reset()
    {
        foreach (var r in Running) r.Stop();
        foreach (var r in Starting) r.Stop();
        Running.Clear();
        Starting.Clear();
        Stepping.Clear();
    }
}
