using System.Numerics;
using Engine;
using Engine.Navigation;
using GameLogic.Data;

namespace GameLogic.Control;

/// <summary>
/// A monster: statistics from the current wave number, enters at a random open gate, walks with the
/// engine's navigation to the nearest tower in reach (or else the castle), attacks it, and on death leaves
/// a flying coin and the death gold the battle credits. Monster kinds derive from it.
/// </summary>
public class Enemy : GameEntity
{
    public const string GoldCoinPath = "assets/gamelogic/res/prefab/effect/goldCoins.prefab";

    public int _deadSkillId;
    public NavMeshAgent? agent;
    public bool isBoss;
    public bool isFlying;
    public NavMeshObstacle? obstacle;
    /// <summary>Placed by whoever created it (the spider's spawn); initialisation must not move it to a gate.</summary>
    public bool assignPosition;
    /// <summary>The open gate the spawner sends this monster through; none (−1): a random one.</summary>
    public int gateIndex = -1;

    protected override void Awake()
    {
        base.Awake();
        agent ??= GetComponent<NavMeshAgent>();
        obstacle ??= GetComponent<NavMeshObstacle>();
    }

    public override void Init()
    {
        int w = GameControl.Wave;
        int p = isBoss ? w + 19 : w - 1;
        float grow = MathF.Pow(1.1f, p);
        float a = MathF.Ceiling(grow * 15f);
        float b = MathF.Ceiling(grow * 12f);

        double health = (double)a * 4 * 1.5;
        if (isBoss) health *= 1f - GameGlobalData.GetStatus(BuffType.BossHpDecrease);
        maxHp = health;
        hp = health;
        minAttack = (double)b * 1.5;
        maxAttack = (double)b * (double)1.2f * 1.5;
        defense = magicDefense = (int)((1f - GameGlobalData.GetStatus(BuffType.MonsterDefenseDecrease)) * 15f);

        attackInterval = 30;
        attackTime = 15;
        attackDodgeTime = 8;
        attackRange = 1;
        findTargetRange = 5;
        _deadSkillId = -1;

        var random = GameControl.random;
        speed = random.Range(0.033f, 0.05f);
        isDead = false;
        bodySize = 0.5f;
        velocity = Vector3.Zero;
        WuXingID = random.Range(1, 6);

        if (!assignPosition) PlaceAtGate();
        agent!.speed = speed * 30f;
        SetWalk();
    }

    /// <summary>A random spot across the side of a random open gate.</summary>
    private void PlaceAtGate()
    {
        var random = GameControl.random;
        int g = random.Range(-10, 10);
        var gates = GameControl.Transfers;
        Vector3 gate = gates[gateIndex >= 0 && gateIndex < gates.Count ? gateIndex : random.Range(0, gates.Count)].transform.position;
        Vector3 at;
        if (gate.X != 0)
        {
            at = gate + new Vector3(0, 0, g);
            at += new Vector3(-random.Value, 0, 0);
        }
        else
        {
            at = gate + new Vector3(-g, 0, 0);
            at += new Vector3(0, 0, random.Value);
        }
        transform.position = at;
    }

    /// <summary>Gold credited when the battle removes this monster dead: 1.5 times for a boss.</summary>
    public double getDeadGold()
    {
        double g = MathF.Ceiling(MathF.Pow(1.05f, GameControl.Wave - 1) * 10f);
        return isBoss ? g * 1.5 : g;
    }

    public override void SetWalk()
    {
        if (obstacle is not null) obstacle.enabled = false;
        agent!.enabled = true;
        agent.speed = speed * 30f;
        base.SetWalk();
    }

    public override void walkHandler()
    {
        target = FindTarget();
        if (target is null || target.isDead) return;
        Vector3 to = target.position;
        agent!.SetDestination(to);
        agent.speed = speed * 30f;
        float reach = target.bodySize + bodySize + attackRange;
        if (Vector3.DistanceSquared(position, to) <= reach * reach)
        {
            agent.speed = 0;
            transform.LookAt(to);
            agent.enabled = false;
            if (obstacle is not null) obstacle.enabled = true;
            SetAttack();
        }
    }

    public override void attackHandler()
    {
        base.attackHandler();
        if (target is not null && !target.isDead) transform.LookAt(target.position);
    }

    /// <summary>The nearest living tower within <see cref="GameEntity.findTargetRange"/>, else the castle.</summary>
    public override GameEntity? FindTarget() =>
        (GameEntity?)BattleGrid.NearestTower(position, findTargetRange) ?? GameControl.castle;

    public override void AttackTarget()
    {
        double a = GetAttack();
        int r = GetWuXingRelation(WuXingID, target!.WuXingID);
        double damage = _attackIsDodged ? 0 : a + a * (r * 0.25f);
        createAttackEffect(damage, GameConst.P_DAMAGE, this, target);
        PlayAttackSound();
    }

    /// <summary>Delivers the hit at once; kinds that shoot launch their projectile instead.</summary>
    public virtual void createAttackEffect(double damage, int damageType, GameEntity attacker, GameEntity target)
    {
        target.SetDamage(damage, GameConst.P_DAMAGE, 0);
    }

    /// <summary>
    /// Leaves the walkable ground at once: the object itself goes at the end of the frame, and until then
    /// it must not push or block the living (or the battle would depend on how long its frame is).
    /// </summary>
    public override void DestroySelf()
    {
        if (agent is not null) agent.enabled = false;
        if (obstacle is not null) obstacle.enabled = false;
        base.DestroySelf();
    }

    public override void PlayDeadSound()
    {
        // Which of the two sounds is for the ears only: it draws from the platform, not the battle.
        GameControl.playSound(Platform.Random.Value > 0.5f ? "dead1" : "dead2");
        GameControl.RecordDeath(this);
        Projectiles.LaunchGoldCoin(GoldCoinPath, position);
    }
}
