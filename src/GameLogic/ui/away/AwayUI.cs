using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.Data;
using GameLib.Utils;
using GameLib.View;
using GameLogic.Control;

namespace GameLogic.UI;

/// <summary>
/// "While you were away": while the time away is played, a bar of how much is played and a Stop button that
/// ends it keeping what was played; then time away and played, waves won and lost, gold earned, kills, the
/// highest wave, the towers standing and a chart of gold over the time away. It covers the battle while the run plays.
/// </summary>
public sealed class AwayUI : UIView
{
    public Text? titleText;
    public Text? statusText;
    public Engine.UI.Image? progressFill;
    public Text? statsText;
    public Text? chartCaption, chartMax;
    public BarChart? goldChart;
    public Button? stopBtn;
    public Text? stopBtnText;
    public Button? okBtn;
    public Text? okBtnText;

    private OfflineResult? _shown;
    private long _shownTicks = -1;

    /// <summary>Opens the window on the run now playing.</summary>
    public static void Open()
    {
        if (UIManager.getUI(UIName.awayUI) is null) UIManager.openUI(UIName.awayUI);
        UIManager.setUITopShow(UIName.awayUI);
    }

    protected override void Awake()
    {
        stopBtn?.onClick.AddListener(stopFun);
        okBtn?.onClick.AddListener(closeFun);
        OfflineProgress.Finished += OnFinished;
    }

    protected override void OnDestroy()
    {
        stopBtn?.onClick.RemoveListener(stopFun);
        okBtn?.onClick.RemoveListener(closeFun);
        OfflineProgress.Finished -= OnFinished;
    }

    protected override void Start() => Show();

    protected override void Update()
    {
        if (OfflineProgress.Last is { } run && (run != _shown || run.PlayedTicks != _shownTicks)) Show();
    }

    private void OnFinished(OfflineResult run)
    {
        Show();
        // The start's advert offer opens with the end of the run; the results are read first.
        UIManager.setUITopShow(UIName.awayUI);
    }

    public void stopFun() => OfflineProgress.Stop();

    public void closeFun() => UIManager.closeUI(UIName.awayUI, null);

    /// <summary>The bar's share of the run played (tests).</summary>
    public float progress => progressFill is null ? 0 : progressFill.rectTransform.anchorMax.X;

    private void Show()
    {
        _shown = OfflineProgress.Last;
        _shownTicks = _shown?.PlayedTicks ?? -1;
        langChangeFun();
    }


    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        var run = _shown;
        if (titleText is not null) titleText.text = this.GetLang("away_title");
        if (run is null) return;
        bool done = run.Done;
        if (progressFill is not null) progressFill.rectTransform.anchorMax = new Vector2(run.Progress, 1);
        if (statusText is not null)
        {
            statusText.text = !done ? this.FormatLang("away_playing", ReportUI.Duration(run.PlayedSeconds), ReportUI.Duration(run.TargetSeconds))
                : run.LostWave > 0 ? this.FormatLang("away_lost", run.LostWave)
                : run.Stopped ? this.GetLang("away_stopped")
                : this.GetLang("away_done");
        }
        if (statsText is not null)
        {
            statsText.text = this.FormatLang("away_stats", ReportUI.Duration(run.AwaySeconds), ReportUI.Duration(run.PlayedSeconds),
                run.WavesWon, run.WavesLost, LibUtil.ShowDoubleInShortString(run.GoldEarned),
                LibUtil.ShowDoubleInShortString(run.Kills), run.HighestWave, run.TowersAtEnd, run.TowersAtStart);
        }
        double max = 0;
        var bars = new float[run.GoldChart.Length];
        foreach (double g in run.GoldChart)
            if (!double.IsNaN(g)) max = Math.Max(max, g);
        for (int i = 0; i < bars.Length; i++) bars[i] = double.IsNaN(run.GoldChart[i]) || max <= 0 ? 0 : (float)(run.GoldChart[i] / max);
        goldChart?.SetBars(bars);
        if (chartCaption is not null) chartCaption.text = this.GetLang("away_chart");
        if (chartMax is not null) chartMax.text = max > 0 ? this.FormatLang("away_max", LibUtil.ShowDoubleInShortString(max)) : "";
        stopBtn?.gameObject.SetActive(!done);
        okBtn?.gameObject.SetActive(done);
        if (stopBtnText is not null) stopBtnText.text = this.GetLang("away_stop");
        if (okBtnText is not null) okBtnText.text = this.GetLang("away_ok");
    }
}

/// <summary>The settings' line for offline play: a button stepping off, 1 h … 24 h, kept with the desktop settings.</summary>
public sealed class OfflineSetting : UIView
{
    public Button? button;
    public Text? label;

    protected override void Awake() => button?.onClick.AddListener(Step);

    protected override void OnDestroy() => button?.onClick.RemoveListener(Step);

    protected override void Start() => langChangeFun();

    private void Step()
    {
        OfflineSettings.Next();
        DesktopSettings.Save();
        langChangeFun();
    }

    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        if (label is null) return;
        int h = OfflineSettings.Hours;
        string value = h == 0 ? this.GetLang("offline_off") : this.FormatLang("offline_hours", h);
        label.text = this.FormatLang("offline_setting", value);
    }
}
