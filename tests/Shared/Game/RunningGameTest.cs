using Engine;
using GameLib.Services;
using GameLib.View;
using GameLogic.Control;
using GameLogic.UI;
using TestSupport;

namespace FivePhases.Tests;

/// <summary>
/// The real game with its windows, headless, on a data folder of its own and a clock the test sets
/// (09:30 UTC on 2 January 2027); <see cref="Start"/> runs it up to its first frames.
/// </summary>
public abstract class RunningGameTest : IDisposable
{
    protected readonly string _dir;
    protected readonly HeadlessHost _host;
    protected readonly ManualClock _clock = new(new DateTime(2027, 1, 2, 9, 30, 0, DateTimeKind.Utc));

    protected RunningGameTest(string tag)
    {
        _dir = Path.Combine(Path.GetTempPath(), $"fp-{tag}-{Guid.NewGuid():N}");
        GameReset.All();
        Log.ToConsole = false;
        Platform.PersistentDataPath = _dir;
        Platform.StreamingAssetsPath = BuiltContent.Folder;
        Platform.Clock = _clock;
        DesktopAdService.loadDelay = TimeSpan.Zero;
        GameControl.Seed = 5;
        // Made after the reset, which would otherwise set the real time back to the wall clock.
        _host = new HeadlessHost();
    }

    protected void Start()
    {
        var main = WindowGame.Start();
        Assert.True(_host.RunUntilReal(() => main.isInit, seconds: 60), "start-up did not finish");
        _host.RunFrames(2);
    }

    /// <summary>Answers the camp question with yang, as a player would.</summary>
    protected void ChooseCamp()
    {
        var camp = UIManager.getUI(UIName.yinyangUI)!.GetComponent<YinYangUI>()!;
        camp.yangFun();
        camp.okFun();
    }

    public void Dispose()
    {
        GameReset.All();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        GC.SuppressFinalize(this);
    }
}
