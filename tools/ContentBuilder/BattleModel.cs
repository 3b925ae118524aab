/*
 * Simulates waves of monsters against towers in fixed ticks, 30 to the second. Play runs one wave
 * per round: it asks the policy, calls RunWave, drops fallen towers and moves the wave number up
 * or down. Within a tick the towers cast and fire, then the monsters walk or strike, then due
 * shots land, and dead monsters leave the list last. Tower fire goes through a queue of shots, so
 * it hurts some ticks later, and a kill pays gold that the policy can spend. Technologies act
 * through one table of status values read by the price, spawn, damage and tower formulas.
 */
using ConfigProtobuf;
using Engine;

namespace ContentBuilder;

/// <summary>
/// A small stand-in for the battle, used to check the balance of the configuration: monsters come through
/// the open gates on the wave schedule with the game's health, attack, speed and gold formulas, walk in
/// straight lines to the nearest tower within 5 units (else the castle) and attack it; towers shoot the
/// nearest monster in range with the game's statistics, rhythm, element relation and projectile delays
/// (shells splash, poison corrodes, beam towers add small beams by level). A player policy builds towers
/// on the cells around the castle and spends gold. Left out: tower and player-cast skills, adverts,
/// monster kinds' special attacks and projectiles, walking around obstacles. At most 8 monsters can attack
/// one tower (12 the castle) at a time, as bodies around it leave no more room.
/// </summary>
public sealed class BattleModel
{
    /// <summary>
    /// Row is the attacker's element minus 1, column the defender's; each point is worth 25% of the
    /// attack. Element 1 against 2 reads 2, so +50%; against 3 it reads -1, so -25%.
    /// </summary>
    private static readonly int[,] Relation =
        { { 0, 2, -1, -2, 1 }, { -2, 0, 1, -1, 2 }, { 1, -1, 0, 2, -2 }, { 2, 1, -2, 0, -1 }, { -1, -2, 2, 1, 0 } };

    /// <summary>The built-in waves: per group the delay in seconds, the base counts of its sub-groups and whether it is a boss group.</summary>
    public static readonly (int Delay, int[] Counts, bool Boss)[][] Waves = BuildWaves();

    /// <summary>
    /// The order matters: a wave uses the first _gates entries, and BuildCells favours the side of
    /// the first one.
    /// </summary>
    private static readonly (float X, float Z)[] Gates = [(0, 10.5f), (10.5f, 0), (0, -10.5f), (-10.5f, 0)];
    private static readonly (float X, float Z)[] Cells = BuildCells();

    private readonly Configs _config;
    private readonly UniformRandom _rnd;
    /// <summary>
    /// Status values by buff type, mostly fractions such as 0.1 for 10%. A missing type reads as 0,
    /// which leaves the formulas unchanged.
    /// </summary>
    private readonly Dictionary<int, float> _status = new();
    private List<Monster> _monsters = new();
    private List<Shot> _shots = new();
    private int _tick;
    private int _gates;
    private double _castleHp;

    public BattleModel(Configs config, int seed)
    {
        _config = config;
        _rnd = new UniformRandom(seed);
        foreach (int id in config.Towers.Keys) Levels[id] = 1;
    }

    public double Gold { get; set; } = 250;
    public int Wave { get; private set; } = 1;
    /// <summary>
    /// The level at which the next tower of an id is built. Standing towers keep the level they
    /// were built with.
    /// </summary>
    public Dictionary<int, int> Levels { get; } = new();
    public Dictionary<int, int> Technologies { get; } = new();
    public List<Tower> Towers { get; } = new();
    /// <summary>
    /// Reset at the start of a wave, unlike Rounds, which counts on across calls of Play.
    /// </summary>
    public int Kills { get; private set; }
    public int Rounds { get; private set; }

    /// <summary>Asked every half second of a wave and before each wave: may build towers and spend gold.</summary>
    public Action<BattleModel>? Policy { get; set; }

    /// <summary>Asked after a lost wave: true when the player closes the advert and so loses every tower.</summary>
    public Func<BattleModel, bool>? DeclinesAdvert { get; set; }

    public float Status(int kind) => _status.GetValueOrDefault(kind);

    /// <summary>
    /// The wave rounded up to a multiple of 5, at most 40: wave 1 gives 5, wave 5 still 5, wave 6
    /// gives 10.
    /// </summary>
    public int TowerLimit => Math.Min(40, Wave % 5 == 0 ? Wave : Wave + 5 - Wave % 5);

    /// <summary>
    /// Level 1 gives the base, rounded up; each further level multiplies by the factor before
    /// rounding. Base 10, factor 1.5, level 3: 22.5 becomes 23.
    /// </summary>
    public static double Curve(float b, float factor, int level) => MathF.Ceiling(MathF.Pow(factor, level - 1) * b);

    public double BuildPrice(int id)
    {
        var t = _config.Towers[id];
        return Curve(t.CostGoldNum1, t.CostGoldNum2, Levels[id]) * (1 - Status(9));
    }

    /// <summary>
    /// Only quotes the price. The caller has to lower Gold and raise Levels itself, while Build
    /// takes its own payment.
    /// </summary>
    public double UpgradePrice(int id)
    {
        var t = _config.Towers[id];
        return Curve(t.UpgradeGoldNum1, t.UpgradeGoldNum2, Levels[id]);
    }

    public static double TechnologyPrice(TechnologyConfig t, int lv) => Math.Ceiling(t.UpgradeCostGold * MathF.Pow(2, lv));

    /// <summary>Raises a technology by one level and sets its status values, as the technology screen does.</summary>
    public void LearnTechnology(TechnologyConfig t)
    {
        int lv = Technologies.GetValueOrDefault(t.Id) + 1;
        Technologies[t.Id] = lv;
        // The value is set to level times amount, not added to the old one: 0.05 at level 3 gives
        // 0.15. It must be stored before the towers refresh below, because Refresh reads it.
        for (int i = 0; i < t.BuffTypes.Count; i++)
            if (t.BuffTypes[i] is not (1 or 2)) _status[t.BuffTypes[i]] = lv * t.BuffTypesVaule[i];
        // Towers recompute (and refill) their statistics when a tower status changes.
        if (t.BuffTypes.Any(b => b is >= 3 and <= 9))
            foreach (var tower in Towers) tower.Refresh(refill: true);
    }

    public bool Build(int id)
    {
        // Towers that fell in the current wave still count here and still hold their cells until
        // Play removes them after the wave.
        if (Towers.Count >= TowerLimit) return false;
        double price = BuildPrice(id);
        if (Gold < price) return false;
        var used = Towers.Select(t => (t.X, t.Z)).ToHashSet();
        // First cannot run out: there are 396 cells and at most 40 towers. Comparing floats
        // exactly works because a tower keeps its cell's coordinates unchanged.
        var cell = Cells.First(c => !used.Contains(c));
        Gold -= price;
        var tower = new Tower(this, _config.Towers[id], Levels[id], cell.X, cell.Z);
        Towers.Add(tower);
        return true;
    }

    /// <summary>
    /// A boss has the health of a normal monster 20 waves later. Wave 1 normal: 15 * 4 * 1.5 = 90;
    /// wave 5 boss: 1.1^24 * 15 rounds up to 148, so 888. Spawn repeats this formula and then
    /// applies status 11 to bosses, so change both together.
    /// </summary>
    public static double MonsterHp(int wave, bool boss) => MathF.Ceiling(MathF.Pow(1.1f, boss ? wave + 19 : wave - 1) * 15) * 4 * 1.5;

    /// <summary>
    /// Rounded up before the boss bonus, so a boss can pay a fraction: wave 5 gives 13, its boss
    /// 19.5.
    /// </summary>
    public static double KillGold(int wave, bool boss)
    {
        double g = MathF.Ceiling(MathF.Pow(1.05f, wave - 1) * 10);
        return boss ? g * 1.5 : g;
    }

    public static int OpenGates(int wave) => 1 + (wave > 10 ? 1 : 0) + (wave > 20 ? 1 : 0) + (wave > 30 ? 1 : 0);

    /// <summary>Plays waves until <paramref name="stopAfterWave"/> is won or <paramref name="maxRounds"/> waves were played; returns (wave, won) per round.</summary>
    public List<(int Wave, bool Won)> Play(int stopAfterWave, int maxRounds)
    {
        var history = new List<(int, bool)>();
        // A loss moves the wave back, so the round limit is what ends a run that is stuck. Rounds
        // is not reset here, so the limit covers earlier calls too.
        while (Wave <= stopAfterWave && Rounds < maxRounds)
        {
            Rounds++;
            Policy?.Invoke(this);
            int w = Wave;
            bool won = RunWave();
            // Removing the fallen frees their cells and places under the limit. Survivors carry
            // their damage into the next wave.
            Towers.RemoveAll(t => t.Dead);
            history.Add((w, won));
            if (won) Wave = Math.Min(1000, w + 1);
            else
            {
                Wave = Math.Max(1, w - 1);
                if (DeclinesAdvert?.Invoke(this) == true) Towers.Clear();
            }
        }
        return history;
    }

    private bool RunWave()
    {
        // The five wave layouts repeat: wave 7 uses index 1, and multiples of 5 use index 4, the
        // one with the boss.
        var groups = Waves[(Wave % 5 == 0 ? 5 : Wave % 5) - 1];
        _gates = OpenGates(Wave);
        // Each further gate adds a quarter to the group sizes, and the count is cut to a whole
        // number: with four gates 3 becomes 5 (5.25), while a single boss stays one.
        float factor = (_gates - 1) * 0.25f + 1;
        _monsters = new List<Monster>();
        _shots = new List<Shot>();
        Kills = 0;
        _castleHp = 1000.0 * (1 + Technologies.GetValueOrDefault(1000));
        int group = 0, counter = 0;
        // The wave may last 18000 ticks, ten minutes; running out of time counts as a loss.
        for (_tick = 1; _tick < 30 * 600; _tick++)
        {
            // The policy may add towers, so it must run before the loop over Towers starts;
            // changing the list inside that loop would throw.
            if (_tick % 15 == 0) Policy?.Invoke(this);
            // The counter restarts with each group, so a delay runs from the previous group's
            // arrival: delays 1 and 3 spawn at ticks 30 and 120. A delay must be at least 1, as
            // the counter is already 1 when first compared.
            if (group < groups.Length && ++counter == groups[group].Delay * 30)
            {
                counter = 0;
                var g = groups[group++];
                foreach (int n in g.Counts)
                    for (int k = 0, count = (int)(factor * n); k < count; k++) Spawn(g.Boss);
            }
            foreach (var t in Towers)
            {
                if (t.Dead) continue;
                SkillStep(t);
                TowerStep(t, t);
                foreach (var b in t.SmallBeams) TowerStep(b, t);
            }
            MonsterStep();
            ShotStep();
            // Removal waits until all steps are over, so no loop above sees the list change. The
            // castle is checked before the win: if it falls on the tick the last monster dies, the
            // wave is lost.
            _monsters.RemoveAll(m => m.Dead);
            if (_castleHp <= 0) return false;
            if (group >= groups.Length && _monsters.Count == 0) return true;
        }
        return false;
    }

    private void Spawn(bool boss)
    {
        int w = Wave;
        float p = MathF.Pow(1.1f, boss ? w + 19 : w - 1);
        // Health and attack grow by 10% a wave from bases 15 and 12. In wave 1 the attack lies
        // between 18 and about 21.6.
        double a = MathF.Ceiling(p * 15), b = MathF.Ceiling(p * 12);
        double hp = a * 4 * 1.5;
        if (boss) hp *= 1 - Status(11);
        // Defence is a percentage, cut to a whole number: with status 10 at 0.1, 13.5 becomes 13.
        int def = (int)((1 - Status(10)) * 15);
        var m = new Monster
        {
            Hp = hp, MinAttack = b * 1.5, MaxAttack = b * 1.2000000476837158 * 1.5, Defense = def,
            Speed = _rnd.Range(0.033f, 0.05f), Boss = boss, Element = _rnd.Range(1, 6),
        };
        // This draw and the element's rely on Range leaving out its whole-number upper bound;
        // otherwise they would index past Gates or Relation.
        var gate = Gates[_rnd.Range(0, _gates)];
        int g = _rnd.Range(-10, 10);
        // Monsters spread along the side their gate is on and start slightly inward of it.
        if (gate.X != 0) { m.X = gate.X - MathF.CopySign(_rnd.Value, gate.X); m.Z = g; }
        else { m.X = -g; m.Z = gate.Z - MathF.CopySign(_rnd.Value, gate.Z); }
        _monsters.Add(m);
    }

    /// <summary>
    /// e is the shooter, a tower or one of its small beams, with its own target and counter; owner
    /// supplies the element and the kind of shot.
    /// </summary>
    private void TowerStep(Tower e, Tower owner)
    {
        // A target is kept until it is one unit beyond the range, so a monster at the edge does
        // not make the tower switch back and forth. With range 5 it is picked up to 5 and kept up
        // to 6.
        if (e.Target is null || e.Target.Dead || Distance(e.X, e.Z, e.Target.X, e.Target.Z) > e.Range + 1f)
        {
            e.Target = null;
            float best = float.MaxValue;
            foreach (var m in _monsters)
            {
                if (m.Dead) continue;
                float dist = Distance(e.X, e.Z, m.X, m.Z);
                if (dist <= e.Range && dist <= best) { best = dist; e.Target = m; }
            }
            // Without a target the counter stands still, and the rhythm resumes from there when a
            // monster comes in range.
            if (e.Target is null) return;
        }
        int n = ++e.Counter;
        if (n == e.DodgeFrame) e.Dodged = e.Target.Dodge > 0 && e.Target.Dodge >= _rnd.Range(0, 100);
        if (n == e.HitFrame)
        {
            double attack = e.MinAttack + (e.MaxAttack - e.MinAttack) * _rnd.Value;
            double damage = attack;
            float crit = Status(12);
            // Status 12 both enables critical hits and sets their bonus. At 0 no random number is
            // drawn, so learning it shifts the later draws of a seed.
            if (crit > 0 && _rnd.Value <= 0.3f) damage = attack + attack * crit;
            // The element bonus is taken from the plain attack and so adds to a critical hit:
            // attack 10, critical 0.5 and relation 2 give 10 + 5 + 5 = 20.
            damage += attack * (Relation[owner.Element - 1, e.Target.Element - 1] * 0.25f);
            float dist = Distance(e.X, e.Z, e.Target.X, e.Target.Z);
            // A shell remembers where the target stood at firing, as the centre of its splash. At
            // distance 5 it needs 16 + 20 = 36 ticks, any other shot 10.
            if (owner.Kind == TowerKind.Cannon)
                _shots.Add(new Shot(_tick + (int)MathF.Ceiling(dist / 0.33f) + 20, ShotKind.Shell, e.Target, damage, owner, e.Target.X, e.Target.Z));
            else
                _shots.Add(new Shot(_tick + Math.Max(1, (int)(dist / 0.5f)), owner.Kind == TowerKind.Wizard ? ShotKind.Poison : ShotKind.Bolt, e.Target, damage, owner, 0, 0));
        }
        else if (n >= e.Interval) e.Counter = 0;
    }

    /// <summary>
    /// The tower skills that keep an army standing: heals over time (buff 1000), one-off heals (1002) and mana
    /// over time (1001), cast at level 1 whenever off cooldown and paid for with mana. Their amounts are applied
    /// at the cast; a target already under the same buff is skipped, as the game does.
    /// </summary>
    private void SkillStep(Tower caster)
    {
        foreach (var sk in caster.Skills)
        {
            if (sk.Cooling > 0) { sk.Cooling--; continue; }
            var cfg = sk.Config;
            // The added terms are the level 1 surcharges, cut to whole numbers: 1 mana here and 0
            // ticks of cooldown below. A free skill stays free.
            int cost = cfg.CostMp == 0 ? 0 : cfg.CostMp + (int)(1.5 * 1);
            // Set before the mana check, so a caster short of mana waits a whole cooldown before
            // it tries again.
            sk.Cooling = cfg.Cd + (int)(0.5 * 1);
            if (caster.Mp < cost) continue;
            caster.Mp -= cost;
            int buffId = cfg.BuffIds[0];
            var buff = _config.Buffs[buffId];
            // A count of 1 means the caster itself. Otherwise the nearest standing towers in range
            // are taken, the caster included at distance 0.
            IEnumerable<Tower> targets = cfg.FindTargetCount == 1
                ? [caster]
                : Towers.Where(t => !t.Dead).Select(t => (t, d: Distance(t.X, t.Z, caster.X, caster.Z)))
                    .Where(x => x.d <= caster.Range).OrderBy(x => x.d).Take(cfg.FindTargetCount).Select(x => x.t);
            float amount = buff.Params.Count > 0 ? 1 * buff.Params[0] : 0;
            // The heal over time is paid at once: 0.05 with duration 90 and interval 30 gives 3
            // ticks, so 15% of the maximum.
            int ticks = buffId == 1002 ? 1 : buff.Duration / Math.Max(1, buff.AttackInterval);
            foreach (var t in targets)
            {
                if (t.BuffUntil.GetValueOrDefault(buffId) > _tick) continue;
                t.BuffUntil[buffId] = _tick + buff.Duration;
                if (buffId == 1001) t.Mp = Math.Min(t.MaxMp, t.Mp + amount * t.MaxMp * ticks);
                else t.Hp = Math.Min(t.MaxHp, t.Hp + amount * t.MaxHp * ticks);
            }
        }
    }

    private void MonsterStep()
    {
        // Attackers per target, counted afresh each tick. Monsters earlier in the list get the
        // places first.
        var engaged = new Dictionary<object, int>();
        foreach (var m in _monsters)
        {
            if (m.Dead) continue;
            Tower? target = null;
            float best = float.MaxValue;
            foreach (var t in Towers)
            {
                if (t.Dead) continue;
                float dist = Distance(t.X, t.Z, m.X, m.Z);
                if (dist <= 5 && dist < best) { best = dist; target = t; }
            }
            float tx = target?.X ?? 0, tz = target?.Z ?? 0;
            float reach = target is null ? 2.5f : 2f;
            float d = target is null ? Distance(0, 0, m.X, m.Z) : best;
            // Targets are chosen anew each tick, so a tower built nearby can divert a monster. As
            // reach is above 0, the division by d is safe from zero.
            if (d > reach)
            {
                m.X += (tx - m.X) / d * m.Speed;
                m.Z += (tz - m.Z) / d * m.Speed;
                continue;
            }
            // The model itself stands for the castle, since a dictionary key cannot be null.
            object key = (object?)target ?? this;
            int busy = engaged.GetValueOrDefault(key);
            // A monster without a place waits, and its attack counter does not advance.
            if (busy >= (target is null ? 12 : 8)) continue;
            engaged[key] = busy + 1;
            int n = ++m.Counter;
            // The dodge is rolled 7 ticks before the blow at 15. The cycle is 30 ticks, so one
            // blow a second; the castle neither dodges nor has defence or an element.
            if (n == 8) m.Dodged = target is not null && target.Dodge > 0 && target.Dodge >= _rnd.Range(0, 100);
            if (n == 15)
            {
                double attack = m.MinAttack + (m.MaxAttack - m.MinAttack) * _rnd.Value;
                if (target is null) _castleHp -= attack;
                else if (!m.Dodged)
                {
                    double damage = attack + attack * (Relation[m.Element - 1, target.Element - 1] * 0.25f);
                    target.Hp -= damage - damage * target.Defense / 100;
                    if (target.Hp <= 0) { target.Hp = 0; target.Dead = true; }
                }
            }
            else if (n >= 30) m.Counter = 0;
        }
    }

    private void ShotStep()
    {
        // Collected in a new list because poison adds shots while _shots is being read.
        var pending = new List<Shot>();
        foreach (var s in _shots)
        {
            if (s.Due > _tick) { pending.Add(s); continue; }
            // A shot whose target has died is dropped; for a shell that means no splash either.
            if (s.Target.Dead) continue;
            switch (s.Kind)
            {
                case ShotKind.Shell:
                    Hurt(s.Target, s.Damage, s.Target.Defense);
                    foreach (var m in _monsters)
                    {
                        if (m == s.Target || m.Dead) continue;
                        float dist = Distance(m.X, m.Z, s.X, s.Z);
                        // Splash fades evenly to nothing at 3 units and meets half the defence: at
                        // 1.5 units half the damage lands, against defence 7 instead of 15.
                        if (dist <= 3f) Hurt(m, s.Damage * (1 - dist / 3), m.Defense / 2);
                    }
                    break;
                case ShotKind.Poison:
                    Hurt(s.Target, s.Damage, s.Target.Defense);
                    if (!s.Target.Dead && !s.Target.Poisoned)
                    {
                        // The mark is not cleared, so a monster is poisoned once in its life. With
                        // the fallback values corrosion follows after 30, 60 and 90 ticks.
                        s.Target.Poisoned = true;
                        var buff = _config.Buffs.GetValueOrDefault(1008);
                        int every = Math.Max(1, buff?.AttackInterval ?? 30), ticks = (buff?.Duration ?? 90) / every;
                        for (int k = 1; k <= ticks; k++) pending.Add(new Shot(_tick + k * every, ShotKind.Corrosion, s.Target, 0, s.Owner, 0, 0));
                    }
                    break;
                case ShotKind.Corrosion:
                    // Rolled when it lands, from the owner's current attack, without critical or
                    // element bonus.
                    Hurt(s.Target, s.Owner.MinAttack + (s.Owner.MaxAttack - s.Owner.MinAttack) * _rnd.Value, s.Target.Defense);
                    break;
                default:
                    Hurt(s.Target, s.Damage, s.Target.Defense);
                    break;
            }
        }
        _shots = pending;
    }

    private void Hurt(Monster m, double damage, int defense)
    {
        // Guards the reward: a monster hit again on the tick it died must not pay twice.
        if (m.Dead) return;
        m.Hp -= damage - damage * defense / 100;
        if (m.Hp > 0) return;
        m.Dead = true;
        Kills++;
        Gold += KillGold(Wave, m.Boss);
    }

    private static float Distance(float ax, float az, float bx, float bz) => MathF.Sqrt((ax - bx) * (ax - bx) + (az - bz) * (az - bz));

    private static (int, int[], bool)[][] BuildWaves()
    {
        var waves = new (int, int[], bool)[5][];
        for (int slot = 1; slot <= 5; slot++)
        {
            var list = new List<(int, int[], bool)> { (slot == 1 ? 1 : 3, [3, 6], false) };
            // Groups grow by 3 up to a size set by the slot: slot 1 gives 9, 12, 15; slot 5 goes
            // on to 27, and then the boss follows.
            for (int n = 9; n <= 9 + 3 * (slot + 1); n += 3) list.Add((3, [n], false));
            if (slot == 5) list.Add((5, [1], true));
            waves[slot - 1] = list.ToArray();
        }
        return waves;
    }

    /// <summary>Cell centres around the castle, nearest ring first, the side facing the first gate first.</summary>
    private static (float, float)[] BuildCells()
    {
        var cells = new List<(float Ring, float Side, float Across, float X, float Z)>();
        for (int x = 0; x < 20; x++)
            for (int y = 0; y < 20; y++)
            {
                if (x is 9 or 10 && y is 9 or 10) continue;
                float wx = x - 10 + 0.5f, wz = y - 10 + 0.5f;
                // Ring is the larger of the two distances to the castle. Negating z puts the first
                // gate's side first, then cells near the middle line, so the first cell is (-0.5,
                // 1.5).
                cells.Add((Math.Max(Math.Abs(wx), Math.Abs(wz)), -wz, Math.Abs(wx), wx, wz));
            }
        return cells.OrderBy(c => c.Ring).ThenBy(c => c.Side).ThenBy(c => c.Across).ThenBy(c => c.X).Select(c => (c.X, c.Z)).ToArray();
    }

    public enum TowerKind { Bolt, Cannon, Wizard, Beam }

    private enum ShotKind { Bolt, Shell, Poison, Corrosion }

    /// <summary>
    /// Due is the tick of landing. X and Z matter only to shells, and corrosion ignores Damage.
    /// </summary>
    private sealed record Shot(int Due, ShotKind Kind, Monster Target, double Damage, Tower Owner, float X, float Z);

    public sealed class TowerSkill(SkillConfig config)
    {
        public SkillConfig Config { get; } = config;
        public int Cooling;
    }

    public sealed class Monster
    {
        public float X, Z, Speed;
        public double Hp, MinAttack, MaxAttack;
        public int Defense, Element, Counter;
        public bool Boss, Dead, Poisoned, Dodged;
        public int Dodge => 0;
    }

    public sealed class Tower
    {
        private readonly BattleModel _model;

        public Tower(BattleModel model, TowerConfig config, int level, float x, float z)
        {
            _model = model;
            Config = config;
            Level = level;
            X = x;
            Z = z;
            Kind = config.Name switch
            {
                "CannonTower" => TowerKind.Cannon,
                "WizardTower" => TowerKind.Wizard,
                "BeamTower" => TowerKind.Beam,
                _ => TowerKind.Bolt,
            };
            // Must stay within 1 to 5, as it indexes Relation; any other value becomes 1.
            Element = config.Wuxing is >= 1 and <= 5 ? config.Wuxing : 1;
            foreach (int id in config.Skills)
            {
                // SkillStep reads the first buff without checking, so skills without one must be
                // left out here.
                if (!model._config.Skills.TryGetValue(id, out var sk) || sk.BuffIds.Count == 0) continue;
                if (sk.FindTargetType == 1 && sk.BuffIds[0] is 1000 or 1001 or 1002) Skills.Add(new TowerSkill(sk));
            }
            Refresh(refill: true);
            if (Kind == TowerKind.Beam)
                foreach (int threshold in new[] { 2, 5, 10, 15 })
                    if (level >= threshold) SmallBeams.Add(new Tower(this));
        }

        /// <summary>A small beam: the tower's copy of the attack values, with its own target and rhythm.</summary>
        private Tower(Tower owner)
        {
            _model = owner._model;
            Config = owner.Config;
            Level = owner.Level;
            X = owner.X;
            Z = owner.Z;
            // Being a Bolt, a small beam gets no beams of its own, which ends the recursion in
            // Refresh.
            Kind = TowerKind.Bolt;
            Element = owner.Element;
            Refresh(refill: true);
        }

        public TowerConfig Config { get; }
        public int Level { get; }
        public float X { get; }
        public float Z { get; }
        public TowerKind Kind { get; }
        public int Element { get; }
        public List<Tower> SmallBeams { get; } = new();
        public List<TowerSkill> Skills { get; } = new();
        public Dictionary<int, int> BuffUntil { get; } = new();
        public double Hp, MaxHp, Mp, MaxMp, MinAttack, MaxAttack;
        public int Defense, Interval, HitFrame, DodgeFrame, Dodge, Counter;
        public float Range;
        public bool Dead, Dodged;
        public Monster? Target;

        /// <summary>
        /// The tower's statistics at its level and the current statuses (no camp or element bonus: it follows
        /// the clock). Health is refilled only when the game refills it: at creation and on a status change.
        /// </summary>
        public void Refresh(bool refill)
        {
            var c = Config;
            float s(int k) => _model.Status(k);
            MaxHp = Curve(c.HpNum1, c.HpNum2, Level) * (1 + s(7));
            MaxMp = Curve(c.MpNum1, c.MpNum2, Level) * (1 + s(8));
            MinAttack = Curve(c.AtkNum1, c.AtkNum2, Level);
            MaxAttack = MinAttack * 1.5;
            Defense = (int)((s(4) + 1) * c.Def);
            // Seconds become ticks, shortened by status 3: one second at 0.2 gives 24 ticks, with
            // the dodge roll at 6 and the hit at 12.
            Interval = (int)Math.Round((1 - s(3)) * (c.AttackInterval * 30));
            HitFrame = (int)Math.Round(Interval * 0.5);
            DodgeFrame = (int)Math.Round(Interval * 0.25);
            Range = (s(6) + 1) * c.AttackRange;
            Dodge = (int)Math.Round((s(5) + 1) * c.Dodge);
            // A fallen tower must not get health back while it waits for removal.
            if (refill && !Dead)
            {
                Hp = MaxHp;
                Mp = MaxMp;
            }
            foreach (var b in SmallBeams) b.Refresh(refill);
        }
    }
}
