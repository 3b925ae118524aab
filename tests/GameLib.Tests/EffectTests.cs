/*
 * Exercises the effect pool and the effect manager on two small prefabs that the constructor
 * installs as a package before each test. The pool tests pass objects through getEffect and
 * release under a path key and compare object identity to see what was parked. The timed test
 * steps EffectManager.update by hand with chosen deltas, then asks the pool for the finished
 * effect's object. Pool and manager are static, so what one step parks or adds is there for the
 * next.
 */
using Engine;
using GameLib.Assets;
using GameLib.Framework;
using GameLib.GameEntity.Effect;

namespace GameLib.Tests;

public class EffectTests : AssetTest
{
    private const string Bullet = "assets/gamelogic/res/prefab/effect/bullet.prefab";
    private const string Hidden = "assets/gamelogic/res/prefab/effect/flash.prefab";

    /// <summary>
    /// Bullet leaves out "active" and comes out visible, while Flash sets it to false, so the two
    /// cover both starting states.
    /// </summary>
    public EffectTests() =>
        InstallLocally(Package("effects", "packages/effects.pkg", Texts(
            (Bullet, """{ "name": "Bullet", "components": [ { "type": "MeshRenderer", "mesh": "sphere" } ] }"""),
            (Hidden, """{ "name": "Flash", "active": false }"""))));

    [Fact]
    public void ThePoolCreatesFromTheTemplateReusesParkedObjectsAndParksEachOnce()
    {
        var a = EffectPool.getEffect(Bullet);
        Assert.Equal("Bullet", a.name);
        Assert.NotNull(a.GetComponent<MeshRenderer>());
        Assert.True(a.activeSelf);
        Assert.False(EffectPool.getEffect(Hidden).activeSelf); // a new object has the template's own visibility
        // The first object made from the package is listed first as its user; Take(1) leaves out
        // whatever other objects are listed after it.
        Assert.Equal([a], AssetBundleLoader.references["packages/effects.pkg"].Take(1));

        a.SetActive(false);
        EffectPool.release(Bullet, a);
        EffectPool.release(Bullet, a); // parked once only
        var again = EffectPool.getEffect(Bullet);
        Assert.Same(a, again);
        Assert.False(again.activeSelf); // callers show a reused object themselves
        // Had the double release parked the object twice, this call would hand out a again while
        // it is still in use.
        var fresh = EffectPool.getEffect(Bullet);
        Assert.NotSame(a, fresh);

        // Both objects must be parked first, because clear is checked here on what lies on the
        // shelf.
        EffectPool.release(Bullet, a);
        EffectPool.release(Bullet, fresh);
        EffectPool.clear();
        Assert.True(a.IsDestroyed && fresh.IsDestroyed);
        Assert.Empty(EffectPool.gameObjects);
    }

    [Fact]
    public void AKeySpelledAtRunTimeFindsTheSameShelfAndClearingForgetsEveryShelf()
    {
        var a = EffectPool.getEffect(Bullet);
        // The same path built anew: another string object with the same text.
        string spelled = string.Concat("assets/gamelogic/res/prefab/effect/", "bullet.prefab");
        // Guards the test itself: if both names were one string object, a pool that compared keys
        // by reference would pass too.
        Assert.NotSame(Bullet, spelled);
        EffectPool.release(spelled, a);
        Assert.Same(a, EffectPool.getEffect(Bullet));

        EffectPool.release(Bullet, a);
        EffectPool.clear();
        // A shelf known before the clear is gone with it: the next ask makes a new object.
        var b = EffectPool.getEffect(Bullet);
        Assert.NotSame(a, b);
        EffectPool.release(Bullet, b);
        Assert.Same(b, EffectPool.getEffect(spelled));
    }

    [Fact]
    public void AParkedObjectDestroyedByASceneChangeIsNotHandedOut()
    {
        var a = EffectPool.getEffect(Bullet);
        EffectPool.release(Bullet, a);
        // The scene change destroys the parked object while the pool still holds it, so getEffect
        // has to notice that and create another.
        Scene.LoadEmpty();
        var b = EffectPool.getEffect(Bullet);
        Assert.NotSame(a, b);
        Assert.False(b.IsDestroyed);
    }

    /// <summary>
    /// Adds another effect from inside its own update, while the manager is in the middle of a
    /// pass, and counts its steps.
    /// </summary>
    private sealed class Spawning : Effect
    {
        public Effect? Child;
        public int Steps;

        public override void update(float deltaTime)
        {
            Steps++;
            base.update(deltaTime);
            // The check keeps a listed child from being added twice; once the child has ended, the
            // parent's next step adds it again.
            if (Child is not null && !EffectManager.effectList.Contains(Child)) EffectManager.addEffect(Child);
        }
    }

    [Fact]
    public void TimedEffectsEndByLifeTimeAndAreReleasedInThePassTheyFinish()
    {
        var shown = new List<bool>();
        var timed = new Effect { path = Bullet, lifeTime = 0.5f };
        EffectManager.addEffect(timed);
        Assert.True(timed.gameObject!.activeSelf);

        // Two steps give 0.4, still below the lifeTime of 0.5, so the effect must survive them.
        EffectManager.update(0.2f);
        EffectManager.update(0.2f);
        Assert.False(timed.getIsOver());
        EffectManager.update(0.2f); // 0.6 >= 0.5
        Assert.True(timed.getIsOver());
        Assert.Empty(EffectManager.effectList);
        Assert.False(timed.gameObject.activeSelf);
        Assert.Same(timed.gameObject, EffectPool.getEffect(Bullet)); // parked for the next one

        // An effect added during a pass takes its first step in that pass; one over at once goes at its end.
        var child = new Spawning { path = Bullet, lifeTime = 0.1f };
        var parent = new Spawning { path = Bullet, Child = child };
        EffectManager.addEffect(parent);
        EffectManager.update(0.2f);
        // The child's first step already brings it to 0.2, past its 0.1, so it steps once and is
        // gone when the pass ends.
        Assert.Equal((1, 1), (parent.Steps, child.Steps));
        Assert.Equal([parent], EffectManager.effectList);
        Assert.False(child.gameObject!.activeSelf);

        // lifeTime 0 lives until removed; removeAll releases everything.
        EffectManager.update(100f);
        Assert.False(parent.isOver);
        EffectManager.removeAll();
        Assert.Empty(EffectManager.effectList);
        Assert.False(parent.gameObject!.activeSelf);
    }
}
