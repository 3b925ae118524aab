/*
 * Measures one EventCenter dispatch to 100 listeners, each bound to its own Counter; Setup
 * registers them and Cleanup clears them.
 */
using BenchmarkDotNet.Attributes;
using GameLib.Events;

namespace FivePhases.Benchmarks;

/// <summary>One event dispatched to 100 object-bound listeners, as a busy HUD would have them.</summary>
[MemoryDiagnoser]
public class EventCenterBenchmarks
{
    private const string Name = "goldChange";
    /// <summary>
    /// Created once, so the measured call allocates no payload of its own.
    /// </summary>
    private readonly object _payload = new();
    private Counter[] _counters = Array.Empty<Counter>();

    private sealed class Counter
    {
        public int Calls;
        public void OnEvent(string name, object? data) => Calls++;
    }

    [GlobalSetup]
    public void Setup()
    {
        // The listeners are held statically, so any left over would be called too.
        EventCenter.clearup();
        _counters = Enumerable.Range(0, 100).Select(_ => new Counter()).ToArray();
        foreach (var c in _counters) EventCenter.addListener(Name, c.OnEvent);
    }

    [GlobalCleanup]
    public void Cleanup() => EventCenter.clearup();

    [Benchmark]
    public void Dispatch100Listeners() => EventCenter.dispatchEvent(Name, _payload);
}
