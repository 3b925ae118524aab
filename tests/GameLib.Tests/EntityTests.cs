/*
 * Covers entity state changes, the entity manager, and the accumulator and interval value types.
 * State objects write each callback into a shared list, so the tests can compare the exact order
 * of enter, execute and exit. The manager is a singleton, so it is reset before and after each
 * test to keep entities from leaking into the next one.
 */
using GameLib.GameEntity;
using GameLib.Utils;

namespace GameLib.Tests;

public sealed class EntityTests : IDisposable
{
    public EntityTests() => Singleton<EntityManager>.ResetForTests();

    public void Dispose() => Singleton<EntityManager>.ResetForTests();

    private sealed class State(string name, List<string> calls) : IFSM
    {
        public string fsmState => name;
        public void enter(Entity entity) => calls.Add($"{name}.enter({entity.UID})");
        public void execute(Entity entity) => calls.Add($"{name}.execute");
        public void exit(Entity entity) => calls.Add($"{name}.exit");
    }

    [Fact]
    public void StateChangesExitTheOldAndEnterTheNew()
    {
        var calls = new List<string>();
        var idle = new State("idle", calls);
        var walk = new State("walk", calls);
        var e = new Entity(7);
        e.OnUpdate(0.1f); // no state yet: nothing
        e.OnFSMStateChange(idle);
        e.OnFSMStateChange(idle); // already current: nothing
        e.OnUpdate(0.1f);
        e.OnFSMStateChange(walk);
        Assert.Equal(new[] { "idle.enter(7)", "idle.execute", "idle.exit", "walk.enter(7)" }, calls);
        Assert.Same(walk, e.fsm);
        Assert.Throws<ArgumentNullException>(() => e.OnFSMStateChange(null!));
    }

    [Fact]
    public void ManagerKeepsTheFirstEntityOfAnIdAndUpdatesAll()
    {
        var calls = new List<string>();
        var manager = EntityManager.Instance;
        Assert.Same(manager, Singleton<EntityManager>.Instance);
        var first = new Entity(1);
        first.OnFSMStateChange(new State("a", calls));
        manager.addEntity(first);
        // A second entity with an id already present is ignored: it neither replaces the first nor
        // throws.
        manager.addEntity(new Entity(1));
        var second = new Entity(2);
        second.OnFSMStateChange(new State("b", calls));
        manager.addEntity(second);
        Assert.Same(first, manager.GetEntity(1));

        // Setting the states above already logged their enter calls; clearing leaves just what the
        // update produces.
        calls.Clear();
        manager.update(0.033f);
        Assert.Equal(new[] { "a.execute", "b.execute" }, calls);

        manager.removeEntity(1);
        // Removing an unknown id does nothing.
        manager.removeEntity(99);
        Assert.Null(manager.GetEntity(1));
        Assert.Equal(new long[] { 2 }, manager.getAllEntity().Keys);
    }

    [Fact]
    public void AccumulatorKeepsTheOvershoot()
    {
        var acc = new Accumulator { total = 10, current = 8 };
        acc.Increase(5);
        // 8 + 5 = 13 is capped at the total of 10, and the 3 left over is kept as the remnant.
        Assert.Equal((10f, 3f), (acc.current, acc.remnant));
        Assert.True(acc.IsFull());
        acc.Increase(1); // full already: stays at the total, overshoot kept
        Assert.Equal((10f, 3f), (acc.current, acc.remnant));
        acc.Reset();
        // Reset starts the next round from the remnant instead of from zero.
        Assert.Equal(3f, acc.current);
        // IsEmpty holds here at 3 of 10 but not below at 0 of 0, so it does not mean that current
        // is zero.
        Assert.True(acc.IsEmpty());
        Assert.Equal(30, acc.GetPercentage());
        acc.Decrease(4);
        // 3 - 4 stops at 0, and unlike the overshoot the missing 1 is not kept.
        Assert.Equal((0f, 0f), (acc.current, acc.remnant));
        acc.Reset(1.25f);
        Assert.Equal(0.125f, acc.GetAlpha());
        Assert.Equal(12, acc.GetPercentage()); // 12.5 rounds to even

        var none = new Accumulator();
        // With a total of zero there is nothing to divide by, and the accumulator counts as
        // complete.
        Assert.Equal((1f, 100), (none.GetAlpha(), none.GetPercentage()));
        Assert.False(none.IsEmpty());
    }

    /// <summary>
    /// Inside the range the result is 2 + t * 4, so 0.25 gives 3. Outside it the answer is a plain
    /// 0 or 1, not the nearer end 2 or 6.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0f)]
    [InlineData(0f, 2f)]
    [InlineData(0.25f, 3f)]
    [InlineData(1f, 6f)]
    [InlineData(1.5f, 1f)]
    public void IntervalLerpAnswersZeroAndOneOutsideTheRange(float t, float expected) =>
        Assert.Equal(expected, new Interval(2, 6).Lerp(t));

    [Fact]
    public void IntervalFactorAndNonZero()
    {
        // (5 - 2) / (6 - 2) = 0.75.
        Assert.Equal(0.75f, new Interval(2, 6).GetFactor(5));
        Assert.False(new Interval().NonZero());
        Assert.True(new Interval(0, -1).NonZero());
    }
}
