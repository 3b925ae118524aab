using System.Numerics;
using ConfigProtobuf;
using GameLogic.Data;

namespace GameLogic.Control;

/// <summary>
/// A tower skill: casts itself whenever it is off cooldown and its tower has the mana, hits the targets its
/// record selects (physical damage of level × the first parameter) and puts the record's buffs on the
/// survivors. Cooldowns and mana are counted in battle ticks.
/// </summary>
public class Skill
{
    public int coolingTimeCounter;
    public int ID;
    public SkillConfig info;
    public bool isCooling;
    public bool isFinish;
    public int DamageType = GameConst.P_DAMAGE;
    public int level;
    public GameEntity? release;
    public readonly List<GameEntity> targets = new();

    public const int FindTowers = 1;
    public const int FindMonsters = 2;

    public Skill(int id, int level, GameEntity? caster)
    {
        ID = id;
        this.level = level;
        release = caster;
        info = CombatData.pb.getSkillConfig(id);
        isCooling = false;
        isFinish = false;
    }

    public virtual float getAttackRange() => release!.attackRange;

    public virtual double getAttack() => GameGlobalData.getSkillAttack(info, level);

    public int getCostMp() => GameGlobalData.getSkillCostMp(info, level);

    public int getCD() => GameGlobalData.getSkillCD(info, level);

    public virtual void Finish()
    {
        release = null;
        targets.Clear();
        isFinish = true;
    }

    /// <summary>One cast attempt. Without enough mana the attempt still waits a full cooldown.</summary>
    public virtual bool ReleaseSkill()
    {
        if (isFinish || isCooling) return false;
        var caster = release!;
        int cost = getCostMp();
        coolingTimeCounter = 0;
        isCooling = true;
        if (caster.mp < cost) return false;
        caster.mp -= cost;
        FindTarget();
        AttackTarget();
        return true;
    }

    public virtual void FindTarget()
    {
        targets.Clear();
        var caster = release!;
        Vector3 from = caster.transform.position;
        float range = getAttackRange();
        int count = info.FindTargetCount;
        switch (info.FindTargetType)
        {
            case FindMonsters when count == 1:
                var nearest = NearestLiving(GameControl.Enemies, from);
                if (nearest is not null && Vector3.Distance(nearest.transform.position, from) <= range) targets.Add(nearest);
                break;
            case FindMonsters:
                NearestFirst(GameControl.Enemies, from, range, count, targets);
                break;
            case FindTowers when count == 1:
                targets.Add(caster);
                break;
            case FindTowers:
                NearestFirst(GameControl.Towers, from, range, count, targets);
                break;
        }
    }

    /// <summary>Damage, then the buffs, on each target in order; dead targets and targets the damage killed get nothing.</summary>
    public virtual void AttackTarget()
    {
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t.isDead) continue;
            double d = getAttack();
            if (d > 0)
            {
                GameControl.skillDamage = true;
                t.SetDamage(d, DamageType, 0);
                GameControl.skillDamage = false;
                if (t.isDead) continue;
            }
            var buffIds = info.BuffIds;
            for (int b = 0; b < buffIds.Count; b++)
            {
                int id = buffIds[b];
                if (t.buffs.hasBuff(id)) continue;
                Buff.Apply(id, release, t, level);
            }
        }
    }

    public virtual void OnFrameUpdate()
    {
        if (isFinish) return;
        if (!isCooling) ReleaseSkill();
        else
        {
            coolingTimeCounter += 1;
            if (coolingTimeCounter >= getCD())
            {
                coolingTimeCounter = 0;
                isCooling = false;
            }
        }
    }

    /// <summary>The nearest living entity of <paramref name="list"/>; on equal distance the earlier one stays.</summary>
    protected static GameEntity? NearestLiving<T>(List<T> list, Vector3 from) where T : GameEntity
    {
        GameEntity? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.isDead || e.IsDestroyed) continue;
            float d = Vector3.Distance(e.transform.position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e;
            }
        }
        return best;
    }

    // Scratch for the distance sort, one per thread (battles may run on several); a sort never nests.
    [ThreadStatic] private static GameEntity[]? t_found;
    [ThreadStatic] private static float[]? t_distance;

    /// <summary>
    /// The entries of <paramref name="list"/> whose objects still exist (dead ones not yet removed included),
    /// nearest first, within <paramref name="range"/>, at most <paramref name="count"/> of them.
    /// </summary>
    protected static void NearestFirst<T>(List<T> list, Vector3 from, float range, int count, List<GameEntity> into) where T : GameEntity
    {
        if (count <= 0) return;
        var s_found = t_found ??= new GameEntity[64];
        var s_distance = t_distance ??= new float[64];
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e is null || e.IsDestroyed) continue;
            float d = Vector3.Distance(e.transform.position, from);
            if (d > range) continue;
            if (n == s_found.Length)
            {
                Array.Resize(ref s_found, n * 2);
                Array.Resize(ref s_distance, n * 2);
                t_found = s_found;
                t_distance = s_distance;
            }
            // Insertion keeps the scratch sorted; equal distances keep list order.
            int j = n++;
            while (j > 0 && s_distance[j - 1] > d)
            {
                s_found[j] = s_found[j - 1];
                s_distance[j] = s_distance[j - 1];
                j--;
            }
            s_found[j] = e;
            s_distance[j] = d;
        }
        int take = Math.Min(n, count);
        for (int i = 0; i < take; i++) into.Add(s_found[i]);
        Array.Clear(s_found, 0, n);
    }
}

/// <summary>
/// A player-cast skill: released by the HUD on a point of the map, it needs no caster and no mana; its
/// visual (meteor, lightning) calls it back when it lands. Its cooldown runs in the battle's ticks.
/// </summary>
public class ActiveSkill : Skill
{
    public Vector3 pos;
    private readonly Action _onLanding;

    public ActiveSkill(int id, int level) : base(id, level, null) => _onLanding = () => ReleaseSkill();

    public override float getAttackRange() => info.Params.Count > 1 ? info.Params[1] : 0f;

    /// <summary>The HUD's release at the end of a drag: ignored while cooling; the height of the point is dropped.</summary>
    public void ActiveReleaseSkill(Vector3 point)
    {
        if (isCooling) return;
        pos = new Vector3(point.X, 0, point.Z);
        if (GameConst.ActiveSkillEffectPaths.TryGetValue(ID, out var launch)) launch(pos, _onLanding);
        else ReleaseSkill();
    }

    public override bool ReleaseSkill()
    {
        if (isCooling) return false;
        coolingTimeCounter = 0;
        isCooling = true;
        FindTarget();
        AttackTarget();
        return true;
    }

    public override void FindTarget()
    {
        targets.Clear();
        float range = getAttackRange();
        int count = info.FindTargetCount;
        switch (info.FindTargetType)
        {
            case FindMonsters when count == 1:
                var nearest = NearestLiving(GameControl.Enemies, pos);
                if (nearest is not null && Vector3.Distance(nearest.transform.position, pos) <= range) targets.Add(nearest);
                break;
            case FindMonsters:
                NearestFirst(GameControl.Enemies, pos, range, count, targets);
                break;
            case FindTowers:
                NearestFirst(GameControl.Towers, pos, range, count, targets);
                break;
        }
    }

    /// <summary>Advances the cooldown; the counter keeps its value until the next cast resets it.</summary>
    public override void OnFrameUpdate()
    {
        if (!isCooling) return;
        coolingTimeCounter += 1;
        if (coolingTimeCounter >= getCD()) isCooling = false;
    }

    /// <summary>1 when ready, otherwise the fraction of the cooldown still to wait.</summary>
    public float getCDPercentage()
    {
        if (!isCooling) return 1f;
        int cd = getCD();
        return cd <= 0 ? 0f : (cd - coolingTimeCounter) / (float)cd;
    }
}

/// <summary>The skills of one entity, run once per battle tick after its buffs.</summary>
public sealed class SkillSlot
{
    public readonly List<Skill> list = new();
    private bool _isFinish;

    public void AddSkill(Skill skill)
    {
        list.Add(skill);
        _isFinish = false;
    }

    public void Clear()
    {
        _isFinish = true;
        for (int i = 0; i < list.Count; i++) list[i].Finish();
        list.Clear();
    }

    /// <summary>Takes skills again after <see cref="Clear"/> (the entity is back in play).</summary>
    internal void Reopen() => _isFinish = false;

    public void OnFrameUpdate()
    {
        if (_isFinish) return;
        for (int i = list.Count - 1; i >= 0 && !_isFinish; i--)
        {
            var s = list[i];
            if (s.isFinish) list.RemoveAt(i);
            else s.OnFrameUpdate();
        }
    }
}
