using System.Numerics;
using Engine;
using GameLib.GameEntity;

namespace GameLogic.Control;

/// <summary>
/// A homing bolt: flies at <see cref="speed"/> units per battle tick toward its target wherever it walks, and
/// hits when it is within one step or when its life (the start distance in steps) runs out. A target that
/// dies or disappears first ends the bolt without damage.
/// </summary>
public class BaseEffectGuangQiu : Behaviour, IEffect
{
    public int currentFrame;
    public double damage;
    public int damageType;
    public Vector3 distance;
    public GameEntity? enemy;
    public bool isRun;
    public int lifeFrameTime;
    public string path = "";
    public GameEntity? self;
    public float speed = 0.5f;

    /// <summary>
    /// Launches a projectile of template <paramref name="path"/> (any of the homing kinds) from
    /// <paramref name="start"/> at <paramref name="target"/>.
    /// </summary>
    public static T Launch<T>(string path, Vector3 start, GameEntity target, GameEntity? attacker, double damage, int damageType)
        where T : BaseEffectGuangQiu
    {
        var e = EffectLauncher.Take<T>(path, start);
        e.enemy = target;
        e.self = attacker;
        e.path = path;
        e.damage = damage;
        e.damageType = damageType;
        EffectLauncher.Start(e);
        return e;
    }

    public virtual void Play()
    {
        currentFrame = 0;
        isRun = true;
        distance = enemy!.transform.position - transform.position;
        lifeFrameTime = (int)(distance.Length() / speed);
    }

    public virtual bool GetIsOver() => !isRun || !EffectLauncher.IsAliveTarget(enemy);

    public virtual void OnFrameUpdate()
    {
        if (GetIsOver()) return;
        currentFrame += 1;
        if (lifeFrameTime > 0 && currentFrame >= lifeFrameTime)
        {
            Hit();
            return;
        }
        Vector3 from = transform.position;
        Vector3 to = enemy!.transform.position;
        distance = to - from;
        if (distance.Length() <= speed)
        {
            Hit();
            return;
        }
        // Which way it faces is for the picture only.
        if (Battle.Current.drawn) Turn(to);
        transform.position = from + EffectLauncher.Normalized(distance) * speed;
        Moved(from, to);
    }

    /// <summary>The bolt faces where it flies.</summary>
    protected virtual void Turn(Vector3 targetPosition) => transform.LookAt(targetPosition, Vector3.UnitY);

    /// <summary>Called after each step of flight with the position before the step and the target's position.</summary>
    protected virtual void Moved(Vector3 from, Vector3 targetPosition) { }

    protected void Hit()
    {
        isRun = false;
        var target = enemy!;
        target.SetDamage(damage, damageType, 0);
        AfterHit(target);
    }

    /// <summary>What a kind adds after its damage landed.</summary>
    protected virtual void AfterHit(GameEntity target) { }

    public virtual void Release()
    {
        isRun = false;
        EffectLauncher.Park(path, gameObject);
        enemy = null;
        self = null;
    }
}

/// <summary>A homing beam: a bolt that does not turn and draws a short line toward its target.</summary>
public class EffectGuangShu : BaseEffectGuangQiu
{
    public LineRenderer? lr;

    public override void Play()
    {
        base.Play();
        if (lr is not null)
        {
            lr.positionCount = 2;
            lr.SetPosition(0, transform.position);
            lr.SetPosition(1, enemy!.transform.position);
        }
    }

    protected override void Turn(Vector3 targetPosition) { }

    protected override void Moved(Vector3 from, Vector3 targetPosition)
    {
        if (lr is null) return;
        Vector3 toTarget = targetPosition - from;
        lr.SetPosition(0, from);
        lr.SetPosition(1, toTarget.Length() < 1f ? targetPosition : from + EffectLauncher.Normalized(toTarget));
    }
}

/// <summary>A homing poison bolt: after its hit a surviving target that is not corroding yet starts to.</summary>
public class EffectPoison : BaseEffectGuangQiu
{
    protected override void AfterHit(GameEntity target)
    {
        if (target.isDead || target.buffs.hasBuff(CorrosionDebuff.ID)) return;
        Buff.Apply(CorrosionDebuff.ID, self, target, 0);
    }
}
