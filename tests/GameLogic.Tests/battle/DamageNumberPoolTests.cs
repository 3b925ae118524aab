using System.Numerics;
using Engine;
using GameLogic.Map;
using Look = GameLogic.Map.DamageNumberPool.Look;

namespace GameLogic.Tests.battle;

public sealed class DamageNumberPoolTests
{
    private static readonly object Spider = new(), Cart = new(), Boss = new();

    // Hits on one monster while its number is young add into it; a hit of another look, another monster
    // or after the number has aged starts a number of its own.
    [Fact]
    public void Hits_on_the_same_monster_add_into_the_young_number_of_the_same_look()
    {
        var pool = new DamageNumberPool();
        var at = new Vector3(0, 0, 0);
        pool.Add(Spider, at, 100, Look.Hit, 0);
        pool.Update(0.2f);
        pool.Add(Spider, at, 50, Look.Hit, 0);
        pool.Add(Spider, at, 300, Look.Critical, 0);
        pool.Add(Cart, at + new Vector3(8, 0, 0), 70, Look.Hit, 0);
        pool.Update(DamageNumberPool.MergeWindow - 0.01f);
        // Still young: the earlier merge restarted the number's rise.
        pool.Add(Spider, at, 25, Look.Hit, 0);
        Assert.Equal([(175d, Look.Hit), (70d, Look.Hit), (300d, Look.Critical)], pool.Shown().Select(n => (n.Amount, n.Look)));

        pool.Update(DamageNumberPool.MergeWindow + 0.01f);
        pool.Add(Spider, at + new Vector3(8, 0, 8), 10, Look.Hit, 0);
        Assert.Equal([175d, 10d], pool.Shown().Where(n => n.Look == Look.Hit).Select(n => n.Amount).Where(a => a != 70));

        // A merged number reads the sum and grows, up to a limit.
        var labels = new List<WorldMarks.Label>();
        var fresh = new DamageNumberPool();
        fresh.Add(Boss, at, 1000, Look.Skill, 0);
        fresh.Update(0.3f);
        fresh.Emit(labels);
        float single = labels[0].Size;
        for (int i = 0; i < 20; i++) fresh.Add(Boss, at, 1000, Look.Skill, 0);
        fresh.Update(0.5f);
        labels.Clear();
        fresh.Emit(labels);
        Assert.Equal("21.00K", labels[0].Text);
        Assert.Equal(single * (1 + DamageNumberPool.MaxGrowth), labels[0].Size, 3);
    }

    // Where numbers crowd, the largest stay: a new number takes the place of the smallest one near it, a
    // smaller one than all of those is not shown, and numbers near each other start in different lanes.
    // On the whole field the smallest gives way once the pool is full.
    [Fact]
    public void A_crowded_place_keeps_its_largest_numbers_in_separate_lanes()
    {
        var pool = new DamageNumberPool();
        var gate = new Vector3(0, 0, -10);
        Assert.True(pool.Add(new object(), gate, 500, Look.Hit, 0));
        Assert.True(pool.Add(new object(), gate + new Vector3(1, 0, 0), 200, Look.Hit, 0));
        Assert.False(pool.Add(new object(), gate + new Vector3(-1, 0, 0.5f), 150, Look.Hit, 0));
        Assert.True(pool.Add(new object(), gate + new Vector3(0.5f, 0, 0), 900, Look.Critical, 0));
        Assert.Equal([(500d, 0), (900d, 1)], pool.Shown().Select(n => (n.Amount, n.Lane)));
        // Far enough across the field, a small number has a place of its own.
        Assert.True(pool.Add(new object(), gate + new Vector3(DamageNumberPool.NearX + 0.1f, 0, 0), 5, Look.Hit, 0));
        Assert.Equal(0, pool.Shown().Single(n => n.Amount == 5).Lane);

        var full = new DamageNumberPool();
        for (int i = 0; i < DamageNumberPool.Capacity; i++) Assert.True(full.Add(null, new Vector3(i * 10, 0, 0), 100 + i, Look.Hit, 0));
        Assert.False(full.Add(null, new Vector3(-50, 0, 0), 50, Look.Hit, 0));
        Assert.True(full.Add(null, new Vector3(-50, 0, 0), 5000, Look.Hit, 0));
        var shown = full.Shown().Select(n => n.Amount).ToList();
        Assert.Equal(DamageNumberPool.Capacity, full.Count);
        Assert.DoesNotContain(100d, shown);
        Assert.Contains(5000d, shown);
    }

    // Critical hits and skills are handed out after plain hits, so they are drawn on top, each with its own look.
    [Fact]
    public void Critical_hits_and_skills_are_drawn_over_plain_hits()
    {
        var pool = new DamageNumberPool();
        pool.Add(Boss, new Vector3(0, 0, 0), 400, Look.Critical, 0);
        pool.Add(Spider, new Vector3(10, 0, 0), 300, Look.Skill, 0);
        pool.Add(Cart, new Vector3(-10, 0, 0), 120.4, Look.Hit, 0);
        var labels = new List<WorldMarks.Label>();
        pool.Emit(labels);
        Assert.Equal(["120", "300", "400!"], labels.Select(l => l.Text));
        Assert.Equal([BattleFeedback.Physical, BattleFeedback.SkillHit, BattleFeedback.CriticalHit], labels.Select(l => l.Color with { a = 1 }));
    }

    // The short texts match the game's short numbers and are made once each, so a battle that keeps
    // merging hits allocates nothing for its numbers once their texts are known.
    [Fact]
    public void Texts_read_short_and_a_running_pool_allocates_nothing()
    {
        foreach (var (amount, text) in new[] { (0.4, "0"), (999.4, "999"), (999.6, "1.00K"), (1234.0, "1.23K"), (1239.4, "1.23K"), (1239.6, "1.24K"), (98765432.0, "98.76M"), (999999.0, "999.99K"), (1e6, "1.00M"), (1e12, "1.00T") })
            Assert.Equal(text, DamageNumberPool.TextOf(amount, false));
        Assert.Equal("1.23K!", DamageNumberPool.TextOf(1234, true));
        Assert.Same(DamageNumberPool.TextOf(1234, true), DamageNumberPool.TextOf(1235, true));

        var pool = new DamageNumberPool();
        var targets = Enumerable.Range(0, 40).Select(_ => new object()).ToArray();
        var labels = new List<WorldMarks.Label>(256);
        void Frame(int f)
        {
            // Bursts of three hits a second on each monster, merged into one number each.
            if (f % 30 < 3)
                for (int i = 0; i < targets.Length; i++) pool.Add(targets[i], new Vector3(i % 8 * 2.5f, 0, i / 8 * 2.5f), 37 + i + f / 30 % 10, (Look)(i % 3), 0);
            pool.Update(1 / 30f);
            labels.Clear();
            pool.Emit(labels);
        }
        for (int f = 0; f < 1200; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 400; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
