using System.Globalization;
using Engine;
using Engine.RaylibHost;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using TestSupport;

namespace FivePhases.Tests;

/// <summary>
/// Screenshots of the away window while the time away plays (its bar) and once it ended, in both
/// languages, for people to look at: only when FIVEPHASES_SHOTS names a folder, on the test display.
/// </summary>
public sealed class OfflineShots : GameFolderTest
{
    public OfflineShots() : base("awayshots") { }

    /// <summary>A save with an army the built-in player bought, left eight hours ago.</summary>
    private void LeaveASave()
    {
        Platform.PersistentDataPath = _dir;
        Platform.StreamingAssetsPath = BuiltContent.Folder;
        GameControl.Seed = 5;
        GameControl.Dialogs = new ScriptedDialogs(acceptAds: false);
        var host = new HeadlessHost();
        var main = GameProgram.CreateEntry();
        host.RunUntilReal(() => main.isInit, seconds: 60);
        GameControl.replaceProgress(SavedBattles.AtWave(20, 1e9));
        new UpgradingAutoPlay(TextWriter.Null, 1000).Install();
        GameControl.UnPause();
        GameControl.RunTicks(30 * 30);
        GameControl.beforeTick = null;
        GameControl.waveDecided = null;
        GameControl.Wave = 1;
        GameControl.createWave();
        host.Quit();
        GameReset.All();
        Log.ToConsole = false;
        string clock = Path.Combine(_dir, "tmp", GameClock.FileName);
        var lines = File.ReadAllLines(clock);
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].StartsWith("seen_utc=", StringComparison.Ordinal))
                lines[i] = "seen_utc=" + (double.Parse(lines[i][9..], CultureInfo.InvariantCulture) - 8 * 3600).ToString("0.###", CultureInfo.InvariantCulture);
        File.WriteAllLines(clock, lines);
    }

    [Theory]
    [InlineData("zh", false)]
    [InlineData("en", false)]
    [InlineData("zh", true)]
    [InlineData("en", true)]
    public void Shot(string lang, bool ended)
    {
        string? folder = Environment.GetEnvironmentVariable("FIVEPHASES_SHOTS");
        if (string.IsNullOrEmpty(folder) || TestDisplay.Get() is null) return;
        LeaveASave();
        Platform.PersistentDataPath = _dir;
        Platform.StreamingAssetsPath = BuiltContent.Folder;
        Log.OpenFiles(Path.Combine(_dir, "logs"));
        // The first shot looks at the run in its middle: the worker holds there.
        if (!ended) OfflineProgress.HoldAfterTicks = 5 * 60 * 30;
        string path = Path.Combine(folder, $"away-{(ended ? "done" : "playing")}-{lang}-1280x720.png");
        var host = new RaylibHost(new RaylibHostOptions { Width = 1280, Height = 720, MaxFrames = 30 * 60, ScreenshotPath = path });
        host.Run(() =>
        {
            var main = WindowGame.Start();
            var d = new GameObject("Director").AddComponent<WindowShots.Director>();
            d.main = main;
            d.steps.Enqueue((1, () => UIManager.changeLangauge(lang)));
            if (ended) d.steps.Enqueue((5, OfflineProgress.PlayToEnd));
            else d.steps.Enqueue((20, () => { }));
        });
        Assert.True(host.ScreenshotSaved, "no screenshot");
    }
}
