using System.Numerics;
using Engine;
using GameLib.Utils;
using GameLogic.Control;
using GameLogic.Data;
using Color = Engine.Color;

namespace GameLogic.Map;

/// <summary>
/// What the player sees of the ticks' events, drawn from fixed pools so a long battle allocates nothing new:
/// floating damage numbers over monsters (coloured by the kind of damage, a skill's larger and in its own
/// colour, a critical hit's largest with a "!"), a burst of sparks where a monster dies with "+gold" beside its coin, a puff of dust where a
/// tower is built and a golden one where its kind is upgraded, rubble and dust where one falls. Reads <see cref="BattleEvents"/> and writes only
/// <see cref="WorldMarks"/> and its own rubble pieces.
/// </summary>
public sealed class BattleFeedback
{
    static BattleFeedback() => StaticReset.Register(ResetForTests);

    /// <summary>Show floating damage numbers (a setting, kept with the desktop settings).</summary>
    public static bool DamageNumbers = true;

    public const int MaxFloaters = 160;
    public const int MaxSparks = 700;
    public const int RubblePieces = 48;

    public static Color Physical => ColourPalette.Current.Physical;
    public static Color Magic => ColourPalette.Current.Magic;
    public static Color Elemental => ColourPalette.Current.Elemental;
    public static Color Holy => ColourPalette.Current.Holy;
    public static Color SkillHit => ColourPalette.Current.Skill;
    public static Color CriticalHit => ColourPalette.Current.Critical;

    /// <summary>Heights of the numbers in pixels of a 720-pixel window: a plain hit, a skill's, a critical hit's.</summary>
    public const float HitSize = 18f, SkillSize = 26f, CriticalSize = 30f;
    public static readonly Color GoldText = new(1f, 0.84f, 0.25f);

    private struct Floater
    {
        public Vector3 At;
        public float Age, Life, Size, Rise;
        public string Text;
        public Color Color;
    }

    private struct Spark
    {
        public Vector3 At, Velocity;
        public float Age, Life, Size;
        public Color Color;
    }

    private readonly Floater[] _floaters = new Floater[MaxFloaters];
    private readonly DamageNumberPool _numbers = new();
    private readonly Spark[] _sparks = new Spark[MaxSparks];
    private int _nextFloater, _nextSpark, _nextRubble;
    private readonly GameObject?[] _rubble = new GameObject?[RubblePieces];
    private readonly float[] _rubbleAge = new float[RubblePieces];
    private readonly Vector3[] _rubbleAt = new Vector3[RubblePieces];
    private GameObject? _rubbleRoot;
    private uint _seed = 2463534242;
    private int _seenFrame = -1;

    /// <summary>Active numbers, sparks and rubble pieces (the frame-time overlay counts them as effects).</summary>
    public int ActiveCount { get; private set; }

    public void Update(float dt)
    {
        if (BattleEvents.frame == Time.frameCount && _seenFrame != Time.frameCount)
        {
            _seenFrame = Time.frameCount;
            TakeEvents();
        }
        var built = BattleEvents.built;
        for (int i = 0; i < built.Count; i++) Puff(built[i], new Color(0.92f, 0.88f, 0.78f, 0.55f), 16, 1.6f);
        BattleEvents.ForgetBuilt();
        PuffUpgrades();

        _numbers.Update(dt);
        _numbers.Emit(WorldMarks.Labels);
        int active = _numbers.Count;
        for (int i = 0; i < _floaters.Length; i++)
        {
            ref var f = ref _floaters[i];
            if (f.Life <= 0) continue;
            f.Age += dt;
            if (f.Age >= f.Life)
            {
                f.Life = 0;
                continue;
            }
            active++;
            var (up, alpha, pop) = DamageNumberPool.Motion(f.Age / f.Life);
            var at = f.At + new Vector3(0, f.Rise * up, 0);
            WorldMarks.Labels.Add(new WorldMarks.Label(at, f.Text, f.Size * pop, f.Color with { a = alpha }));
        }
        for (int i = 0; i < _sparks.Length; i++)
        {
            ref var s = ref _sparks[i];
            if (s.Life <= 0) continue;
            s.Age += dt;
            if (s.Age >= s.Life)
            {
                s.Life = 0;
                continue;
            }
            active++;
            s.Velocity.Y -= 4f * dt;
            s.Velocity *= 1f - 2.5f * dt;
            s.At += s.Velocity * dt;
            if (s.At.Y < 0.02f) s.At.Y = 0.02f;
            float t = s.Age / s.Life;
            WorldMarks.Sparks.Add(new WorldMarks.Spark(s.At, s.Size * (1f - 0.5f * t), s.Color with { a = s.Color.a * (1f - t) }));
        }
        for (int i = 0; i < _rubble.Length; i++)
        {
            var piece = _rubble[i];
            if (piece is null || !piece.activeSelf) continue;
            _rubbleAge[i] += dt;
            active++;
            // Lies for a while, then sinks into the ground.
            float sink = MathF.Max(0f, _rubbleAge[i] - 3f) * 0.12f;
            piece.transform.position = _rubbleAt[i] - new Vector3(0, sink, 0);
            if (_rubbleAge[i] > 5f) piece.SetActive(false);
        }
        ActiveCount = active;
    }

    private void TakeEvents()
    {
        if (DamageNumbers)
        {
            var damages = BattleEvents.damages;
            for (int i = 0; i < damages.Count; i++)
            {
                var d = damages[i];
                if (!d.OnMonster || d.Amount < 0.5f) continue;
                _numbers.Add(d.Target, d.Position, d.Amount, LookOf(d), d.DamageType);
            }
        }
        else if (_numbers.Count > 0) _numbers.Clear();
        var deaths = BattleEvents.deaths;
        for (int i = 0; i < deaths.Count; i++) Burst(deaths[i]);
        var coins = BattleEvents.coins;
        for (int i = 0; i < coins.Count; i++)
            if (coins[i].Gold > 0)
                Float(coins[i].Position + new Vector3(-0.45f, 0.9f, 0), "+" + LibUtil.ShowDoubleInShortString(coins[i].Gold), 17f, GoldText, 1.2f, 0.9f);
        var fallen = BattleEvents.fallen;
        for (int i = 0; i < fallen.Count; i++) Rubble(fallen[i]);
    }

    /// <summary>
    /// How a hit's number reads: a skill's larger in the skill colour, a critical hit's largest, in the
    /// palette's critical colour with a "!" and a little longer on screen, others by the kind of damage.
    /// </summary>
    internal static (string Text, float Size, Color Colour, float Life) Number(in BattleEvents.Damage d)
    {
        var look = LookOf(d);
        var (size, colour) = DamageNumberPool.Style(look, d.DamageType);
        return (DamageNumberPool.TextOf(d.Amount, look == DamageNumberPool.Look.Critical), size, colour, DamageNumberPool.LifeOf(look));
    }

    /// <summary>A hit's look: a skill's damage keeps the skill's look, even when it was critical.</summary>
    private static DamageNumberPool.Look LookOf(in BattleEvents.Damage d) =>
        d.Skill ? DamageNumberPool.Look.Skill : d.Critical ? DamageNumberPool.Look.Critical : DamageNumberPool.Look.Hit;

    /// <summary>A plain hit's colour by the kind of damage.</summary>
    internal static Color KindColour(int damageType) => damageType switch
    {
        GameConst.M_DAMAGE => Magic,
        GameConst.E_DAMAGE => Elemental,
        GameConst.Holy_DAMAGE => Holy,
        _ => Physical,
    };

    private readonly Dictionary<Tower, int> _levels = new();
    private readonly List<Tower> _gone = new();

    /// <summary>A golden puff at every tower whose level rose since the last frame (its kind was upgraded).</summary>
    private void PuffUpgrades()
    {
        var towers = GameControl.Towers;
        for (int i = 0; i < towers.Count; i++)
        {
            var t = towers[i];
            // A tower takes its level with its kind when it starts; before that it has none to compare.
            if (t._tc is null) continue;
            if (_levels.TryGetValue(t, out int was) && t.level > was) Puff(t.transform.position, new Color(1f, 0.85f, 0.35f, 0.7f), 18, 1.3f);
            _levels[t] = t.level;
        }
        if (Time.frameCount % 150 != 0) return;
        foreach (var t in _levels.Keys)
            if (!Engine.Object.IsAlive(t) || t.isDead) _gone.Add(t);
        foreach (var t in _gone) _levels.Remove(t);
        _gone.Clear();
    }

    private void Float(Vector3 at, string text, float size, Color colour, float life, float rise)
    {
        ref var f = ref _floaters[_nextFloater];
        _nextFloater = (_nextFloater + 1) % _floaters.Length;
        f = new Floater { At = at, Age = 0, Life = life, Size = size, Rise = rise, Text = text, Color = colour };
    }

    private void Burst(Vector3 at)
    {
        for (int i = 0; i < 12; i++)
        {
            float angle = Random() * MathF.Tau;
            float speed = 1.5f + Random() * 2f;
            var colour = i % 3 == 0 ? new Color(1f, 0.95f, 0.7f, 0.9f) : new Color(1f, 0.5f + Random() * 0.3f, 0.15f, 0.85f);
            AddSpark(at + new Vector3(0, 0.35f, 0), new Vector3(MathF.Cos(angle) * speed, 1.5f + Random() * 2f, MathF.Sin(angle) * speed), 0.5f + Random() * 0.3f, 0.22f + Random() * 0.12f, colour);
        }
    }

    private void Puff(Vector3 at, Color colour, int count, float spread)
    {
        for (int i = 0; i < count; i++)
        {
            float angle = i * MathF.Tau / count + Random() * 0.3f;
            AddSpark(at + new Vector3(0, 0.1f, 0), new Vector3(MathF.Cos(angle) * spread, 0.6f + Random() * 0.6f, MathF.Sin(angle) * spread), 0.7f, 0.45f, colour);
        }
    }

    private void Rubble(Vector3 at)
    {
        Puff(at, new Color(0.7f, 0.62f, 0.52f, 0.6f), 14, 1.2f);
        _rubbleRoot ??= new GameObject("Rubble");
        for (int i = 0; i < 6; i++)
        {
            int slot = _nextRubble;
            _nextRubble = (_nextRubble + 1) % _rubble.Length;
            var piece = _rubble[slot];
            if (piece is null || piece.IsDestroyed)
            {
                piece = BattleLook.Part(_rubbleRoot, "Stone", PrimitiveMesh.Box, new Color(0.5f, 0.47f, 0.43f), Vector3.Zero, Vector3.One);
                _rubble[slot] = piece;
            }
            float size = 0.12f + Random() * 0.18f;
            var place = at + new Vector3((Random() - 0.5f) * 0.9f, size * 0.4f, (Random() - 0.5f) * 0.9f);
            piece.transform.localScale = new Vector3(size, size * 0.7f, size * 1.2f);
            piece.transform.localEulerAngles = new Vector3(Random() * 40f, Random() * 360f, Random() * 40f);
            piece.transform.position = place;
            _rubbleAt[slot] = place;
            _rubbleAge[slot] = 0;
            piece.SetActive(true);
        }
    }

    private void AddSpark(Vector3 at, Vector3 velocity, float life, float size, Color colour)
    {
        ref var s = ref _sparks[_nextSpark];
        _nextSpark = (_nextSpark + 1) % _sparks.Length;
        s = new Spark { At = at, Velocity = velocity, Age = 0, Life = life, Size = size, Color = colour };
    }

    // The look's own random source: the battle's must not be drawn from outside its ticks.
    private float Random()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }

    private static void ResetForTests() => DamageNumbers = true;
}
