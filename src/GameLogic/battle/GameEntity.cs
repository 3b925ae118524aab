using System.Numerics;
using Engine;
using GameLogic.Data;

namespace GameLogic.Control;

/// <summary>
/// Every combatant of the battlefield (tower, monster, castle, a beam tower's small beam): health, mana,
/// attack, defence, dodge and element, a four-state behaviour machine and the common attack rhythm,
/// counted in battle ticks. Entities are driven only by the battle tick: the battle starts them (state
/// handlers, idle, <see cref="Init"/>) at the beginning of the first tick after they were created and calls
/// <see cref="OnFrameUpdate"/> once per tick; the engine's own per-frame calls do nothing here.
/// </summary>
public class GameEntity : Behaviour
{
    /// <summary>Element relation, row = attacker's element − 1, column = target's element − 1.</summary>
    public static readonly int[][] Relation = WuXing.Relation;

    public UnitAnimation? _animation;
    public int _attackIntervalCounter;
    public bool _attackIsDodged;
    public int _currentState = -1;
    public int attackDodgeTime = 4;
    public int attackInterval;
    public float attackRange;
    /// <summary>Where projectiles start (set on the template).</summary>
    public Transform? AttackStartPos;
    public int attackTime = 8;
    public float bodySize;
    public BuffSlot buffs = null!;
    public int defense;
    public int dodge;
    public float findTargetRange;
    private double _hp;
    public int WuXingID = 1;
    public int id;
    public bool isDead;
    public int magicDefense;
    public double maxAttack;
    public double maxHp;
    public double maxMp;
    public double minAttack;
    private double _mp;
    public SkillSlot skills = null!;
    public float speed;
    public GameEntity? target;
    public string UID = "";
    public Vector3 velocity;

    /// <summary>The battle this entity fights in (the current one when it was made).</summary>
    public Battle battle = null!;

    /// <summary>True once the battle has started this entity (handlers, idle, <see cref="Init"/>).</summary>
    public bool isStarted { get; private set; }

    public double hp
    {
        get => _hp;
        set
        {
            _hp = value;
            updateHp();
        }
    }

    public double mp
    {
        get => _mp;
        set
        {
            _mp = value;
            updateMp();
        }
    }

    /// <summary>The entity's world position; units are root objects, so this is their own position.</summary>
    public Vector3 position => transform.position;

    protected override void Awake()
    {
        _animation = GetComponent<UnitAnimation>();
        buffs = new BuffSlot();
        skills = new SkillSlot();
        battle = Battle.Current;
        GameControl.RegisterNewEntity(this);
    }

    protected override void OnDestroy()
    {
        GameControl.ForgetNewEntity(this);
    }

    /// <summary>
    /// The entity's start: from now on it changes state (before, a change of state is refused), enters
    /// idle and runs <see cref="Init"/>. The battle calls it at the start of the first tick after creation.
    /// </summary>
    public void StartEntity()
    {
        if (isStarted) return;
        isStarted = true;
        SetIdel();
        Init();
    }

    public virtual void Init() { }

    /// <summary>The template this entity was made from, when it goes back to the pool of its battle as it falls.</summary>
    public string? templatePath;

    private bool _resting;

    /// <summary>Whether this entity goes back to its battle's pool as it falls (see <see cref="EntityPool{T}"/>) instead of being destroyed.</summary>
    protected bool IsPooled => templatePath is not null && !battle.drawn;

    /// <summary>
    /// A pooled entity falls: it leaves the battle as a destroyed one does (it is never started if it was
    /// not yet, its buffs and skills end) and its object is switched off. False, and nothing done, when it
    /// rests already.
    /// </summary>
    protected bool StartResting()
    {
        if (_resting) return false;
        _resting = true;
        LeaveBattle();
        gameObject.SetActive(false);
        return true;
    }

    /// <summary>Leaves the battle as a destroyed entity does: never started if it was not yet, dead, its buffs and skills ended.</summary>
    protected void LeaveBattle()
    {
        GameControl.ForgetNewEntity(this);
        isDead = true;
        buffs.Clear();
        skills.Clear();
    }

    /// <summary>
    /// A rested entity taken from its pool: back to the values a new one has before its start, switched on
    /// again and waiting for its start as a new entity of the current battle. Kinds reset their own fields
    /// first, then call this.
    /// </summary>
    internal virtual void Revive()
    {
        _resting = false;
        ResetEntity();
        gameObject.SetActive(true);
        GameControl.RegisterNewEntity(this);
    }

    /// <summary>Back to the values a new entity has before its start (a pooled one taken again).</summary>
    protected void ResetEntity()
    {
        _attackIntervalCounter = 0;
        _attackIsDodged = false;
        _currentState = -1;
        attackDodgeTime = 4;
        attackInterval = 0;
        attackRange = 0;
        attackTime = 8;
        bodySize = 0;
        defense = 0;
        dodge = 0;
        findTargetRange = 0;
        _hp = 0;
        _mp = 0;
        WuXingID = 1;
        id = 0;
        isDead = false;
        magicDefense = 0;
        maxAttack = maxHp = maxMp = minAttack = 0;
        speed = 0;
        target = null;
        UID = "";
        velocity = Vector3.Zero;
        battle = Battle.Current;
        isStarted = false;
        buffs.Reopen();
        skills.Reopen();
    }

    /// <summary>One battle tick: buffs, skills, then the current state's handler.</summary>
    public virtual void OnFrameUpdate()
    {
        if (isDead) return;
        buffs.OnFrameUpdate();
        if (isDead) return;
        skills.OnFrameUpdate();
        if (isDead) return;
        switch (_currentState)
        {
            case GameConst.EntityState_Idel: idelHandler(); break;
            case GameConst.EntityState_Walk: walkHandler(); break;
            case GameConst.EntityState_Attack: attackHandler(); break;
            case GameConst.EntityState_Dead: deadHandler(); break;
        }
    }

    /// <summary>Enters one of the four states (idle, walk, attack, dead) once started; false when nothing changed.</summary>
    public bool ChangeState(int state)
    {
        if (state == _currentState || !isStarted) return false;
        if (state is not (GameConst.EntityState_Idel or GameConst.EntityState_Walk or GameConst.EntityState_Attack or GameConst.EntityState_Dead))
            return false;
        _currentState = state;
        return true;
    }

    public virtual void SetIdel()
    {
        _animation?.playIdle();
        ChangeState(GameConst.EntityState_Idel);
    }

    public virtual void SetWalk()
    {
        _animation?.playRun();
        ChangeState(GameConst.EntityState_Walk);
    }

    public virtual void SetAttack()
    {
        _animation?.playAttack();
        ChangeState(GameConst.EntityState_Attack);
    }

    /// <summary>Dies: the flag, the dead animation, the death sound, then <see cref="DestroySelf"/>. The state stays.</summary>
    public virtual void SetDead()
    {
        isDead = true;
        _animation?.playDead();
        PlayDeadSound();
        DestroySelf();
    }

    /// <summary>
    /// Finishes every buff and skill and destroys the scene object (at the end of the frame). The entity
    /// counts as dead from now on, so whoever still aims at it (a tower at a monster the lost wave took off
    /// the field) lets it go instead of aiming at it for ever.
    /// </summary>
    public virtual void DestroySelf()
    {
        isDead = true;
        buffs.Clear();
        skills.Clear();
        Destroy(gameObject);
    }

    public virtual GameEntity? FindTarget() => null;

    public virtual void idelHandler()
    {
        target = FindTarget();
        if (target is null) return;
        float reach = target.bodySize + bodySize + attackRange;
        if (DistanceTo(target) <= reach) SetAttack();
        else SetWalk();
    }

    /// <summary>Walking without navigation: straight towards the target at <see cref="speed"/> per tick.</summary>
    public virtual void walkHandler()
    {
        target = FindTarget();
        if (target is null) return;
        if (DistanceTo(target) <= attackRange)
        {
            SetAttack();
            return;
        }
        Vector3 to = target.position;
        transform.LookAt(to);
        Vector3 d = to - position;
        float len = d.Length();
        if (len > 0) transform.position = position + d / len * speed;
        _animation?.playRun();
    }

    /// <summary>
    /// The attack rhythm: one hit on tick <see cref="attackTime"/> of every <see cref="attackInterval"/> ticks
    /// and one dodge roll on tick <see cref="attackDodgeTime"/>. A dead or out-of-reach target is dropped
    /// (back to idle); the counter carries over to the next target.
    /// </summary>
    public virtual void attackHandler()
    {
        if (TargetisDead() || DistanceTo(target!) > attackRange + target!.bodySize + bodySize)
        {
            DropTarget();
            return;
        }
        int n = ++_attackIntervalCounter;
        if (n < attackTime)
        {
            if (n == attackDodgeTime && !target.isDead && target.DodgeHit()) _attackIsDodged = true;
            return;
        }
        if (n == attackTime)
        {
            AttackTarget();
            if (target is not null && !target.isDead) return;
            DropTarget();
            return;
        }
        // Reached or passed: a cycle shortened while it ran (a faster-attack buff, an attack-speed technology
        // recomputing the statistics) must still end, or the unit would never attack again. A kind whose
        // cycle is not longer than its hit tick still hits once only.
        if (n >= attackInterval && attackInterval > attackTime)
        {
            _attackIntervalCounter = 0;
            _attackIsDodged = false;
            _animation?.playAttack();
        }
    }

    private void DropTarget()
    {
        target = null;
        SetIdel();
    }

    public virtual void deadHandler() { }

    /// <summary>The distance the rhythm and the searches measure; towers measure in the ground plane.</summary>
    public virtual float DistanceTo(GameEntity other) => Vector3.Distance(position, other.position);

    public virtual void AttackTarget()
    {
        double damage = _attackIsDodged ? 0 : GetAttack();
        target!.SetDamage(damage, GameConst.P_DAMAGE, 0);
        PlayAttackSound();
    }

    public virtual bool TargetisDead() => target is null || target.isDead;

    /// <summary>A rolled attack from <see cref="minAttack"/> to <see cref="maxAttack"/>.</summary>
    public virtual double GetAttack() => minAttack + (maxAttack - minAttack) * battle.random.Value;

    /// <summary>Rolls this entity's dodge: a dodge of d avoids a hit when d ≥ a whole number drawn from 0 to 99.</summary>
    public virtual bool DodgeHit()
    {
        if (dodge == 0) return false;
        int k = battle.random.Range(0, 100);
        return dodge >= k;
    }

    /// <summary>The one damage intake: defence by kind, then health; at 0 the entity dies.</summary>
    public virtual void SetDamage(double damage, int damageType, int minusDefense)
    {
        // Area damage can reach an entity that already died this tick; it dies only once.
        if (isDead) return;
        bool critical = (damageType & GameConst.CriticalHit) != 0;
        damageType &= ~GameConst.CriticalHit;
        double dealt = GetDamage(damage, damageType, minusDefense);
        GameControl.RecordDamage(this, dealt, damageType, critical);
        _hp -= dealt;
        updateHp();
        if (_hp <= 0)
        {
            _hp = 0;
            updateHp();
            SetDead();
        }
        GameControl.RecordHit(this);
    }

    public virtual double GetDamage(double damage, int damageType, int minusDefense)
    {
        int d;
        switch (damageType)
        {
            case GameConst.P_DAMAGE: d = defense; break;
            case GameConst.M_DAMAGE: d = magicDefense; break;
            case GameConst.E_DAMAGE: d = defense / 2; break;
            case GameConst.Holy_DAMAGE: return damage;
            default: d = 0; break;
        }
        if (minusDefense > 0) d -= minusDefense;
        if (d < 0) d = 0;
        return damage - damage * d / 100;
    }

    public virtual void PlayAttackSound() { }
    public virtual void PlayDeadSound() { }
    public virtual void updateHp() { }
    public virtual void updateMp() { }

    public static int GetWuXingRelation(int a, int b) => WuXing.GetWuXingRelation(a, b);

    /// <summary>Health as a fraction of full health, 0 to 1 (display).</summary>
    public float HpFraction => maxHp > 0 && _hp >= 0 ? (float)Math.Min(1, _hp / maxHp) : 0f;
}
