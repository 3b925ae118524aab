using BenchmarkDotNet.Attributes;
using GameLib.Utils;

namespace FivePhases.Benchmarks;

/// <summary>The short number display over the range of amounts the HUD shows, from cents to beyond 1e90.</summary>
[MemoryDiagnoser]
public class ShortStringBenchmarks
{
    private static readonly double[] Values =
    {
        0, 0.57, 12.7, 999.9, 1234, 99999.5, 1234567, 2.5e9, 7.77e12, 1e15, 3.3e40, 5e92,
    };

    [Benchmark(OperationsPerInvoke = 12)]
    public int ShowDoubleInShortString()
    {
        int length = 0;
        foreach (var v in Values) length += LibUtil.ShowDoubleInShortString(v).Length;
        return length;
    }
}
