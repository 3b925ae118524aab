using System.Globalization;
using System.Numerics;
using ConfigProtobuf;
using Engine;
using Engine.UI;
using GameLib.Data;
using GameLogic.Data;
using GameLogic.Map;
using SaveDataProtobuf;

namespace GameLogic.Control;

/// <summary>
/// A tower on one tile: statistics from its kind's record, its own level and the global statuses; it looks
/// for the nearest living monster in range and attacks it in the entity rhythm by launching its kind's
/// projectile. Pressing it shows its range. Driven only by the battle tick.
/// </summary>
public class Tower : GameEntity, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public const string BoltPath = "assets/gamelogic/res/prefab/effect/guangjian.prefab";

    public PBData? _pb;
    public TowerConfig? _tc;
    /// <summary>Range indicator, shown while the tower is pressed.</summary>
    public Transform? FieldOfViewTransform;
    public int level = 1;
    public int mapX;
    public int mapY;
    public TextMesh? textMesh;
    public HpMpBar? bar;
    public TowerSD? _towerSd;
    /// <summary>Id of the tower's blocked box in the navigation world (0 until placed).</summary>
    public int navBoxId;

    private bool _hearsStatus;

    /// <summary>Attaches a save record; the tower takes its level, cell and UID from it when it initialises.</summary>
    public void updateTowerSD(TowerSD sd) => _towerSd = sd;

    /// <summary>
    /// Before its start (the battle held behind a window, as at a start with the advert offer open), the tower
    /// already carries and shows the level it starts with: its save record's, or else its kind's.
    /// </summary>
    public void ShowStartLevel()
    {
        if (isStarted) return;
        level = StartLevel;
        if (textMesh is not null) textMesh.text = level.ToString(CultureInfo.InvariantCulture);
    }

    // The level a tower starts with: its save record's, or else its kind's.
    private int StartLevel => _towerSd?.Lv ?? GameGlobalData.getTowerMaxLv(id);

    private double _keptHealth = double.NaN;

    /// <summary>
    /// A restored tower takes <paramref name="health"/> (at most its full health) when the battle starts it,
    /// instead of full health: the time away hands on how its towers ended.
    /// </summary>
    public void keepHealth(double health) => _keptHealth = health;

    public TowerSD ToTowerSD() => new() { Uid = UID ?? "", Id = id, Lv = level, X = mapX, Y = mapY };

    public override void Init()
    {
        if (_towerSd is not null)
        {
            mapX = _towerSd.X;
            mapY = _towerSd.Y;
            UID = _towerSd.Uid;
        }
        level = StartLevel;
        _pb = GameControl.Pb;
        _tc = _pb.GetTowerConfig(id);
        bodySize = 0.5f;
        speed = 0;
        isDead = false;
        updateAttr();
        if (!double.IsNaN(_keptHealth))
        {
            hp = Math.Min(_keptHealth, maxHp);
            _keptHealth = double.NaN;
        }
        updateSkill();
        SetIdel();
        _hearsStatus = true;
    }

    /// <summary>Recomputes every statistic (and so refills health and mana).</summary>
    public virtual void updateAttr()
    {
        var tc = _tc!;
        maxHp = GameGlobalData.GetTowerHp(tc, level, true);
        hp = maxHp;
        maxMp = GameGlobalData.GetTowerMp(tc, level, true);
        mp = maxMp;
        minAttack = GameGlobalData.GetTowerMinAttack(tc, level, true);
        maxAttack = GameGlobalData.GetTowerMaxAttack(tc, level, true);
        defense = GameGlobalData.GetTowerDefOrMagicDef(tc, false, true);
        magicDefense = GameGlobalData.GetTowerDefOrMagicDef(tc, true, true);
        attackInterval = GameGlobalData.GetTowerAttackSpeed(tc);
        attackTime = (int)Math.Round(attackInterval * 0.5);
        attackDodgeTime = (int)Math.Round(attackInterval * 0.25);
        attackRange = findTargetRange = GameGlobalData.GetTowerAttackRange(tc);
        dodge = GameGlobalData.GetTowerDodge(tc);
        WuXingID = tc.Wuxing;
        if (FieldOfViewTransform is not null)
        {
            FieldOfViewTransform.localScale = new Vector3(2 * attackRange, 2 * attackRange, 1);
            FieldOfViewTransform.gameObject.SetActive(false);
        }
        if (textMesh is not null) textMesh.text = level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Rebuilds the skills: the slot is emptied (finishing the old ones), then each skill of the kind is
    /// created at the skill's current level with this tower as caster and tries its first cast at once.
    /// </summary>
    public virtual void updateSkill()
    {
        skills.Clear();
        var ids = _tc!.Skills;
        for (int i = 0; i < ids.Count; i++)
        {
            var skill = new Skill(ids[i], GameGlobalData.getSkillLv(ids[i]), this);
            skills.AddSkill(skill);
            skill.ReleaseSkill();
        }
    }

    /// <summary>
    /// A change of a tower statistic status (kinds 3 to 9) of this tower's battle recomputes the statistics
    /// (once the tower started). The battle tells its own towers directly.
    /// </summary>
    internal void statusChanged(int kind)
    {
        if (_hearsStatus && kind >= 3 && kind <= 9) updateAttr();
    }

    /// <summary>Towers measure reach in the ground plane, so they reach the airships flying above it.</summary>
    public override float DistanceTo(GameEntity other) => GroundDistance(position, other.position);

    public static float GroundDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The nearest living monster within range; on equal distance the later one in the list.</summary>
    public override GameEntity? FindTarget() => battle.Grid.NearestEnemy(position, findTargetRange);

    public override void idelHandler()
    {
        target = FindTarget();
        if (target is not null && DistanceTo(target) <= attackRange) SetAttack();
    }

    public override void AttackTarget()
    {
        double damage = RollDamage(this, target!, WuXingID, out bool critical);
        createAttackEffect(damage, GameConst.P_DAMAGE | (critical ? GameConst.CriticalHit : 0), this, target!);
        PlayAttackSound();
    }

    /// <summary>
    /// One hit of a tower or small beam: the rolled attack, the critical bonus, the double-damage bonus and
    /// the element relation; 0 when this cycle's hit was dodged.
    /// </summary>
    public static double RollDamage(GameEntity attacker, GameEntity target, int element) => RollDamage(attacker, target, element, out _);

    /// <summary>As above; <paramref name="critical"/> says whether the critical bonus was added.</summary>
    public static double RollDamage(GameEntity attacker, GameEntity target, int element, out bool critical)
    {
        double a = attacker.GetAttack();
        double d = a;
        float c = GameGlobalData.GetStatus(BuffType.CritDamage);
        critical = c > 0 && GameControl.random.Value <= 0.3f;
        if (critical) d = a + a * c;
        if (GameControl.IsStatusActive(BuffType.DoubleDamageDuration)) d += 2 * a;
        int r = GetWuXingRelation(element, target.WuXingID);
        d += a * (r * 0.25f);
        return attacker._attackIsDodged ? 0 : d;
    }

    /// <summary>Launches this kind's projectile; the base tower shoots a light bolt.</summary>
    public virtual void createAttackEffect(double damage, int damageType, GameEntity attacker, GameEntity target) =>
        Projectiles.LaunchBolt(BoltPath, attacker, target, damage, damageType);

    public virtual void OnPointerDown(PointerEventData eventData) => FieldOfViewTransform?.gameObject.SetActive(true);

    public virtual void OnPointerUp(PointerEventData eventData) => FieldOfViewTransform?.gameObject.SetActive(false);

    /// <summary>A click selects the tower: its ring and its panel show.</summary>
    public void OnPointerClick(PointerEventData eventData) => GameLogic.UI.TowerSelection.Select(this);

    /// <summary>
    /// Frees the tile, then finishes buffs and skills and destroys the object; in a battle nobody draws a
    /// tower the battle built rests in its pool instead.
    /// </summary>
    public override void DestroySelf()
    {
        if (GameControl.GameMap.Contains(mapX, mapY)) GameControl.GameMap.SetTileState(mapX, mapY, GameMap.Free);
        if (navBoxId != 0) Battle.Current.Nav?.RemoveBox(navBoxId);
        navBoxId = 0;
        if (!IsPooled)
        {
            base.DestroySelf();
            return;
        }
        if (!StartResting()) return;
        _towerSd = null;
        _hearsStatus = false;
        RestParts();
        battle.towerPool.Rest(this, battle.battleTicks);
    }

    /// <summary>The tower's kind as its template gives it.</summary>
    private int _templateId;

    protected override void Awake()
    {
        base.Awake();
        _templateId = id;
    }

    /// <summary>Parts that are entities of their own leave the battle with the tower (the small beams).</summary>
    protected virtual void RestParts() { }

    /// <summary>Puts a rested tower in the state its template gives a new one, before it is placed.</summary>
    internal override void Revive()
    {
        level = 1;
        mapX = mapY = 0;
        _towerSd = null;
        _keptHealth = double.NaN;
        _hearsStatus = false;
        navBoxId = 0;
        _pb = null;
        _tc = null;
        transform.position = Vector3.Zero;
        transform.rotation = Quaternion.Identity;
        base.Revive();
        id = _templateId;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _towerSd = null;
        _hearsStatus = false;
    }

    // The bar is only drawn: a battle nobody sees leaves it (and its transforms) alone.
    public override void updateHp()
    {
        if (bar is not null && battle.drawn && hp >= 0 && maxHp > 0) bar.updateHp((float)(hp / maxHp));
    }

    public override void updateMp()
    {
        if (bar is not null && battle.drawn && maxMp > 0) bar.updateMp((float)(mp / maxMp));
    }
}

/// <summary>The stone tower: a tower with nothing of its own.</summary>
public class TuTower : Tower
{
}

/// <summary>A tower whose head turns to its target.</summary>
public abstract class TurningTower : Tower
{
    public Transform? arrowTransform;

    private Quaternion _headRotation = Quaternion.Identity;

    protected override void Awake()
    {
        base.Awake();
        if (arrowTransform is not null) _headRotation = arrowTransform.localRotation;
    }

    internal override void Revive()
    {
        // The head holds where the shots start: it turns back to where the template has it.
        if (arrowTransform is not null) arrowTransform.localRotation = _headRotation;
        base.Revive();
    }

    public override void OnFrameUpdate()
    {
        base.OnFrameUpdate();
        if (target is not null && arrowTransform is not null) arrowTransform.LookAt(target.position, Vector3.UnitY);
    }
}

/// <summary>The archer tower: arrows.</summary>
public class ArrowTower : TurningTower
{
    public const string ArrowPath = "assets/gamelogic/res/prefab/effect/arrow.prefab";

    public override void createAttackEffect(double damage, int damageType, GameEntity attacker, GameEntity target) =>
        Projectiles.LaunchBolt(ArrowPath, attacker, target, damage, damageType);
}

/// <summary>The cannon: shells that burst and splash, with a bang on every shot.</summary>
public class CannonTower : TurningTower
{
    public const string ShellPath = "assets/gamelogic/res/prefab/effect/paodan.prefab";

    public override void createAttackEffect(double damage, int damageType, GameEntity attacker, GameEntity target) =>
        Projectiles.LaunchShell(ShellPath, attacker, target, damage, damageType);

    public override void PlayAttackSound() => GameControl.playSound("huopao");
}

/// <summary>The mage tower: poison bolts that always do magic damage.</summary>
public class WizardTower : Tower
{
    public const string PoisonPath = "assets/gamelogic/res/prefab/effect/duyao.prefab";

    public override void createAttackEffect(double damage, int damageType, GameEntity attacker, GameEntity target) =>
        Projectiles.LaunchPoison(PoisonPath, attacker, target, damage, GameConst.M_DAMAGE | (damageType & GameConst.CriticalHit));
}

/// <summary>The beam tower: a beam of its own and up to four small beams that open with its level.</summary>
public class BeamTower : Tower
{
    public const string BeamPath = "assets/gamelogic/res/prefab/effect/jiguang.prefab";

    /// <summary>Levels at which the first, second, third and fourth small beam open.</summary>
    public static readonly int[] SmallBeamLevels = { 2, 5, 10, 15 };

    public BeamSmall[] smallBeams = Array.Empty<BeamSmall>();

    public override void Init()
    {
        base.Init();
        for (int i = 0; i < smallBeams.Length; i++) smallBeams[i].gameObject.SetActive(false);
        for (int i = 0; i < SmallBeamLevels.Length; i++)
        {
            if (level < SmallBeamLevels[i]) break;
            if (i >= smallBeams.Length)
                throw new InvalidOperationException($"beam tower {id} at level {level} needs small beam {i + 1}; its template has {smallBeams.Length}");
            smallBeams[i].gameObject.SetActive(true);
            // A small beam of a tower taken from the pool woke up in its first life: it waits for its start again.
            if (smallBeams[i].awaitsStart)
            {
                smallBeams[i].awaitsStart = false;
                GameControl.RegisterNewEntity(smallBeams[i]);
            }
        }
    }

    protected override void RestParts()
    {
        for (int i = 0; i < smallBeams.Length; i++) smallBeams[i].Rest();
    }

    internal override void Revive()
    {
        for (int i = 0; i < smallBeams.Length; i++) smallBeams[i].Renew();
        base.Revive();
    }

    /// <summary>Number of small beams open at a level.</summary>
    public static int SmallBeamCount(int level)
    {
        int n = 0;
        while (n < SmallBeamLevels.Length && level >= SmallBeamLevels[n]) n++;
        return n;
    }

    public override void OnFrameUpdate()
    {
        if (isDead) return;
        base.OnFrameUpdate();
        if (isDead) return;
        for (int i = 0; i < smallBeams.Length; i++)
            if (smallBeams[i].gameObject.activeSelf) smallBeams[i].OnFrameUpdate();
    }

    public override void createAttackEffect(double damage, int damageType, GameEntity attacker, GameEntity target) =>
        Projectiles.LaunchBeam(BeamPath, attacker, target, damage, damageType);
}

/// <summary>
/// A beam tower's small emitter: an entity of its own with its own target and rhythm, and statistics copied
/// once from its tower when it first starts. Not in the tower list, so monsters never target it.
/// </summary>
public class BeamSmall : GameEntity
{
    public BeamTower? t;

    private bool _awoken;

    /// <summary>Set for a small beam of a tower taken from the pool: its tower registers it for its start when it opens.</summary>
    internal bool awaitsStart;

    protected override void Awake()
    {
        base.Awake();
        _awoken = true;
        t ??= GetComponentInParent<BeamTower>();
    }

    /// <summary>Leaves the battle with its tower, as a destroyed one does.</summary>
    internal void Rest()
    {
        if (_awoken) LeaveBattle();
    }

    /// <summary>Back to its template's state (switched off, never started) as its tower is taken from the pool.</summary>
    internal void Renew()
    {
        gameObject.SetActive(false);
        if (!_awoken) return;
        ResetEntity();
        awaitsStart = true;
    }

    public override void Init()
    {
        speed = 0;
        isDead = false;
        bodySize = 0.1f;
        updateAttr();
    }

    public void updateAttr()
    {
        var tower = t!;
        minAttack = tower.minAttack;
        maxAttack = tower.maxAttack;
        defense = tower.defense;
        magicDefense = tower.magicDefense;
        attackInterval = tower.attackInterval;
        attackTime = tower.attackTime;
        attackDodgeTime = tower.attackDodgeTime;
        attackRange = tower.attackRange;
        findTargetRange = tower.findTargetRange;
        dodge = tower.dodge;
    }

    public override float DistanceTo(GameEntity other) => Tower.GroundDistance(position, other.position);

    public override GameEntity? FindTarget() => battle.Grid.NearestEnemy(position, findTargetRange);

    public override void idelHandler()
    {
        target = FindTarget();
        if (target is not null && DistanceTo(target) <= attackRange) SetAttack();
    }

    public override void AttackTarget()
    {
        double damage = Tower.RollDamage(this, target!, t!.WuXingID, out bool critical);
        createAttackEffect(damage, GameConst.P_DAMAGE | (critical ? GameConst.CriticalHit : 0), this, target!);
        PlayAttackSound();
    }

    public void createAttackEffect(double damage, int damageType, GameEntity attacker, GameEntity target) =>
        Projectiles.LaunchBeam(BeamTower.BeamPath, attacker, target, damage, damageType);
}
