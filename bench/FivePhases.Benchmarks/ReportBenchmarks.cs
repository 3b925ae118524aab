using BenchmarkDotNet.Attributes;
using Engine;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Report;
using GameLogic.UI;

namespace FivePhases.Benchmarks;

/// <summary>
/// The battle report with 90 days of rows (2,000 waves a day, 180,000 rows): what a decided wave costs
/// the main thread (<see cref="RecordWave"/>, target 0.1 ms: the row taken from the battle and queued
/// while the writer thread writes the rows before it), reading what the window shows
/// (<see cref="ReadReport"/>), and opening the Report window in the running game with its first frame
/// (<see cref="OpenReportWindow"/>, target 100 ms).
/// </summary>
[MemoryDiagnoser]
public class ReportBenchmarks
{
    public const int Days = 90, WavesPerDay = 2000;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "fp-report-bench-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new(new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc));
    private HeadlessHost _host = null!;
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(_root, "data");
        long now = BattleReport.UnixSeconds(_clock.UtcNow);
        var start = new DateTime(2026, 10, 5);
        var rows = new List<WaveRow>(WavesPerDay);
        using (var db = ReportDatabase.Open(BattleReport.PathIn(_data), _clock))
        {
            for (int d = 0; d < Days; d++)
            {
                rows.Clear();
                string day = start.AddDays(d).ToString("yyyy-MM-dd");
                long at = now - (Days - d) * 86400L;
                for (int i = 0; i < WavesPerDay; i++)
                    rows.Add(new WaveRow(at + i * 40, day, 1 + i % 300, i % 7 != 0, i * 10.0, i * 12.5, i % 250, 40, 38.5, BattleReport.AutoPlay));
                db.AddAll(rows);
            }
        }
        BattleReport.Open(_data, BattleReport.Simulate, _clock);
        _host = BattleSimulation.StartGame(_data, BuiltContent.Folder, seed: 1, player: null);
        GameControl.Pause();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BattleReport.Close();
        Directory.Delete(_root, recursive: true);
    }

    [IterationCleanup(Target = nameof(RecordWave))]
    public void WriteQueued() => BattleReport.Flush(TimeSpan.FromMinutes(1));

    /// <summary>One decided wave as the battle hands it over: the row read from the battle and queued.</summary>
    [Benchmark]
    [InvocationCount(1000)]
    public void RecordWave() => GameControl.waveRecorded!(35, GameConst.RESULT_SUCCESS);

    [Benchmark]
    public ReportCharts ReadReport() => ReportCharts.From(ReportDatabase.ReadSnapshot(BattleReport.Path));

    /// <summary>The window opened in the game, its first frame run (it reads the report then), and closed again.</summary>
    [Benchmark]
    public int OpenReportWindow()
    {
        var window = UIManager.openUI(UIName.reportUI);
        _host.RunFrame();
        int shown = window.GetComponent<ReportUI>()!.snapshot.LastWaves.Count;
        UIManager.closeUI(UIName.reportUI);
        _host.RunFrame();
        return shown;
    }
}
