using System.Globalization;
using Engine;
using GameLogic.Control;
using Engine.UI;
using GameLib.Utils;
using GameLib.View;
using GameLogic.Report;

namespace GameLogic.UI;

/// <summary>The charts of the report window, worked out from what the database holds (no widgets, so it can be measured alone).</summary>
public sealed class ReportCharts
{
    public static readonly Color Won = new(0.30f, 0.72f, 0.36f);
    public static readonly Color Lost = new(0.85f, 0.27f, 0.22f);

    public float[] Days = [];
    public float[] Gold = [];
    public float[] Kills = [];
    public float[] Strip = [];
    public Color[] StripColors = [];
    public int MaxDayWave;
    public double MaxGold;
    public int MaxKills;
    public int RecentWon, RecentLost;

    public static ReportCharts From(ReportSnapshot s)
    {
        var c = new ReportCharts();
        // One bar per calendar day, the newest day played last; days without play stay empty.
        c.Days = new float[ReportDatabase.RecentDays];
        var waves = new int[ReportDatabase.RecentDays];
        if (s.Days.Count > 0 && TryDay(s.Days[^1].Day, out var newest))
        {
            for (int i = 0; i < s.Days.Count; i++)
            {
                if (!TryDay(s.Days[i].Day, out var d)) continue;
                int slot = waves.Length - 1 - (newest.DayNumber - d.DayNumber);
                if (slot < 0 || slot >= waves.Length) continue;
                waves[slot] = s.Days[i].HighestWave;
                c.MaxDayWave = Math.Max(c.MaxDayWave, waves[slot]);
            }
        }
        for (int i = 0; i < waves.Length; i++) c.Days[i] = c.MaxDayWave > 0 ? (float)waves[i] / c.MaxDayWave : 0;

        int n = s.LastWaves.Count;
        c.Gold = new float[n];
        c.Kills = new float[n];
        c.Strip = new float[n];
        c.StripColors = new Color[n];
        for (int i = 0; i < n; i++)
        {
            var w = s.LastWaves[i];
            c.MaxGold = Math.Max(c.MaxGold, w.GoldAfter);
            c.MaxKills = Math.Max(c.MaxKills, w.Kills);
        }
        for (int i = 0; i < n; i++)
        {
            var w = s.LastWaves[i];
            c.Gold[i] = c.MaxGold > 0 ? (float)(w.GoldAfter / c.MaxGold) : 0;
            c.Kills[i] = c.MaxKills > 0 ? (float)w.Kills / c.MaxKills : 0;
            c.Strip[i] = 1;
            c.StripColors[i] = w.Won ? Won : Lost;
            if (w.Won) c.RecentWon++;
            else c.RecentLost++;
        }
        return c;
    }

    private static bool TryDay(string day, out DateOnly date) =>
        DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
}

/// <summary>
/// The battle report: the highest wave of each day played, gold and kills of the last 200 waves, their
/// wins and losses, the best wave and the totals of all days, read from the report database when the
/// window opens and again whenever the writer has put more waves on disk. "Export CSV" writes every kept
/// wave row to a file in the data folder's "exports" folder in the background and shows where.
/// </summary>
public sealed class ReportUI : UIView
{
    public Text? titleText;
    public Text? totalsText;
    public Text? emptyText;
    public Text? daysCaption, daysMax;
    public BarChart? daysChart;
    public Text? goldCaption, goldMax;
    public BarChart? goldChart;
    public Text? killsCaption, killsMax;
    public BarChart? killsChart;
    public Text? stripCaption, stripMax;
    public BarChart? stripChart;
    public Button? exportBtn;
    public Text? exportBtnText;
    public Text? exportText;
    public Button? closeBtn;

    /// <summary>Frames between two looks at whether new waves were written.</summary>
    public const int RefreshFrames = 30;

    private ReportSnapshot _snapshot = ReportSnapshot.Empty;
    private ReportCharts _charts = ReportCharts.From(ReportSnapshot.Empty);
    private string? _readProblem;
    private long _shownWritten = -1;
    private int _frames;
    private Task<(int Rows, string Path)>? _export;
    private int _exportedRows;
    private string? _exportFailure;

    /// <summary>What the window shows now (tests).</summary>
    public ReportSnapshot snapshot => _snapshot;

    /// <summary>The export's file once written, or null.</summary>
    public string? exportedPath { get; private set; }

    protected override void Awake()
    {
        closeBtn?.onClick.AddListener(closeFun);
        exportBtn?.onClick.AddListener(exportFun);
    }

    protected override void OnDestroy()
    {
        closeBtn?.onClick.RemoveListener(closeFun);
        exportBtn?.onClick.RemoveListener(exportFun);
    }

    protected override void Start() => Reload();

    protected override void Update()
    {
        if (_export is { IsCompleted: true } done)
        {
            _export = null;
            if (done.IsCompletedSuccessfully)
            {
                (_exportedRows, string path) = done.Result;
                exportedPath = path;
                Log.Info($"battle report exported: {_exportedRows} rows to {path}");
            }
            else
            {
                _exportFailure = done.Exception?.InnerException?.Message ?? "?";
                Log.Error("battle report export failed: " + _exportFailure);
            }
            ShowExport();
        }
        if (++_frames < RefreshFrames) return;
        _frames = 0;
        if ((BattleReport.Writer?.Written ?? 0) != _shownWritten) Reload();
    }

    /// <summary>Reads the database again and redraws the charts.</summary>
    public void Reload()
    {
        _shownWritten = BattleReport.Writer?.Written ?? 0;
        try
        {
            _snapshot = ReportDatabase.ReadSnapshot(BattleReport.Path);
            _readProblem = null;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidCastException)
        {
            // The writer moves a broken file aside; until then there is nothing to show but why.
            _snapshot = ReportSnapshot.Empty;
            _readProblem = e.Message;
        }
        _charts = ReportCharts.From(_snapshot);
        daysChart?.SetBars(_charts.Days);
        goldChart?.SetBars(_charts.Gold);
        killsChart?.SetBars(_charts.Kills);
        stripChart?.SetBars(_charts.Strip, _charts.StripColors);
        langChangeFun();
    }

    public void exportFun()
    {
        if (_export is not null) return;
        string db = BattleReport.Path;
        string stamp = Platform.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string csv = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(db)!)!, "exports", $"report-{stamp}.csv");
        exportedPath = null;
        _exportFailure = null;
        _export = Task.Run(() =>
        {
            BattleReport.Flush(TimeSpan.FromSeconds(2));
            return (ReportDatabase.ExportCsv(db, csv), csv);
        });
        ShowExport();
    }

    /// <summary>Waits for a running export (tests).</summary>
    public void WaitForExport()
    {
        try
        {
            _export?.Wait();
        }
        catch (AggregateException)
        {
            // Shown by the next frame like any failed export.
        }
    }

    public void closeFun() => UIManager.closeUI(UIName.reportUI, null);


    private void ShowExport()
    {
        if (exportText is null) return;
        exportText.text = _export is not null ? this.GetLang("report_exporting")
            : exportedPath is { } path ? this.FormatLang("report_exported", _exportedRows, path)
            : _exportFailure is { } why ? this.FormatLang("report_exportfail", why)
            : "";
    }

    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        var s = _snapshot;
        var c = _charts;
        if (titleText is not null) titleText.text = this.GetLang("report_title");
        if (totalsText is not null)
            totalsText.text = this.FormatLang("report_totals", s.BestWave, LibUtil.ShowDoubleInShortString(s.WavesWon),
                LibUtil.ShowDoubleInShortString(s.WavesLost), LibUtil.ShowDoubleInShortString(s.Kills), Duration(s.BattleSeconds));
        if (emptyText is not null)
        {
            emptyText.text = _readProblem is { } why ? this.FormatLang("report_unavailable", why)
                : s.LastWaves.Count == 0 ? this.GetLang("report_empty") : "";
        }
        if (daysCaption is not null) daysCaption.text = this.FormatLang("report_days", ReportDatabase.RecentDays);
        if (daysMax is not null) daysMax.text = s.Days.Count > 0 ? this.FormatLang("report_max", c.MaxDayWave) : "";
        if (goldCaption is not null) goldCaption.text = this.FormatLang("report_gold", s.LastWaves.Count);
        if (goldMax is not null) goldMax.text = s.LastWaves.Count > 0 ? this.FormatLang("report_max", LibUtil.ShowDoubleInShortString(c.MaxGold)) : "";
        if (killsCaption is not null) killsCaption.text = this.FormatLang("report_kills", s.LastWaves.Count);
        if (killsMax is not null) killsMax.text = s.LastWaves.Count > 0 ? this.FormatLang("report_max", c.MaxKills) : "";
        if (stripCaption is not null) stripCaption.text = this.FormatLang("report_strip", s.LastWaves.Count);
        if (stripMax is not null) stripMax.text = s.LastWaves.Count > 0 ? this.FormatLang("report_wonlost", c.RecentWon, c.RecentLost) : "";
        if (exportBtnText is not null) exportBtnText.text = this.GetLang("report_export");
        ShowExport();
    }

    /// <summary>Battle time as hours, minutes and seconds ("12:05:09").</summary>
    public static string Duration(double seconds)
    {
        long s = (long)Math.Max(0, seconds);
        return (s / 3600).ToString(CultureInfo.InvariantCulture) + ":" + (s / 60 % 60).ToString("00", CultureInfo.InvariantCulture) + ":" +
               (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}

/// <summary>The HUD's report button: opens the battle report; key R does the same while no dialog waits for an answer.</summary>
public sealed class ReportButton : Behaviour
{
    public Button? button;

    protected override void Awake() => button?.onClick.AddListener(Toggle);

    protected override void OnDestroy() => button?.onClick.RemoveListener(Toggle);

    protected override void Update()
    {
        // R does nothing while a dialog waits for an answer.
        if (!KeyBindings.Down("report") || ScreenHold.AwaitingAnswer) return;
        Toggle();
    }

    /// <summary>Opens the report, or closes it when it is open.</summary>
    public static void Toggle()
    {
        if (UIManager.getUI(UIName.reportUI) is not null) UIManager.closeUI(UIName.reportUI, null);
        else UIManager.openUI(UIName.reportUI, null);
    }
}
