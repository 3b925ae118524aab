/*
 * Measures the managed memory that running frames takes on the test's own thread. Each test builds
 * a scene, runs some frames unmeasured so that first-time costs are not counted, then reads the
 * allocation counter around a further run. One scene is steady and must cost zero bytes; the other
 * gains an object every frame and must stay under a limit.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests;

/// <summary>The frame loop itself allocates nothing in a steady scene, so a battle tick stays within its memory budget.</summary>
public class FrameAllocationTests : EngineTest
{
    private sealed class Ticker : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    private static IEnumerator<Wait> Forever()
    {
        while (true) yield return Wait.NextFrame;
    }

    /// <summary>
    /// The counter covers the calling thread only, so work done on other threads would not show.
    /// Whatever perFrame allocates is included in the result.
    /// </summary>
    private static long AllocatedOver(int frames, HeadlessHost host, Action? perFrame = null)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            perFrame?.Invoke();
            host.RunFrame();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 10, -10);
        cam.transform.LookAt(Vector3.Zero);
        new GameObject("Ground").AddComponent<BoxCollider>().size = new Vector3(20, 0, 20);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var panel = new GameObject("Panel");
        panel.transform.SetParent(canvas.transform, worldPositionStays: false);
        panel.AddComponent<Engine.UI.Image>();
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("unit " + i);
            var t = go.AddComponent<Ticker>();
            t.StartRoutine(Forever());
            // At 1000 seconds the tween is still running throughout the measured frames, so active
            // tweens are part of the steady cost.
            Tweens.To(t, 0f, 1f, 1000f, _ => { });
        }
        Host.Input.MousePosition = new Vector2(640, 600);
        Host.RunFrames(5);

        long bytes = AllocatedOver(50, Host);
        Assert.True(bytes == 0, $"50 steady frames allocated {bytes} bytes");
    }

    [Fact]
    public void ObjectsComingInCostOnlyThemselves()
    {
        for (int i = 0; i < 900; i++) new GameObject("unit " + i).AddComponent<Ticker>();
        Host.RunFrames(3);
        // A wave coming in: one more behaviour every frame.
        void SpawnOne() => new GameObject("spawned").AddComponent<Ticker>();
        // This run's result is dropped: it only lets the spawning path settle before the measured
        // one.
        AllocatedOver(5, Host, SpawnOne);
        // The object itself is about 400 bytes; the frame adds little beyond it.
        long bytes = AllocatedOver(20, Host, SpawnOne);
        Assert.True(bytes / 20 < 1024, $"a frame with one spawn allocated {bytes / 20} bytes on average");
    }
}
