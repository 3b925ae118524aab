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
        if (agent is not null) _agentSpeed = agent.speed;
    }

    public override void Init()
    {
        int w = GameControl.Wave;
        int p = isBoss ? w + 19 : w - 1;
        // ceil(15 × 1.1^p) and ceil(12 × 1.1^p): single precision as long as it fits (bosses past wave 900 do not).
        double a = GameGlobalData.curve(15f, 1.1f, p + 1);
        double b = GameGlobalData.curve(12f, 1.1f, p + 1);

        double health = a * 4 * 1.5;
        if (isBoss) health *= 1f - GameGlobalData.GetStatus(BuffType.BossHpDecrease);
        maxHp = health;
        hp = health;
        minAttack = b * 1.5;
        maxAttack = b * (double)1.2f * 1.5;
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

        lastHitTick = GameControl.battleTicks;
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
        // Off the board a monster heads for the castle, which leads it onto the grass, and attacks nothing:
        // from outside it could shell the towers by the castle while none of them reaches it.
        bool onBoard = StandsOnBoard;
        Vector3 to = target.position;
        agent!.SetDestination(onBoard ? to : battle.castle!.position);
        agent.speed = speed * 30f;
        float reach = AttackReach(target);
        if (onBoard && Vector3.DistanceSquared(position, to) <= reach * reach)
        {
            agent.speed = 0;
            transform.LookAt(to);
            agent.enabled = false;
            if (obstacle is not null) obstacle.enabled = true;
            SetAttack();
        }
    }

    /// <summary>Half the board's side: the grass spans −10 to 10 on both ground axes.</summary>
    public const float BoardHalf = GameLogic.Map.BattleGround.MapSize / 2f;

    /// <summary>Battle seconds a monster may go without being hit before it is brought in beside its target.</summary>
    public const int StallSeconds = 20;

    /// <summary>
    /// How far from its walls the castle can be attacked, whatever the monster's range: sieges happen at the
    /// walls, where towers built beside the castle reach the attackers.
    /// </summary>
    public const float CastleWallReach = 1f;

    /// <summary>The battle tick of the last hit this monster took (or of its start).</summary>
    public long lastHitTick;

    /// <summary>Whether it stands on the grass (its centre inside the 20 × 20 board), where a tower built on the board reaches it.</summary>
    public bool StandsOnBoard
    {
        get
        {
            Vector3 p = position;
            return MathF.Abs(p.X) <= BoardHalf && MathF.Abs(p.Z) <= BoardHalf;
        }
    }

    /// <summary>Whether it is attacking the castle now (the one place where going unhit is no stall).</summary>
    public bool AttacksCastle => _currentState == GameConst.EntityState_Attack && target is Castle && !target.isDead;

    /// <summary>Centre distance from which it attacks <paramref name="t"/>: bodies and range, the castle only from its walls.</summary>
    public float AttackReach(GameEntity t) =>
        t.bodySize + bodySize + (t is Castle ? MathF.Min(attackRange, CastleWallReach) : attackRange);

    /// <summary>Idle: attack a target in reach from the board, otherwise walk.</summary>
    public override void idelHandler()
    {
        target = FindTarget();
        if (target is null) return;
        if (StandsOnBoard && DistanceTo(target) <= AttackReach(target)) SetAttack();
        else SetWalk();
    }

    /// <summary>
    /// One tick, then the stall rule: a monster that no one has hit for <see cref="StallSeconds"/> and that
    /// is not attacking the castle — one that cannot be reached, stuck on its way, or wearing down a tower
    /// that heals as fast — is brought in beside its target (<see cref="BringIn"/>), where that tower
    /// reaches it, so every wave comes to an end.
    /// </summary>
    public override void OnFrameUpdate()
    {
        base.OnFrameUpdate();
        if (isDead || !isStarted) return;
        if (battle.battleTicks - lastHitTick >= StallSeconds * 30L && !AttacksCastle) BringIn();
    }

    /// <summary>Stall rescues per wave logged one by one; the others of the wave are counted in one line.</summary>
    public const int RescueLinesPerWave = 5;

    /// <summary>Logs how many rescues of the wave that ended went unlogged, and starts the count again.</summary>
    internal static void LogUnloggedRescues(Battle battle, int wave)
    {
        if (battle.rescuesUnlogged > 0)
            Log.Info($"wave {wave}: {battle.rescuesUnlogged} more monsters unhit for {StallSeconds} s were brought in beside their targets");
        battle.rescuesLogged = 0;
        battle.rescuesUnlogged = 0;
    }

    /// <summary>
    /// Puts the monster beside the tower it attacks (or, with none, the nearest standing tower; with no tower
    /// at all, the castle) on the side it came from, within reach of both (an airship keeps its height), and
    /// sets it attacking that at once.
    /// </summary>
    public void BringIn()
    {
        GameEntity to = target is Tower { isDead: false } t ? t
            : (GameEntity?)BattleGrid.NearestTower(position, float.PositiveInfinity) ?? GameControl.castle!;
        lastHitTick = GameControl.battleTicks;
        Vector3 c = to.position;
        var away = new Vector2(position.X - c.X, position.Z - c.Z);
        away = away.LengthSquared() > 1e-6f ? Vector2.Normalize(away) : Vector2.UnitY;
        float d = to.bodySize + bodySize + MathF.Min(attackRange, CastleWallReach) * 0.5f;
        // A crowd that no tower reaches is brought in by the dozen every tick: the first few of a wave are
        // logged in full, the rest counted into one line when the wave ends.
        if (battle.rescuesLogged < RescueLinesPerWave)
        {
            battle.rescuesLogged++;
            Log.Info($"{GetType().Name} unhit for {StallSeconds} s at {position}: brought in beside the {(to is Castle ? "castle" : "tower at " + to.position)}");
        }
        else battle.rescuesUnlogged++;
        if (agent is not null) agent.enabled = false;
        transform.position = new Vector3(c.X + away.X * d, position.Y, c.Z + away.Y * d);
        target = to;
        transform.LookAt(new Vector3(c.X, position.Y, c.Z));
        if (obstacle is not null) obstacle.enabled = true;
        SetAttack();
    }

    public override void SetDamage(double damage, int damageType, int minusDefense)
    {
        base.SetDamage(damage, damageType, minusDefense);
        lastHitTick = battle.battleTicks;
    }

    public override void attackHandler()
    {
        base.attackHandler();
        if (target is not null && !target.isDead) transform.LookAt(target.position);
    }

    /// <summary>The nearest living tower within <see cref="GameEntity.findTargetRange"/>, else the castle.</summary>
    public override GameEntity? FindTarget() =>
        (GameEntity?)battle.Grid.NearestTower(position, findTargetRange) ?? battle.castle;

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
    /// it must not push or block the living (or the battle would depend on how long its frame is). In a
    /// battle nobody draws it is switched off and rests in the battle's monster pool (<see cref="EntityPool{T}"/>) instead.
    /// </summary>
    public override void DestroySelf()
    {
        if (agent is not null) agent.enabled = false;
        if (obstacle is not null) obstacle.enabled = false;
        if (!IsPooled) base.DestroySelf();
        else if (StartResting()) battle.monsterPool.Rest(this, battle.battleTicks);
    }

    /// <summary>
    /// Puts a rested monster in the state its template gives a new one (everything a new monster has before
    /// the battle starts it) and switches it on again as a new entity of the current battle.
    /// </summary>
    internal override void Revive()
    {
        _deadSkillId = 0;
        isBoss = false;
        isFlying = false;
        assignPosition = false;
        gateIndex = -1;
        lastHitTick = 0;
        transform.position = Vector3.Zero;
        transform.rotation = Quaternion.Identity;
        agent?.ResetWalk(_agentSpeed);
        if (agent is not null) agent.enabled = true;
        if (obstacle is not null) obstacle.enabled = true;
        base.Revive();
    }

    private float _agentSpeed;

    public override void PlayDeadSound()
    {
        // Which of the two sounds is for the ears only: it draws from the platform, not the battle.
        GameControl.playSound(Platform.Random.Value > 0.5f ? "dead1" : "dead2");
        GameControl.RecordDeath(this);
        Projectiles.LaunchGoldCoin(GoldCoinPath, position);
    }
}
