using System.Numerics;
using Engine;
using GameLib.Utils;
using Color = Engine.Color;

namespace GameLogic.Map;

/// <summary>
/// The floating damage numbers, kept readable in a crowd and held in a fixed pool, so a long battle
/// allocates nothing for them once their texts are known:
/// <list type="bullet">
/// <item>a hit on a monster whose number of the same look (plain hit, skill, critical hit) is still young
/// adds into that number instead of starting one: it grows a little and rises again from where it began;</item>
/// <item>around a point (<see cref="NearX"/> tiles either side across, <see cref="NearZ"/> in depth) at most
/// <see cref="PerPlace"/> numbers show, and on the whole field at most <see cref="Capacity"/>: a new number
/// takes the place of the smallest one shown where it would be one too many, or is not shown when it is
/// the smallest itself;</item>
/// <item>numbers near each other start at different heights (lanes), so they rise one above the other rather
/// than over each other;</item>
/// <item>they are handed out plain hits first, then skills, then critical hits, so the rarer and larger ones
/// are drawn on top.</item>
/// </list>
/// </summary>
public sealed class DamageNumberPool
{
    public enum Look : byte { Hit, Skill, Critical }

    public const int Capacity = 64;
    public const int PerPlace = 2;
    /// <summary>How near (tiles across, tiles in depth) two numbers count as in the same place.</summary>
    public const float NearX = 4f, NearZ = 2.4f;
    /// <summary>A number this young (seconds since its last hit) takes further hits on its monster.</summary>
    public const float MergeWindow = 0.45f;
    /// <summary>Each hit added makes a number this much larger, up to <see cref="MaxGrowth"/>.</summary>
    public const float GrowthPerHit = 0.06f, MaxGrowth = 0.35f;
    /// <summary>How far apart (world units) the lanes of a place start.</summary>
    public const float LaneHeight = 1.1f;

    private struct Number
    {
        public object? Target;
        public Vector3 At;
        public double Amount, Biggest;
        public float Age, Life, Growth;
        public int DamageType, Lane;
        public Look Look;
        public string Text;
        public bool TextStale;
    }

    private readonly Number[] _numbers = new Number[Capacity];

    /// <summary>Numbers on show.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Shows a hit of <paramref name="amount"/> at <paramref name="at"/> on <paramref name="target"/> (null: a hit
    /// that merges with nothing). False when it was dropped as the smallest where there was no room.
    /// </summary>
    public bool Add(object? target, Vector3 at, double amount, Look look, int damageType)
    {
        if (target is not null)
        {
            for (int i = 0; i < _numbers.Length; i++)
            {
                ref var n = ref _numbers[i];
                if (n.Life <= 0 || n.Look != look || !ReferenceEquals(n.Target, target) || n.Age >= MergeWindow) continue;
                n.Amount += amount;
                if (amount > n.Biggest) (n.Biggest, n.DamageType) = (amount, damageType);
                n.Growth = MathF.Min(MaxGrowth, n.Growth + GrowthPerHit);
                n.Age = 0;
                n.TextStale = true;
                return true;
            }
        }

        // Room in the place and on the field, or else the slot of the smallest number there.
        int free = -1, near = 0, smallestNear = -1, smallest = -1;
        int lanes = 0;
        for (int i = 0; i < _numbers.Length; i++)
        {
            ref var n = ref _numbers[i];
            if (n.Life <= 0)
            {
                if (free < 0) free = i;
                continue;
            }
            if (smallest < 0 || n.Amount < _numbers[smallest].Amount) smallest = i;
            if (!Near(n.At, at)) continue;
            near++;
            lanes |= 1 << n.Lane;
            if (smallestNear < 0 || n.Amount < _numbers[smallestNear].Amount) smallestNear = i;
        }
        int slot = free;
        if (near >= PerPlace) slot = smallestNear;
        else if (slot < 0) slot = smallest;
        if (slot != free && _numbers[slot].Amount >= amount) return false;
        if (slot != free)
        {
            if (Near(_numbers[slot].At, at)) lanes &= ~(1 << _numbers[slot].Lane);
            Count--;
        }
        int lane = 0;
        while ((lanes & (1 << lane)) != 0 && lane < PerPlace - 1) lane++;

        _numbers[slot] = new Number
        {
            Target = target, At = at, Amount = amount, Biggest = amount, Age = 0, Life = LifeOf(look),
            DamageType = damageType, Lane = lane, Look = look, Text = "", TextStale = true,
        };
        Count++;
        return true;
    }

    /// <summary>Ages the numbers; those past their time leave the pool.</summary>
    public void Update(float dt)
    {
        for (int i = 0; i < _numbers.Length; i++)
        {
            ref var n = ref _numbers[i];
            if (n.Life <= 0) continue;
            n.Age += dt;
            if (n.Age < n.Life) continue;
            n.Life = 0;
            n.Target = null;
            Count--;
        }
    }

    /// <summary>The numbers on show as labels, plain hits first, critical hits last (on top).</summary>
    public void Emit(List<WorldMarks.Label> labels)
    {
        for (var look = Look.Hit; look <= Look.Critical; look++)
            for (int i = 0; i < _numbers.Length; i++)
            {
                ref var n = ref _numbers[i];
                if (n.Life <= 0 || n.Look != look) continue;
                if (n.TextStale)
                {
                    n.Text = TextOf(n.Amount, look == Look.Critical);
                    n.TextStale = false;
                }
                var (up, alpha, pop) = Motion(n.Age / n.Life);
                float rise = 0.8f * up + n.Lane * LaneHeight;
                var (size, colour) = Style(look, n.DamageType);
                labels.Add(new WorldMarks.Label(n.At + new Vector3(0, 1.0f + rise, 0), n.Text, size * (1f + n.Growth) * pop, colour with { a = alpha }));
            }
    }

    /// <summary>What is on show, in hand-out order, for tests: amount, look, lane.</summary>
    internal IEnumerable<(double Amount, Look Look, int Lane)> Shown()
    {
        for (var look = Look.Hit; look <= Look.Critical; look++)
            foreach (var n in _numbers)
                if (n.Life > 0 && n.Look == look) yield return (n.Amount, n.Look, n.Lane);
    }

    public void Clear()
    {
        Array.Clear(_numbers);
        Count = 0;
    }

    /// <summary>
    /// How a floating text moves at <paramref name="t"/> (0 to 1) of its time on show: the share of its rise
    /// (up fast, then slowing), its opacity (fading over the last third) and its scale (popping in larger for a moment).
    /// </summary>
    internal static (float Rise, float Alpha, float Pop) Motion(float t) =>
        (1f - (1f - t) * (1f - t), t < 0.66f ? 1f : 1f - (t - 0.66f) / 0.34f, t < 0.12f ? 1f + 0.4f * (1f - t / 0.12f) : 1f);

    /// <summary>Seconds a number of <paramref name="look"/> stays on show: a critical hit's a little longer.</summary>
    internal static float LifeOf(Look look) => look == Look.Critical ? 1.1f : 0.9f;

    internal static (float Size, Color Colour) Style(Look look, int damageType) => look switch
    {
        Look.Critical => (BattleFeedback.CriticalSize, BattleFeedback.CriticalHit),
        Look.Skill => (BattleFeedback.SkillSize, BattleFeedback.SkillHit),
        _ => (BattleFeedback.HitSize, BattleFeedback.KindColour(damageType)),
    };

    private static bool Near(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < NearX && MathF.Abs(a.Z - b.Z) < NearZ;

    private static readonly Dictionary<long, string> Texts = new();
    private const int MostTexts = 4096;

    /// <summary>
    /// The text of an amount as the game shows it short (three figures and a unit from a thousand on), with a
    /// "!" for a critical hit; each distinct text is made once and kept (texts that would never be shown again are let go past a few thousand).
    /// </summary>
    internal static string TextOf(double amount, bool critical)
    {
        double r = Math.Round(amount);
        long key;
        double shown;
        if (!double.IsFinite(r) || r < 1000)
        {
            shown = double.IsFinite(r) ? Math.Max(0, r) : r;
            key = double.IsFinite(r) ? (long)shown : -1;
        }
        else
        {
            // Hundredths of the unit (K, M, …) as shown: 1234 and 1239 both read "1.23K", 98765432 "98.76M".
            int group = (int)Math.Floor(Math.Log10(r)) / 3;
            double hundredth = Math.Pow(10, 3 * group - 2);
            double q = Math.Floor(r / hundredth);
            if (q >= 100000) (group, hundredth, q) = (group + 1, hundredth * 1000, Math.Floor(q / 1000));
            shown = q * hundredth;
            key = 1000 + group * 1000000L + (long)q;
        }
        key = key * 2 + (critical ? 1 : 0);
        if (key >= 0 && Texts.TryGetValue(key, out var text)) return text;
        text = LibUtil.ShowDoubleInShortString(shown) + (critical ? "!" : "");
        if (key < 0) return text;
        if (Texts.Count >= MostTexts) Texts.Clear();
        Texts[key] = text;
        return text;
    }
}
