using Engine;
using GameLib.Framework;
using GameLogic.Data;

namespace GameLogic.Control;

/// <summary>Visual objects of buffs: taken from the effect pool at the carrier, optionally following it.</summary>
internal static class BuffVisual
{
    public const string HuiXue = "assets/gamelogic/res/prefab/effect/huixue.prefab";
    public const string HuiLan = "assets/gamelogic/res/prefab/effect/huilan.prefab";
    public const string FuShi = "assets/gamelogic/res/prefab/effect/fushi.prefab";
    public const string HuoYan = "assets/gamelogic/res/prefab/effect/huoyan.prefab";
    /// <summary>Small marker over a unit whose attack or defence a friendly buff raised.</summary>
    public const string BuffMark = "assets/gamelogic/res/prefab/effect/buffmark.prefab";
    /// <summary>Small marker over a unit slowed or weakened by a debuff.</summary>
    public const string DebuffMark = "assets/gamelogic/res/prefab/effect/debuffmark.prefab";

    /// <summary>The mark of a buff over <paramref name="at"/>; none in a battle nobody draws, where it would only be moved about unseen.</summary>
    public static GameObject? Take(string path, GameEntity at, bool follow)
    {
        if (!at.battle.drawn) return null;
        var obj = EffectPool.getEffect(path);
        obj.transform.position = at.transform.position;
        obj.SetActive(true);
        var sync = obj.GetComponent<SimpleSyncPoint>();
        if (sync is not null) sync.target = follow ? at.transform : null;
        return obj;
    }

    public static void Return(string path, ref GameObject? obj)
    {
        if (obj is null) return;
        var sync = obj.GetComponent<SimpleSyncPoint>();
        if (sync is not null) sync.target = null;
        EffectLauncher.Park(path, obj);
        obj = null;
    }
}

/// <summary>1000: heals a share of full health on every tick; the heal glow stays on the carrier.</summary>
public sealed class AddHealthOverTimeBuff : Buff
{
    public const int ID = 1000;
    public double addHp;
    public GameObject? effectObj;
    public string path = BuffVisual.HuiXue;

    public override int GetId() => ID;

    public override void run()
    {
        base.run();
        addHp = Strength * target!.maxHp;
        effectObj = BuffVisual.Take(path, target, follow: false);
    }

    public override void UpdateEffect()
    {
        var t = target!;
        if (effectObj is not null) effectObj.transform.position = t.transform.position;
        t.hp = Math.Min(t.maxHp, t.hp + addHp);
    }

    public override void ResetEffect() => BuffVisual.Return(path, ref effectObj);
}

/// <summary>1001: refills a share of full mana on every tick.</summary>
public sealed class AddManaOverTimeBuff : Buff
{
    public const int ID = 1001;
    public double addMp;
    public GameObject? effectObj;
    public string path = BuffVisual.HuiLan;

    public override int GetId() => ID;

    public override void run()
    {
        base.run();
        addMp = Strength * target!.maxMp;
        effectObj = BuffVisual.Take(path, target, follow: false);
    }

    public override void UpdateEffect()
    {
        var t = target!;
        t.mp = Math.Min(t.maxMp, t.mp + addMp);
    }

    public override void ResetEffect() => BuffVisual.Return(path, ref effectObj);
}

/// <summary>1002: one delayed heal of a share of full health.</summary>
public sealed class AddHealthOnceBuff : Buff
{
    public const int ID = 1002;
    public double addHp;
    public string path = BuffVisual.HuiXue;

    public override int GetId() => ID;

    public override void run()
    {
        base.run();
        addHp = Strength * target!.maxHp;
        EffectAddHp.Launch(path, target, self, addHp);
    }
}

/// <summary>1003: shortens the attack cycle (never to 0 ticks).</summary>
public sealed class AddAttackSpeedBuff : Buff
{
    public const int ID = 1003;
    public int addSpeed;
    private GameObject? _mark;

    public override int GetId() => ID;

    public override void run()
    {
        base.run();
        addSpeed = level * (int)Param0;
        var t = target!;
        t.attackInterval -= addSpeed;
        if (t.attackInterval == 0) t.attackInterval = 1;
        _mark = BuffVisual.Take(BuffVisual.BuffMark, t, follow: true);
    }

    public override void ResetEffect()
    {
        target!.attackInterval += addSpeed;
        BuffVisual.Return(BuffVisual.BuffMark, ref _mark);
    }
}

/// <summary>1004: replaces both defences by a fixed value for its lifetime.</summary>
public sealed class AddShieldBuff : Buff
{
    public const int ID = 1004;
    public int addDefense;
    public int originalDefense;
    public int originalMagicDefense;
    private GameObject? _mark;

    public override int GetId() => ID;

    public override void run()
    {
        base.run();
        var t = target!;
        originalDefense = t.defense;
        originalMagicDefense = t.magicDefense;
        addDefense = level * (int)Param0;
        t.defense = addDefense;
        t.magicDefense = addDefense;
        _mark = BuffVisual.Take(BuffVisual.BuffMark, t, follow: true);
    }

    public override void ResetEffect()
    {
        target!.defense = originalDefense;
        target.magicDefense = originalMagicDefense;
        BuffVisual.Return(BuffVisual.BuffMark, ref _mark);
    }
}

/// <summary>1005: slows movement (P is in thousandths of a unit per tick); never to a standstill.</summary>
public sealed class AddMoveSpeedDebuf : Buff
{
    public const int ID = 1005;
    public float addSpeed;
    public float originalSpeed;
    private GameObject? _mark;

    public override int GetId() => ID;

    public override void run()
    {
        base.run();
        var t = target!;
        addSpeed = Strength / 1000f;
        originalSpeed = t.speed;
        t.speed -= addSpeed;
        if (t.speed <= 0) t.speed = 0.001f;
        _mark = BuffVisual.Take(BuffVisual.DebuffMark, t, follow: true);
    }

    public override void ResetEffect()
    {
        target!.speed = originalSpeed;
        BuffVisual.Return(BuffVisual.DebuffMark, ref _mark);
    }
}

/// <summary>1006: lengthens the attack cycle.</summary>
public sealed class AddAttackSpeedDebuff : Buff
{
    public const int ID = 1006;
    public int addSpeed;
    private GameObject? _mark;

    public override int GetId() => ID;

    public override void run()
    {
        base.run();
        addSpeed = level * (int)Param0;
        target!.attackInterval += addSpeed;
        _mark = BuffVisual.Take(BuffVisual.DebuffMark, target, follow: true);
    }

    public override void ResetEffect()
    {
        target!.attackInterval -= addSpeed;
        BuffVisual.Return(BuffVisual.DebuffMark, ref _mark);
    }
}

/// <summary>1007: lowers both defences (not below 0) and gives them back exactly at the end.</summary>
public sealed class SubDefenseDebuff : Buff
{
    public const int ID = 1007;
    public int originalDefense;
    public int originalMagicDefense;
    public int subNum;
    private GameObject? _mark;

    public override int GetId() => ID;

    public override void run()
    {
        base.run();
        var t = target!;
        subNum = level * (int)Param0;
        originalDefense = t.defense;
        originalMagicDefense = t.magicDefense;
        t.defense = Math.Max(0, t.defense - subNum);
        t.magicDefense = Math.Max(0, t.magicDefense - subNum);
        _mark = BuffVisual.Take(BuffVisual.DebuffMark, t, follow: true);
    }

    public override void ResetEffect()
    {
        target!.defense = originalDefense;
        target.magicDefense = originalMagicDefense;
        BuffVisual.Return(BuffVisual.DebuffMark, ref _mark);
    }
}

/// <summary>
/// 1008: corrosion from the mage's bolts: every tick a fresh roll of the caster's attack as magic damage.
/// The caster's attack range is copied at the start, so a caster destroyed meanwhile still counts.
/// </summary>
public sealed class CorrosionDebuff : Buff
{
    public const int ID = 1008;
    public GameObject? effectObj;
    public string path = BuffVisual.FuShi;
    private double _minAttack;
    private double _maxAttack;

    public override int GetId() => ID;

    public override void run()
    {
        base.run();
        _minAttack = self?.minAttack ?? 0;
        _maxAttack = self?.maxAttack ?? 0;
        effectObj = BuffVisual.Take(path, target!, follow: true);
    }

    public override void UpdateEffect()
    {
        double attack = _minAttack + (_maxAttack - _minAttack) * GameControl.random.Value;
        target!.SetDamage(attack, GameConst.M_DAMAGE, 0);
    }

    public override void ResetEffect() => BuffVisual.Return(path, ref effectObj);
}

/// <summary>10000: the meteor's burn: a fixed magic damage on every tick.</summary>
public sealed class FireDebuff : Buff
{
    public const int ID = 10000;
    public GameObject? effectObj;
    public string path = BuffVisual.HuoYan;
    public double damage;

    public override int GetId() => ID;

    public override void run()
    {
        base.run();
        damage = Param0 * level;
        effectObj = BuffVisual.Take(path, target!, follow: true);
    }

    public override void UpdateEffect() => target!.SetDamage(damage, GameConst.M_DAMAGE, 0);

    public override void ResetEffect() => BuffVisual.Return(path, ref effectObj);
}

/// <summary>10001: the lightning's stun: the carrier stands still for the buff's lifetime.</summary>
public sealed class LightningStrikeBuff : Buff
{
    public const int ID = 10001;
    public GameObject? effectObj;
    public string path = BuffVisual.HuoYan;
    public float origSpeed;
    private bool _stunned;

    public override int GetId() => ID;

    public override void run()
    {
        base.run();
        var t = target!;
        effectObj = BuffVisual.Take(path, t, follow: true);
        _stunned = false;
        if (Engine.Object.IsAlive(t) && !t.isDead)
        {
            origSpeed = t.speed;
            t.speed = 0;
            _stunned = true;
        }
    }

    public override void ResetEffect()
    {
        if (_stunned && Engine.Object.IsAlive(target)) target!.speed = origSpeed;
        _stunned = false;
        BuffVisual.Return(path, ref effectObj);
    }
}

/// <summary>10002: the healing light: one delayed heal of a fixed amount.</summary>
public sealed class ActiveSkillAddHPBuff : Buff
{
    public const int ID = 10002;
    public double addHp;
    public string path = BuffVisual.HuiXue;

    public override int GetId() => ID;

    public override void run()
    {
        base.run();
        addHp = level * Param0;
        if (Log.DebugWanted) Log.Debug("加血:" + addHp); // not built for nothing on every heal
        EffectAddHp.Launch(path, target!, self, addHp);
        GameControl.playSound("zhiliao");
    }
}
