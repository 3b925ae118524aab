using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace FivePhases.Benchmarks;

/// <summary>
/// One headless engine frame of a busy scene: 300 behaviours that move their objects, a running routine
/// and a tween per ten of them, a camera. The engine's own share of the 33 ms frame budget.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private HeadlessHost _host = null!;

    private sealed class Walker : Behaviour
    {
        public Vector3 Step = new(0.01f, 0, 0.02f);
        protected override void Update() => transform.localPosition += Step;
    }

    private static IEnumerator<Wait> Pulse()
    {
        while (true) yield return Wait.Seconds(0.5f);
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        EngineLoop.ResetAll();
        _host = new HeadlessHost();
        new GameObject("Camera").AddComponent<Camera>();
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("walker" + i);
            var w = go.AddComponent<Walker>();
            go.AddComponent<MeshRenderer>();
            if (i % 10 != 0) continue;
            w.StartRoutine(Pulse());
            go.transform.ScaleTo(new Vector3(2, 2, 2), 1e9f);
        }
        _host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetAll();

    [Benchmark]
    public void OneFrame() => _host.RunFrame();
}
