/*
 * Tests the services the engine drives from its frame loop: the main-thread queue, routines,
 * tweens and the clock, and beside them the seeded random generator, the log files and the frame
 * statistics. Most tests queue or start something, call Host.RunFrame a set number of times and
 * check what has happened by then, so the number and length of the frames are part of each test.
 * The small iterator methods write to a list at each step, which shows how far a routine got.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class FrameServicesTests : EngineTest
{
    [Fact]
    public void QueueRunsInOrderAndAFailureDropsTheRestOfTheBatch()
    {
        var ran = new List<int>();
        // The exception does not come out of RunFrame; it is logged as an error, and the capture
        // is how the test sees it.
        using var cap = Log.Capture();
        MainThreadQueue.Enqueue(() => ran.Add(1));
        MainThreadQueue.Enqueue(() => throw new InvalidOperationException("boom"));
        MainThreadQueue.Enqueue(() => ran.Add(3));
        Host.RunFrame();
        Assert.Equal(new[] { 1 }, ran);
        Assert.Contains(cap.Errors, e => e.Contains("boom"));

        // The dropped callback is gone for good; later callbacks run normally.
        MainThreadQueue.Enqueue(() => ran.Add(4));
        Host.RunFrame();
        Assert.Equal(new[] { 1, 4 }, ran);
    }

    [Fact]
    public void CallbacksQueuedDuringABatchWaitForTheNextFrame()
    {
        var ran = new List<string>();
        // The callback queues another while its own batch is running. If that one joined the same
        // batch, a callback that queues itself again would keep the frame from ending.
        MainThreadQueue.Enqueue(() =>
        {
            ran.Add("first");
            MainThreadQueue.Enqueue(() => ran.Add("second"));
        });
        Host.RunFrame();
        Assert.Equal(new[] { "first" }, ran);
        Host.RunFrame();
        Assert.Equal(new[] { "first", "second" }, ran);
    }

    [Fact]
    public void QueueAcceptsCallbacksFromOtherThreads()
    {
        MainThreadQueue.Enqueue(() => { });
        int count = 0;
        // Only Enqueue runs in parallel. The callbacks run one after another inside RunFrame, so
        // count++ needs no lock.
        Parallel.For(0, 100, _ => MainThreadQueue.Enqueue(() => count++));
        Host.RunFrame();
        Assert.Equal(100, count);
    }

    [Fact]
    public void AWorkerThatQueuesFirstDoesNotBecomeTheMainThread()
    {
        bool ran = false;
        // IsMainThread is read when the callback runs, not when it is queued, so it tells about
        // the thread running the frame. Join makes sure the worker has queued before that frame.
        var worker = new Thread(() => MainThreadQueue.Enqueue(() => ran = MainThreadQueue.IsMainThread));
        worker.Start();
        worker.Join();
        Host.RunFrame();
        Assert.True(ran);
        Assert.Equal(Environment.CurrentManagedThreadId, MainThreadQueue.MainThreadId);
    }

    /// <summary>
    /// Three steps parted by one frame and then by 0.1 seconds, so the length of the list tells
    /// which wait the routine is in.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<string> log)
    {
        log.Add("step1");
        yield return Wait.NextFrame;
        log.Add("step2");
        yield return Wait.Seconds(0.1f);
        log.Add("step3");
    }

    [Fact]
    public void RoutineTakesItsFirstStepOnTheNextFrameAndWaitsBySeconds()
    {
        var log = new List<string>();
        Routines.Start(Steps(log));
        Assert.Empty(log);
        Host.RunFrame(); // frame of the start: nothing yet
        Assert.Empty(log);
        Host.RunFrame();
        Assert.Equal(new[] { "step1" }, log);
        // This frame ends the NextFrame wait and starts the one of 0.1 seconds. The first frame of
        // 0.05 below is too short to end it; the second brings the sum to 0.1.
        Host.RunFrame();
        Assert.Equal(new[] { "step1", "step2" }, log);
        Host.RunFrame(0.05f);
        Assert.Equal(2, log.Count);
        Host.RunFrame(0.05f);
        Assert.Equal(new[] { "step1", "step2", "step3" }, log);
        Assert.Equal(0, Routines.Count);
    }

    private sealed class Owner : Behaviour { }

    [Fact]
    public void OwnedRoutineStepsAtOnceAndStopsWithItsComponent()
    {
        var log = new List<string>();
        var owner = new GameObject("o").AddComponent<Owner>();
        // Unlike Routines.Start, starting through a component runs the first step inside the call,
        // before any frame.
        var handle = owner.StartRoutine(Steps(log));
        Assert.Equal(new[] { "step1" }, log);
        Object.Destroy(owner.gameObject);
        // The routine waits only for the next frame, so this frame would have logged step2 had the
        // owner not been destroyed.
        Host.RunFrame();
        Assert.True(handle.IsDone);
        Assert.Equal(new[] { "step1" }, log);
    }

    /// <summary>
    /// Fails only after a frame, when the outer routine is already waiting on it.
    /// </summary>
    private static IEnumerator<Wait> FailsAfterAFrame()
    {
        yield return Wait.NextFrame;
        throw new InvalidOperationException("inner broke");
    }

    private static IEnumerator<Wait> Outer(List<string> log, IEnumerator<Wait> inner)
    {
        log.Add("outer start");
        // The line after this is reached only if the inner routine ends normally, so "outer
        // resumed" in the log means that the wait was released.
        yield return Wait.Routine(inner);
        log.Add("outer resumed");
    }

    [Fact]
    public void ANestedRoutineThatFailsStopsTheRoutineWaitingOnIt()
    {
        using var cap = Log.Capture();
        var log = new List<string>();
        var handle = Routines.Start(Outer(log, FailsAfterAFrame()));
        // More frames than the two routines need, so a resume that came late would still show up
        // in the log.
        Host.RunFrames(4);
        Assert.Contains(cap.Errors, e => e.Contains("inner broke"));
        Assert.Equal(new[] { "outer start" }, log);
        Assert.True(handle.IsDone);
        Assert.Equal(0, Routines.Count);
    }

    private static IEnumerator<Wait> CleansUp(List<string> log)
    {
        try
        {
            // Far longer than the test runs, so the finally block can be reached only by the
            // routine being stopped, not by the wait running out.
            yield return Wait.Seconds(10f);
        }
        finally
        {
            log.Add("inner cleaned up");
        }
    }

    private sealed class LastWords : Behaviour
    {
        /// <summary>
        /// Inside this class the name Log means this list and not the engine's log. The test reads
        /// it after the object is gone.
        /// </summary>
        public List<string> Log = new();
        protected override void OnDestroy() => StartRoutine(Steps(Log));
    }

    [Fact]
    public void StoppingARoutineStopsTheRoutineItWaitsOn()
    {
        var log = new List<string>();
        var owner = new GameObject("o").AddComponent<Owner>();
        owner.StartRoutine(Outer(log, CleansUp(log)));
        Host.RunFrame();
        Object.Destroy(owner.gameObject);
        Host.RunFrame();
        // The inner routine is cleaned up and the outer one is not resumed, though its wait has
        // ended: stopping goes through the whole chain.
        Assert.Equal(new[] { "outer start", "inner cleaned up" }, log);
    }

    [Fact]
    public void ADestroyedComponentRunsNoRoutines()
    {
        var dying = new GameObject("d").AddComponent<LastWords>();
        Object.Destroy(dying.gameObject);
        Host.RunFrames(3);
        // Started in OnDestroy, the routine took its first step there and no more.
        Assert.Equal(new[] { "step1" }, dying.Log);

        // The component is already destroyed here, unlike in OnDestroy. Starting a routine now
        // takes no step at all and gives back a handle that is done, so a caller waiting on it
        // does not hang.
        var log = new List<string>();
        var handle = dying.StartRoutine(Steps(log));
        Host.RunFrames(3);
        Assert.Empty(log);
        Assert.True(handle.IsDone);
        Assert.Equal(0, Routines.Count);
    }

    private static IEnumerator<Wait> YieldsNothing()
    {
        yield return null!;
    }

    [Fact]
    public void UnknownYieldIsAnErrorNotASilentFrame()
    {
        using var cap = Log.Capture();
        Routines.Start(YieldsNothing());
        // A routine started this way takes its first step on the second frame, so the faulty yield
        // shows only then.
        Host.RunFrames(2);
        Assert.Contains(cap.Errors, e => e.Contains("yielded nothing"));
    }

    [Fact]
    public void UntilWaitsForTheCondition()
    {
        bool go = false, done = false;
        // The lambda reads the local variable each time it is called, so setting go later is seen
        // by the waiting routine.
        Routines.Start(Until(() => go, () => done = true));
        Host.RunFrames(5);
        Assert.False(done);
        go = true;
        Host.RunFrame();
        Assert.True(done);
    }

    private static IEnumerator<Wait> Until(Func<bool> cond, Action then)
    {
        yield return Wait.Until(cond);
        then();
    }

    [Fact]
    public void TweenHonoursDelayEasingAndCompletion()
    {
        var t = new GameObject("t").transform;
        int completed = 0;
        // The delay comes before the 0.2 seconds of movement. In frames of 0.1 the scale stays 1,
        // then is halfway at 1.5, then 2; the fourth frame would reveal a completion callback that
        // ran twice.
        t.ScaleTo(new Vector3(2, 2, 2), 0.2f).SetDelay(0.1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Host.RunFrame(0.1f);
        Assert.Equal(Vector3.One, t.localScale);
        Host.RunFrame(0.1f);
        Assert.Equal(1.5f, t.localScale.X, 3);
        Host.RunFrame(0.1f);
        Assert.Equal(new Vector3(2, 2, 2), t.localScale);
        Host.RunFrame(0.1f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void TweenCompletesAtOnceOnRequestAndDiesWithItsOwner()
    {
        var t = new GameObject("t").transform;
        bool done = false;
        var tw = t.MoveTo(new Vector3(5, 0, 0), 10f).OnComplete(() => done = true);
        // Completing early must do both things the normal end does: set the final value and run
        // the callback, without a frame.
        tw.Complete();
        Assert.True(done);
        Assert.Equal(new Vector3(5, 0, 0), t.localPosition);

        var u = new GameObject("u").transform;
        bool called = false;
        u.ScaleTo(Vector3.Zero, 1f).OnComplete(() => called = true);
        Object.Destroy(u.gameObject);
        // 40 frames of 1/30 second are about 1.33 seconds, past the tween's one second, so the
        // callback would have run by now if the tween had lived on.
        Host.RunFrames(40);
        Assert.False(called);

        // Completing everything at once (as tests do) leaves the tweens of destroyed objects alone too.
        var v = new GameObject("v").transform;
        v.ScaleTo(Vector3.Zero, 1f).OnComplete(() => called = true);
        Object.Destroy(v.gameObject);
        // No frame runs between Destroy and this call, so the tween must be skipped because its
        // target is destroyed, not because a frame has already removed it.
        Tweens.CompleteAll();
        Assert.False(called);
        Assert.Equal(Vector3.One, v.localScale);
    }

    [Fact]
    public void FrameClockCountsFramesAndTime()
    {
        // The default frame lasts 1/30 second, so three of them make 0.1.
        Host.RunFrames(3);
        Assert.Equal(3, Time.frameCount);
        Assert.Equal(0.1, Time.time, 5);
        Assert.Equal(0.1f, Time.realtimeSinceStartup, 4);
        Assert.Equal(1f / 30f, Time.deltaTime, 5);
    }

    [Fact]
    public void RandomDrawsStayInTheirRangesAndRepeatWithASeed()
    {
        // Both generators share a seed and must make the same draws in the same order. The results
        // of b's later draws are thrown away, but without them the two would drift apart in the
        // next round.
        var a = new UniformRandom(7);
        var b = new UniformRandom(7);
        for (int i = 0; i < 1000; i++)
        {
            int n = a.Range(2, 5);
            // The upper bound of a whole-number range is left out: Range(2, 5) gives 2, 3 or 4.
            // The empty range at the end gives back its lower bound instead of failing.
            Assert.InRange(n, 2, 4);
            Assert.Equal(n, b.Range(2, 5));
            float f = a.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            b.Range(-1f, 1f);
            Assert.InRange(a.Value, 0f, 1f);
            b.Value.ToString();
        }
        Assert.Equal(3, a.Range(3, 3));
    }

    [Fact]
    public void RandomSequenceOfASeedIsFixedForEver()
    {
        // Saved battles and recorded commands replay only while these numbers hold: never change them.
        var r = new UniformRandom(1);
        Assert.Equal(new[] { 1695105466u, 1423115009u, 634581793u, 1068227753u },
            new[] { r.NextUInt(), r.NextUInt(), r.NextUInt(), r.NextUInt() });
        var q = new UniformRandom(1);
        // The draws scale to the range by their share of 2^32. The first gives 1695105466 / 2^32 *
        // 100 = 39.47, rounded down to 39; the second, as a fraction, is the 0.33134478 below. A
        // change in rounding or in draws used per call would break these as surely as a change in
        // the sequence.
        Assert.Equal(39, q.Range(0, 100));
        Assert.Equal(0.33134478f, q.Value);
        Assert.Equal(-1512901856, q.Range(int.MinValue, int.MaxValue));
        var copy = new UniformRandom(1);
        copy.NextUInt();
        // One generator has made four draws and the other one, so their states must differ even
        // though the seed is the same.
        Assert.NotEqual((r.State0, r.State1), (copy.State0, copy.State1));
    }

    [Fact]
    public void LogWritesInformationAndErrorFiles()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fp-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            Log.OpenFiles(dir);
            Log.Info("hello");
            Log.Error("bad thing");
            Log.CloseFiles();
            var info = File.ReadAllText(Path.Combine(dir, "info.log"));
            var error = File.ReadAllText(Path.Combine(dir, "error.log"));
            Assert.Contains("hello", info);
            Assert.Contains("bad thing", info);
            Assert.Contains("bad thing", error);
            // Errors go to both files, information only to the first.
            Assert.DoesNotContain("hello", error);
        }
        finally
        {
            // Also reached when something above threw while the files were open, so closing has to
            // come before the folder is deleted and must bear being called twice.
            Log.CloseFiles();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void LogFilesRotateWhenTheyGrowAndKeepThreeOldOnesAndBlankLinesAreDropped()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fp-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Small enough that a hundred lines rotate the file several times. The limit is
            // static, so the finally block puts the default back for other tests.
            Log.MaxFileBytes = 400;
            Log.OpenFiles(dir);
            Log.Info("   ");
            Log.Info("");
            for (int i = 0; i < 100; i++) Log.Info($"line {i:000}");
            Log.CloseFiles();
            // A reopened log goes on where it stopped, and rotates by the size already on disk.
            Log.OpenFiles(dir);
            // Covers both kinds of line ending, an empty line inside the message, which is kept,
            // and a line break at the end, which adds no further line.
            Log.Info("a list:\r\nfirst,1\n\nsecond,2\n");
            Log.Info("line 100");
            Log.CloseFiles();

            string info = Path.Combine(dir, "info.log");
            Assert.Equal(new[] { "info.log", "info.log.1", "info.log.2", "info.log.3" },
                Directory.GetFiles(dir, "info.log*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
            // From the oldest to the newest: a higher number means an older file, and the one
            // without a number is still being written.
            var files = new[] { info + ".3", info + ".2", info + ".1", info };
            // The 40 extra bytes leave room for a file to run past the limit by a line.
            Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 400 + 40));
            var all = files.SelectMany(File.ReadAllLines).ToArray();
            var numbers = all.Where(l => l.Contains("] line ")).Select(l => int.Parse(l[^3..])).ToArray();
            // How many lines survive is left open, but they must be an unbroken run ending at 100.
            // If 40 were kept, they would be 61 to 100.
            Assert.Equal(Enumerable.Range(101 - numbers.Length, numbers.Length), numbers); // the newest lines, in order
            // A line ending in a bracket would be a header with no message, which is what a blank
            // message would leave behind.
            Assert.DoesNotContain(all, l => l.TrimEnd().EndsWith(']'));
            Assert.Equal(new[] { "    | first,1", "    | ", "    | second,2" }, all.SkipWhile(l => !l.EndsWith("a list:")).Skip(1).Take(3));
            Assert.All(all, l => Assert.Matches(@"^(\d{4}-\d\d-\d\d .*\[info\] \S|    \| )", l));
        }
        finally
        {
            Log.MaxFileBytes = Log.DefaultMaxFileBytes;
            Log.CloseFiles();
            Directory.Delete(dir, true);
        }
    }
}

public class FrameWorkStatsTests
{
    [Fact]
    public void TheLineGivesNearestRankPercentilesOfTheFrames()
    {
        var stats = new FrameWorkStats();
        // Without frames there is no rank to take, so the line gives zeros instead of failing.
        Assert.Equal("frame_stats frames=0 median_ms=0.00 p95_ms=0.00 p99_ms=0.00 max_ms=0.00", stats.Line());
        // 1 to 200 ms in a shuffled order: the rank, not the order of arrival, decides.
        for (int i = 0; i < 200; i++) stats.Add((i * 37 % 200) + 1);
        // 37 and 200 share no factor, so i * 37 % 200 hits each value from 0 to 199 once. With 200
        // frames the ranks are 0.50 * 200 = 100, 0.95 * 200 = 190 and 0.99 * 200 = 198, and the
        // value at each rank equals the rank.
        Assert.Equal("frame_stats frames=200 median_ms=100.00 p95_ms=190.00 p99_ms=198.00 max_ms=200.00", stats.Line());
    }
}
