/*
 * Checks the start-up screen in two ways. The text for a running content update is tested by
 * passing a hand-made status to StartupScreen.Describe, with no game started. The failure display
 * is tested by starting the game on a data folder without content and running frames until the
 * screen reports the failure.
 */
using Engine;
using GameLib.Assets;
using GameLib.Data;
using GameLib.Framework;
using TestSupport;

namespace FivePhases.Tests;

/// <summary>What the start-up screen tells the player while the game starts, and when it cannot.</summary>
public sealed class StartupScreenTests : GameFolderTest
{
    public StartupScreenTests() : base("screen")
    {
        Directory.CreateDirectory(_dir);
    }

    /// <summary>
    /// A fixed time in seconds handed to Describe, so the countdown does not depend on a real
    /// clock.
    /// </summary>
    private const double Now = 1000;

    public static TheoryData<string, string, string> Lines => new()
    {
        { "waiting", "zh", "内容服务器没有应答，8 秒后重试（第 4 次失败）" },
        { "waiting", "en", "The content server does not answer; trying again in 8 s (failed 4 times)" },
        { "installing", "en", "Installing the game's content (3/6)\nfont  0.0 MB" },
        { "updating", "zh", "正在更新游戏内容 (3/6)\nfont  0.0 MB" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void TheScreenSaysWhatTheUpdateIsDoingInThePlayersLanguage(string state, string lang, string expected)
    {
        // One status serves all cases: the phase picks the waiting or the package text, and
        // firstInstall picks installing over updating. The 7.2 seconds left are shown rounded up
        // as 8, and 2 packages done reads as 3/6, since the one in progress is counted. No byte
        // counts are set, hence 0.0 MB.
        var status = new ContentUpdateStatus
        {
            phase = state == "waiting" ? ContentUpdatePhase.Waiting : ContentUpdatePhase.Downloading,
            firstInstall = state == "installing",
            failures = 4,
            retryAtSeconds = Now + 7.2,
            package = "font",
            packagesDone = 2,
            packagesTotal = 6,
        };
        Assert.Equal(expected, StartupScreen.Describe(status, lang, Now));
    }

    [Theory]
    [InlineData("zh", "游戏无法启动", "详情见日志文件：")]
    [InlineData("en", "The game cannot start", "Details are in the log file: ")]
    public void AFailedStartUpIsShownWithTheLogFile(string lang, string head, string logLabel)
    {
        // A read-only data folder that ships no content, and a server that is never asked twice.
        string shipped = Path.Combine(_dir, "shipped");
        Directory.CreateDirectory(shipped);
        File.Copy(Path.Combine(BuiltContent.Folder, "defaultConfig.bytes"), Path.Combine(shipped, "defaultConfig.bytes"));
        Platform.StreamingAssetsPath = shipped;
        Platform.PersistentDataPath = Path.Combine(_dir, "data");
        Log.OpenFiles(Path.Combine(_dir, "data", "logs"));
        // One failed attempt ends the update, so the failure appears within the 20 seconds allowed
        // below instead of after a series of retries.
        AssetBundleUpdate.giveUpAfter = 1;
        var host = new HeadlessHost();
        var main = GameProgram.CreateEntry();
        host.RunFrame();
        // Set after the first frame and before the failure is awaited, so the failure text comes
        // out in the language under test.
        DataManager.langKey = lang;
        var screen = FindScreen();

        Assert.True(host.RunUntilReal(() => screen.showsFailure, seconds: 20));
        Assert.False(main.isInit);
        Assert.StartsWith(head, screen.shownText);
        Assert.Contains(logLabel + Path.Combine(_dir, "data", "logs", "error.log"), screen.shownText);
        // A value outside 0 to 1: a failed start has no progress to report.
        Assert.Equal(-1, screen.barFraction);
        // The screen only shows; a click in the frame the game starts must reach the game, not the screen.
        Assert.All(screen.gameObject.GetComponentsInChildren<Engine.UI.Graphic>(includeInactive: true), g => Assert.False(g.raycastTarget, g.gameObject.name));
        Assert.Equal(StartupProblem.NoContent, StartupFailure.problem);
    }

    /// <summary>
    /// Throws when the screen is absent, so the test stops with a clear reason instead of a null
    /// reference later on.
    /// </summary>
    private static StartupScreen FindScreen() =>
        GameObject.Find("StartupScreen")?.GetComponent<StartupScreen>() ?? throw new InvalidOperationException("no start-up screen");
}
