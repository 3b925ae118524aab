/*
 * Checks how ParticleSystem emits, moves, stops and restarts its particles, and that it stays
 * within its pool and its own random source. Make builds a configured system whose activation
 * starts it when playOnAwake is set. Time then advances either through Host.RunFrames, which
 * drives the whole engine, or through Simulate, which moves one system directly. Counts and
 * positions are read back after each advance.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class ParticleSystemTests : EngineTest
{
    /// <summary>
    /// Returns a system whose fields are all set before it first wakes. The object is switched off
    /// before the component is added, because waking can fire the burst at once and would otherwise
    /// use the default values.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem> set, bool active = true)
    {
        var go = new GameObject("Effect");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        set(ps);
        go.SetActive(active);
        return ps;
    }

    [Fact]
    public void ABurstThenARateForOneCycleThenTheParticlesDieOut()
    {
        var ps = Make(p => { p.burstCount = 10; p.rateOverTime = 20; p.duration = 1; p.startLifetime = 2; p.randomSeed = 1; });
        Assert.Equal(10, ps.particleCount);              // playing on awake fires the burst at once
        Host.RunFrames(5, 0.1f);
        // Half a second at 20 a second adds 10 to the burst of 10; the next half second brings 30.
        Assert.Equal(20, ps.particleCount);
        Host.RunFrames(5, 0.1f);
        Assert.Equal(30, ps.particleCount);
        Assert.False(ps.isEmitting);                      // one cycle only
        Assert.True(ps.isPlaying);                        // while particles live
        // The last particles appear at about 1 second and live for 2, so all are gone by 3.5
        // seconds.
        Host.RunFrames(25, 0.1f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        ps.Play();
        Assert.Equal(10, ps.particleCount);
        ps.Stop();
        // These 0.3 seconds are shorter than the 2 second lifetime, so the burst survives, while
        // continued emission would have added 6.
        Host.RunFrames(3, 0.1f);
        Assert.Equal(10, ps.particleCount);               // stopping only stops the emission
    }

    [Fact]
    public void ALoopingSystemKeepsToItsPoolAndAllocatesNothing()
    {
        var ps = Make(p => { p.loop = true; p.burstCount = 30; p.rateOverTime = 500; p.duration = 0.2f; p.maxParticles = 50; p.startLifetime = 1; });
        // Fills the pool before allocation is measured. At 500 a second with a lifetime of 1
        // second, demand stays far above the 50 places.
        Host.RunFrames(10);
        Assert.Equal(50, ps.capacity);
        Assert.Equal(50, ps.particleCount);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Host.RunFrame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(50, ps.capacity);
        Assert.True(bytes == 0, $"100 frames of particles allocated {bytes} bytes");
        Assert.True(ps.isEmitting);
    }

    [Fact]
    public void ParticlesFlyFromTheObjectIntoTheirConeAndFall()
    {
        var ps = Make(p =>
        {
            p.transform.position = new Vector3(5, 1, 0);
            (p.burstCount, p.rateOverTime, p.startSpeed, p.spreadAngle, p.startLifetime, p.gravity) = (40, 0, 2, 30, 5, 0);
        });
        float cos30 = MathF.Cos(MathF.PI / 6);
        for (int i = 0; i < 40; i++)
        {
            var (p, size, c) = ps.GetParticle(i);
            Assert.Equal(new Vector3(5, 1, 0), p);
            Assert.Equal(0.2f, size);
            Assert.Equal(Color.White, c);
        }
        ps.Simulate(0.1f);
        for (int i = 0; i < 40; i++)
        {
            var d = ps.GetParticle(i).Position - new Vector3(5, 1, 0);
            // The height of the unit direction is the cosine of its angle from straight up. The
            // allowance of 0.08 lowers the bound from 0.866 to 0.786, about 38 degrees.
            Assert.True(Vector3.Normalize(d).Y >= cos30 - 0.08f, $"particle {i} left its cone: {d}");
        }
        ps.gravity = -10;
        // Even a particle flying straight up at 2 gains only about 2.2 in 1.1 seconds, while the
        // pull of 10 takes away about 5, so it ends below its starting height of 1.
        ps.Simulate(1f);
        Assert.All(Enumerable.Range(0, 40), i => Assert.True(ps.GetParticle(i).Position.Y < 1f));
        Assert.True(ps.GetParticle(0).Color.a < 1f);    // fading out by default
    }

    [Fact]
    public void SwitchingOffClearsItAndSwitchingOnPlaysItAgain()
    {
        var ps = Make(p => { p.burstCount = 5; p.rateOverTime = 0; p.startLifetime = 10; });
        Host.RunFrames(2);
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        ps.gameObject.SetActive(true);
        Assert.Equal(5, ps.particleCount);

        var quiet = Make(p => { p.burstCount = 5; p.playOnAwake = false; });
        Assert.False(quiet.isPlaying);
    }

    [Fact]
    public void ItDrawsFromItsOwnRandomSourceNotTheGames()
    {
        Platform.Random.Seed(42);
        // The first value seed 42 gives, taken from a separate generator. The shared source must
        // still return it at the end, which shows that neither system drew from it.
        float expected = new UniformRandom(42).Value;
        var a = Make(p => { p.burstCount = 20; p.randomSeed = 9; p.startSpeed = 1; });
        var b = Make(p => { p.burstCount = 20; p.randomSeed = 9; p.startSpeed = 1; });
        a.Simulate(0.1f);
        b.Simulate(0.1f);
        for (int i = 0; i < 20; i++) Assert.Equal(a.GetParticle(i).Position, b.GetParticle(i).Position);
        Assert.Equal(expected, Platform.Random.Value);
    }

    [Fact]
    public void TemplatesSetItsFields()
    {
        var go = Template.Parse("""
            { "name": "Hit", "components": [ { "type": "ParticleSystem", "loop": true, "burstCount": 12, "startColor": "#FF8000",
              "endColor": "#FF000000", "maxParticles": 64, "playOnAwake": false } ] }
            """, "hit.prefab").Instantiate();
        var ps = go.GetComponent<ParticleSystem>()!;
        Assert.True(ps.loop);
        Assert.Equal(12, ps.burstCount);
        Assert.Equal(new Color(1, 0, 0, 0), ps.endColor);
        Assert.False(ps.isPlaying);
        ps.Play();
        // Play fires the burst of 12 without a frame having run, and the pool takes its size from
        // maxParticles.
        Assert.Equal((12, 64), (ps.particleCount, ps.capacity));
    }
}
