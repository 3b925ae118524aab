/*
 * Checks the order in which the static EffectManager steps, releases and drops the effects in its
 * shared effectList. Each test adds Probe effects that write their step and release calls to one
 * log, runs whole passes, then compares the log and the list that is left. The manager's state
 * outlives a test instance, so it is reset both before and after each test.
 */
using GameLib.GameEntity;
using GameLogic.Control;

namespace GameLogic.Tests;

public sealed class EffectManagerTests : IDisposable
{
    private readonly List<string> _calls = new();

    public EffectManagerTests() => EffectManager.ResetForTests();

    public void Dispose() => EffectManager.ResetForTests();

    /// <summary>An effect that lasts a number of steps and can spawn another effect from a step.</summary>
    private sealed class Probe(string name, int steps, List<string> calls) : IEffect
    {
        private int _done;
        public int Releases;
        public Func<IEffect?>? SpawnOnStep;

        public void Play() { }
        public void Release()
        {
            Releases++;
            calls.Add(name + ".release");
        }
        public void OnFrameUpdate()
        {
            _done++;
            calls.Add(name + ".step");
            // The spawned effect joins the manager's list while the pass that called this step is
            // still running.
            if (SpawnOnStep?.Invoke() is { } spawned) EffectManager.addEffect(spawned);
        }
        /// <summary>
        /// With steps at 1 the probe is over after its first step, so it can be released in that
        /// same pass.
        /// </summary>
        public bool GetIsOver() => _done >= steps;
    }

    private Probe Make(string name, int steps) => new(name, steps, _calls);

    [Fact]
    public void FinishedEffectsAreReleasedOnceAtTheEndOfTheirPass()
    {
        var quick = Make("quick", 1);
        var slow = Make("slow", 2);
        EffectManager.addEffect(quick);
        EffectManager.addEffect(slow);

        EffectManager.OnFrameUpdate();
        // Both effects step before the finished one is released: releases wait for the end of the
        // pass.
        Assert.Equal(new[] { "quick.step", "slow.step", "quick.release" }, _calls);
        Assert.Equal(new IEffect[] { slow }, EffectManager.effectList);

        EffectManager.OnFrameUpdate();
        // The second pass finishes "slow"; this third one runs on an empty list and would expose a
        // repeated release.
        EffectManager.OnFrameUpdate();
        Assert.Equal((1, 1), (quick.Releases, slow.Releases));
        Assert.Empty(EffectManager.effectList);
        Assert.Empty(EffectManager.clearList);
    }

    [Fact]
    public void EffectsFinishingAnywhereInTheListLeaveTheOthersInOrder()
    {
        // Steps each lasts: the first, a middle one and the last finish in the first pass, "e" in the second.
        var effects = new[] { Make("a", 1), Make("b", 3), Make("c", 1), Make("d", 3), Make("e", 2), Make("f", 1) };
        foreach (var e in effects) EffectManager.addEffect(e);

        EffectManager.OnFrameUpdate();
        Assert.Equal(new[] { "a.release", "c.release", "f.release" }, _calls.Where(c => c.EndsWith(".release")));
        Assert.Equal(new IEffect[] { effects[1], effects[3], effects[4] }, EffectManager.effectList);

        // With the log emptied, the next comparison covers the second pass alone, where "b" and
        // "d" reach 2 of their 3 steps and stay listed.
        _calls.Clear();
        EffectManager.OnFrameUpdate();
        Assert.Equal(new[] { "b.step", "d.step", "e.step", "e.release" }, _calls);
        Assert.Equal(new IEffect[] { effects[1], effects[3] }, EffectManager.effectList);
    }

    [Fact]
    public void AnEffectAddedDuringAStepRunsInTheSamePass()
    {
        var impact = Make("impact", 1);
        var shot = Make("shot", 1);
        shot.SpawnOnStep = () => impact;
        EffectManager.addEffect(shot);

        EffectManager.OnFrameUpdate();
        Assert.Equal(new[] { "shot.step", "impact.step", "shot.release", "impact.release" }, _calls);
        Assert.Empty(EffectManager.effectList);
    }

    [Fact]
    public void RemoveTakesTheFirstOccurrenceAndRemoveAllReleasesInOrder()
    {
        var a = Make("a", 5);
        var b = Make("b", 5);
        EffectManager.addEffect(a);
        EffectManager.addEffect(b);
        // The same effect is listed twice, giving a, b, a. Removing the first occurrence leaves b,
        // a; removing the last would leave a, b.
        EffectManager.addEffect(a);
        EffectManager.removeEffect(a);
        Assert.Equal(new IEffect[] { b, a }, EffectManager.effectList);

        _calls.Clear();
        EffectManager.removeAll();
        Assert.Equal(new[] { "b.release", "a.release" }, _calls);
        Assert.Empty(EffectManager.effectList);
    }
}
