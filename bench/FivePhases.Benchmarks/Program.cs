using BenchmarkDotNet.Running;
using FivePhases.Benchmarks;

// Run with: dotnet run -c Release --project bench/FivePhases.Benchmarks -- --filter '*'
// A quick look at the battle tick without BenchmarkDotNet: ... -- --quick-battle [MONSTERS]
// The time away played at start: ... -- --quick-offline [HOURS] [WAVE] [DIR]
// or at the heavy scene: ... -- --quick-heavy [TICKS]
// or at the crowd's walk alone (NavigationBenchmarks.Step240Agents): ... -- --quick-nav [TICKS]
if (args.Length is 1 or 2 && args[0] == "--quick-nav")
{
    int n = args.Length == 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20000;
    NavigationBenchmarks.Quick(n);
    return;
}
if (args.Length is 1 or 2 && args[0] == "--quick-heavy")
{
    var heavy = new HeavySceneBenchmarks();
    heavy.Setup();
    int n = args.Length == 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000;
    var (times, bytes) = QuickTimer.Time(heavy.OneTick, warmUp: 300, samples: n);
    Console.WriteLine($"heavy scene, {heavy.Monsters} monsters, {n} ticks: median {times[n / 2]:0.0} us, p99 {times[n * 99 / 100]:0.0} us, {bytes:0} B allocated per tick");
    heavy.Cleanup();
    return;
}
if (args.Length is 1 or 2 && args[0] == "--quick-battle")
{
    var bench = new BattleTickBenchmarks { Monsters = args.Length == 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 240 };
    bench.Setup();
    const int ticks = 3000;
    var (each, bytes) = QuickTimer.Time(bench.OneTick, warmUp: 300, samples: ticks);
    Console.WriteLine($"{bench.Monsters} monsters, {ticks} ticks: median {each[ticks / 2] / 1000:0.000} ms, p99 {each[ticks * 99 / 100] / 1000:0.000} ms, {bytes:0} B allocated per tick");
    bench.Cleanup();
    return;
}
if (args.Length >= 1 && args[0] == "--quick-offline")
{
    var c = System.Globalization.CultureInfo.InvariantCulture;
    OfflineRun.Measure(args.Length >= 2 ? double.Parse(args[1], c) : 8, args.Length >= 3 ? int.Parse(args[2], c) : 1, args.Length >= 4 ? args[3] : null);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
