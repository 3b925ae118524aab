using System.Diagnostics;

namespace FivePhases.Benchmarks;

/// <summary>The quick looks without BenchmarkDotNet: a step timed many times, its times sorted.</summary>
public static class QuickTimer
{
    /// <summary>
    /// Runs <paramref name="step"/> <paramref name="warmUp"/> times untimed, then <paramref name="samples"/> times
    /// <paramref name="perSample"/> steps, and returns the microseconds per step of each sample, sorted, and the
    /// bytes allocated per step.
    /// </summary>
    public static (double[] Sorted, double BytesPerStep) Time(Action step, int warmUp, int samples, int perSample = 1)
    {
        for (int i = 0; i < warmUp; i++) step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var times = new double[samples];
        var watch = Stopwatch.StartNew();
        for (int s = 0; s < samples; s++)
        {
            long t0 = watch.ElapsedTicks;
            for (int i = 0; i < perSample; i++) step();
            times[s] = (watch.ElapsedTicks - t0) * 1e6 / Stopwatch.Frequency / perSample;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times, allocated / (double)((long)samples * perSample));
    }
}
