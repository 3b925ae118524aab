/*
 * Checks how a Movement carries its object from startPos towards endPos, reports its end and
 * returns to the EffectPool. The tests call Play and then OnFrameUpdate directly, so each call is
 * exactly one tick. The pool and the engine are static state, and Dispose clears both because a
 * released mover stays parked in the pool.
 */
using System.Numerics;
using Engine;
using GameLib.Framework;
using GameLogic.Control;

namespace GameLogic.Tests.battle;

public sealed class MovementTests : IDisposable
{
    public MovementTests() => EngineLoop.ResetAll();

    public void Dispose()
    {
        EffectPool.ResetForTests();
        EngineLoop.ResetAll();
    }

    private static Movement Make(MovementType type, float endX, float speed = 0.33f, int life = 0)
    {
        var m = new GameObject("mover").AddComponent<Movement>();
        m.mType = type;
        m.startPos = new Vector3(0, 1, 0);
        m.endPos = new Vector3(endX, 1, 0);
        m.speed = speed;
        // A life of 0 leaves the length to distance and speed; a positive one sets the number of
        // ticks.
        m.lifeFrameTime = life;
        m.path = "assets/test/mover.prefab";
        return m;
    }

    /// <summary>
    /// Distance divided by speed, rounded up, gives the ticks of a beeline: 1 / 0.33 gives 4, of
    /// which 3 move, and 1 / 0.5 gives 2, of which 1 moves. Each array holds one entry more than
    /// there are ticks.
    /// </summary>
    public static TheoryData<string, MovementType, float, float, int, float[]> Cases => new()
    {
        // x after Play, then after each tick; the last tick is the one that ends the movement.
        { "beeline over 1 at 0.33", MovementType.Beeline, 1f, 0.33f, 0, [0f, 0.33f, 0.66f, 0.99f, 0.99f] },
        // The last tick only ends the movement, so a distance of whole steps stops one step short.
        { "beeline of whole steps", MovementType.Beeline, 1f, 0.5f, 0, [0f, 0.5f, 0.5f] },
        { "jump", MovementType.FixPositon, 3f, 0.33f, 0, [3f, 3f] },
        { "set length cuts it short", MovementType.Beeline, 5f, 1f, 3, [0f, 1f, 2f, 2f] },
        { "onto its own start", MovementType.Beeline, 0f, 0.33f, 0, [0f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AMovementWalksItsTicksAndCallsBackOnceAtTheEnd(string name, MovementType type, float endX, float speed, int life, float[] xs)
    {
        var m = Make(type, endX, speed, life);
        int calls = 0;
        m.callBack = () => calls++;
        m.Play();
        Assert.Equal(xs[0], m.transform.position.X, 5);
        // Both ends lie at height 1, so the difference has no Y part.
        Assert.Equal(new Vector3(endX, 0, 0), m.distance);
        for (int t = 1; t < xs.Length; t++)
        {
            Assert.False(m.GetIsOver(), $"{name}: over before tick {t}");
            m.OnFrameUpdate();
            Assert.Equal(xs[t], m.transform.position.X, 5);
            Assert.Equal(1f, m.transform.position.Y);
            Assert.Equal(t == xs.Length - 1 ? 1 : 0, calls);
        }
        Assert.True(m.GetIsOver(), $"{name}: not over after {xs.Length - 1} ticks");
        // One tick past the end shows that neither the callback nor the motion repeats.
        m.OnFrameUpdate();
        Assert.Equal(1, calls);
        Assert.Equal(xs[^1], m.transform.position.X, 5);
    }

    [Fact]
    public void ReleaseHidesTheObjectAndParksItInThePool()
    {
        var m = Make(MovementType.Beeline, 1f);
        m.Play();
        m.Release();
        Assert.False(m.gameObject.activeSelf);
        // The pool is asked by the path set in Make, which is the key the mover was parked under.
        Assert.Same(m.gameObject, EffectPool.getEffect("assets/test/mover.prefab"));
    }

    [Fact]
    public void ABeelineWithoutSpeedIsRefused()
    {
        var m = Make(MovementType.Beeline, 1f, speed: 0f);
        var e = Assert.Throws<InvalidOperationException>(m.Play);
        Assert.Contains("positive speed", e.Message);
    }
}
