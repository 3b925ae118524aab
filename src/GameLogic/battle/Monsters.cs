/*
 * Gives the monster kinds their reach, attack rhythm and form of attack on top of Enemy. Each
 * kind's Init runs the base Init first and then sets its own numbers, so these win over anything
 * set there. StartEntity calls Init after entering idle, and again when a pooled monster is
 * reused, because ResetEntity has put the numbers back to defaults. GameEntity.attackHandler
 * counts ticks against them, and createAttackEffect turns a hit into a projectile, direct damage
 * or a heal. Only the airship replaces movement, and only the healer changes the choice of target.
 */
using System.Numerics;
using Engine;
using GameLogic.Data;

namespace GameLogic.Control;

/// <summary>Paths of the monsters' projectile templates.</summary>
public static class MonsterEffects
{
    /// <summary>
    /// Thrown by both the walking tree and the catapult, so a new path changes both.
    /// </summary>
    public const string ShuQiu = "assets/gamelogic/res/prefab/effect/shuqiu.prefab";
    public const string JiGuanPaoDan = "assets/gamelogic/res/prefab/effect/jiguanpaodan.prefab";
    public const string JiGuang = "assets/gamelogic/res/prefab/effect/jiguang.prefab";
    /// <summary>
    /// Shared by the knight's attack and the healer's attack on targets that are not monsters.
    /// </summary>
    public const string GuangJian = "assets/gamelogic/res/prefab/effect/guangjian.prefab";
    public const string ShengBo = "assets/gamelogic/res/prefab/effect/shengbo.prefab";
    public const string HuoJianDan = "assets/gamelogic/res/prefab/effect/huojiandan.prefab";
    public const string FeiTingPaoDan = "assets/gamelogic/res/prefab/effect/feitingpaodan.prefab";
    public const string HuiXue = "assets/gamelogic/res/prefab/effect/huixue.prefab";
}

/// <summary>Walking tree: throws the ball it carries.</summary>
public class ShuGuaiMonster : Enemy
{
    public override void Init()
    {
        // A template without this child is accepted: the null check skips the hiding.
        transform.Find("qiu")?.gameObject.SetActive(false);
        base.Init();
        // In the shared rhythm the dodge is rolled on tick 5, the hit falls on tick 15 and the
        // counter returns to 0 on tick 39, so hits on a target that stays in reach are 39 ticks
        // apart. The dodge tick must stay below the hit tick or no roll takes place.
        attackRange = 8; findTargetRange = 8; attackInterval = 39; attackTime = 15; attackDodgeTime = 5;
    }

    public override void createAttackEffect(double damage, int damageType, GameEntity attacker, GameEntity target) =>
        Projectiles.LaunchShell(MonsterEffects.ShuQiu, attacker, target, damage, damageType);
}

/// <summary>Four-legged laser walker: hits on the first tick of its cycle, so its hits are never dodged.</summary>
public class SiZuJiGuangPaoMonster : Enemy
{
    public override void Init()
    {
        base.Init();
        // With a hit tick of 1 the counter's first step already equals attackTime, so the branch
        // that rolls the dodge is not entered. The next hit comes 60 ticks later.
        attackRange = 10; findTargetRange = 10; attackInterval = 60; attackTime = 1; attackDodgeTime = 1;
    }

    public override void createAttackEffect(double damage, int damageType, GameEntity attacker, GameEntity target) =>
        Projectiles.LaunchShell(MonsterEffects.JiGuanPaoDan, attacker, target, damage, damageType);

    public override void PlayAttackSound() => GameControl.playSound("qiangsheng");
}

/// <summary>Four-legged tank walker: fires a beam.</summary>
public class SiZuTanKeMonster : Enemy
{
    public override void Init()
    {
        base.Init();
        attackRange = 10; findTargetRange = 10; attackInterval = 30; attackTime = 11; attackDodgeTime = 5;
    }

    public override void createAttackEffect(double damage, int damageType, GameEntity attacker, GameEntity target) =>
        Projectiles.LaunchBeam(MonsterEffects.JiGuang, attacker, target, damage, damageType);

    public override void PlayAttackSound() => GameControl.playSound("tankepao");
}

/// <summary>Catapult: lobs a ball.</summary>
public class TouShiCheMonster : Enemy
{
    public override void Init()
    {
        base.Init();
        attackRange = 6; findTargetRange = 6; attackInterval = 30; attackTime = 5; attackDodgeTime = 2;
    }

    public override void createAttackEffect(double damage, int damageType, GameEntity attacker, GameEntity target) =>
        Projectiles.LaunchShell(MonsterEffects.ShuQiu, attacker, target, damage, damageType);
}

/// <summary>Horned knight: shoots light arrows.</summary>
public class XieEWuShiMonster : Enemy
{
    public override void Init()
    {
        base.Init();
        attackRange = 8; findTargetRange = 8; attackInterval = 60; attackTime = 19; attackDodgeTime = 5;
    }

    public override void createAttackEffect(double damage, int damageType, GameEntity attacker, GameEntity target) =>
        Projectiles.LaunchBolt(MonsterEffects.GuangJian, attacker, target, damage, damageType);
}

/// <summary>Spider: bites; a bite that kills leaves a spiderling (monster 1022) where the victim stood.</summary>
public class ZhiZhuMonster : Enemy
{
    public const int SpawnId = 1022;

    public override void Init()
    {
        base.Init();
        // The search reaches further than the bite, so a target found 5 away must first be
        // approached.
        attackRange = 2; findTargetRange = 5; attackInterval = 30; attackTime = 15; attackDodgeTime = 7;
    }

    /// <summary>
    /// Damages the target at once instead of launching a projectile, which is why the kill can be
    /// checked on the next line. The damage is always physical, whatever damageType says.
    /// </summary>
    public override void createAttackEffect(double damage, int damageType, GameEntity attacker, GameEntity target)
    {
        target.SetDamage(damage, GameConst.P_DAMAGE, 0);
        if (!target.isDead) return;
        var config = GameControl.Pb.getMonsterConfig(SpawnId);
        var spawn = BattlePools.CreateMonster(config.PrefabPath);
        GameControl.AddEnemy(spawn);
        // The spiderling is started only at the beginning of a later tick, so this flag and the
        // position are in place before its Init runs.
        spawn.assignPosition = true;
        spawn.transform.position = target.position;
    }
}

/// <summary>Bat: a sound wave.</summary>
public class BianFuGuaiMonster : Enemy
{
    public override void Init()
    {
        base.Init();
        attackRange = 5; findTargetRange = 5; attackInterval = 30; attackTime = 14; attackDodgeTime = 5;
    }

    public override void createAttackEffect(double damage, int damageType, GameEntity attacker, GameEntity target) =>
        Projectiles.LaunchBolt(MonsterEffects.ShengBo, attacker, target, damage, damageType);
}

/// <summary>Rocket car: slow, long-range rockets.</summary>
public class HuoJianCheMonster : Enemy
{
    public override void Init()
    {
        base.Init();
        attackRange = 10; findTargetRange = 10; attackInterval = 90; attackTime = 30; attackDodgeTime = 5;
    }

    public override void createAttackEffect(double damage, int damageType, GameEntity attacker, GameEntity target) =>
        Projectiles.LaunchShell(MonsterEffects.HuoJianDan, attacker, target, damage, damageType);
}

/// <summary>
/// Airship: flies at height 8 in a straight line to the point above its target, over towers and the castle
/// alike, and bombs from there. Both its navigation agent and obstacle stay off.
/// </summary>
public class FeiTingMonster : Enemy
{
    public const float FlightHeight = 8f;

    public override void Init()
    {
        base.Init();
        // The range has to exceed the flight height: by straight-line distance a ground-level
        // target directly below is already 8 away.
        attackRange = 9; findTargetRange = 9; attackInterval = 30; attackTime = 15; attackDodgeTime = 8;
        var p = transform.position;
        transform.position = new Vector3(p.X, FlightHeight, p.Z);
    }

    public override void SetWalk()
    {
        // The base call comes first so that the agent and obstacle end up off whatever it does to
        // them. The agent must exist; the obstacle may be missing.
        base.SetWalk();
        agent!.enabled = false;
        if (obstacle is not null) obstacle.enabled = false;
    }

    /// <summary>
    /// Heads for the point above the target and ignores attackRange. With a speed of 0.04 it stops
    /// within 0.2 of that point; for speeds below 1 this distance is longer than one step, so the
    /// airship does not overshoot. Without a target it hovers in place.
    /// </summary>
    public override void walkHandler()
    {
        target = FindTarget();
        if (target is null) return;
        Vector3 t = target.position;
        var aim = new Vector3(t.X, FlightHeight, t.Z);
        // The original rule compares a squared distance with the per-tick speed.
        if (Vector3.DistanceSquared(position, aim) <= speed)
        {
            SetAttack();
            return;
        }
        transform.LookAt(aim);
        Vector3 d = aim - position;
        // The arrival test has already returned for a zero distance, which Normalize could not
        // handle.
        transform.position = position + Vector3.Normalize(d) * speed;
    }

    public override void attackHandler()
    {
        base.attackHandler();
        // The base handler may just have dropped the target. Aiming at flight height keeps the
        // airship level.
        if (target is not null)
        {
            Vector3 t = target.position;
            transform.LookAt(new Vector3(t.X, FlightHeight, t.Z));
        }
    }

    public override void createAttackEffect(double damage, int damageType, GameEntity attacker, GameEntity target) =>
        Projectiles.LaunchBolt(MonsterEffects.FeiTingPaoDan, attacker, target, damage, damageType);
}

/// <summary>Healer: mends the nearest wounded monster in reach; with none, attacks like the others.</summary>
public class MuShiMonster : Enemy
{
    public override void Init()
    {
        base.Init();
        // Set after the base Init, so this speed replaces any assigned there.
        speed = 0.025f;
        attackRange = 6; findTargetRange = 6; attackInterval = 30; attackTime = 10; attackDodgeTime = 5;
    }

    /// <summary>
    /// A wounded monster within findTargetRange comes before any ordinary target, even a nearer
    /// one.
    /// </summary>
    public override GameEntity? FindTarget() =>
        (GameEntity?)BattleGrid.NearestWoundedEnemy(this, findTargetRange) ?? base.FindTarget();

    public override void createAttackEffect(double damage, int damageType, GameEntity attacker, GameEntity target)
    {
        // A heal ignores the rolled damage and is a tenth of the target's full health: about 50
        // for a maxHp of 500.
        if (target is Enemy) Projectiles.LaunchHeal(MonsterEffects.HuiXue, attacker, target, target.maxHp * 0.1f);
        else Projectiles.LaunchBolt(MonsterEffects.GuangJian, attacker, target, damage, damageType);
    }
}
