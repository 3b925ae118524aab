using System.Reflection;
using Engine;
using GameLib.Data;
using GameLib.Events;
using GameLib.View;
using GameLogic.Data;
using TestSupport;

namespace FivePhases.Tests;

/// <summary>The real start-up chain, from an empty data folder, on the game's built content.</summary>
public sealed class StartupTests : IDisposable
{
    private static readonly string BuiltStreamingAssets = typeof(StartupTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "StreamingAssets").Value!;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fp-start-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _timeline = new();
    private LogCapture _cap = null!;

    public StartupTests() => Begin();

    private void Begin()
    {
        GameReset.All();
        Log.ToConsole = false;
        Platform.PersistentDataPath = _dir;
        Platform.StreamingAssetsPath = BuiltStreamingAssets;
        _cap = Log.Capture();
        _timeline.Clear();
    }

    public void Dispose()
    {
        _cap.Dispose();
        GameReset.All();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private Main StartGame()
    {
        foreach (var name in new[] { GameEventConst.GAME_LOAD_RES_START, GameEventConst.GAME_LOAD_RES_PROGRESS, GameEventConst.GAME_RES_UPDATE_COMPLETE })
            EventCenter.addListener(name, (n, payload) => _timeline.Add(payload is null ? n : $"{n} {payload}"));
        var host = new HeadlessHost();
        var main = GameProgram.CreateEntry();
        Assert.True(host.RunUntilReal(() => main.isInit, seconds: 60), "start-up did not finish");
        return main;
    }

    private static int PackageCount() => File.ReadAllLines(Path.Combine(BuiltStreamingAssets, "remoteFileListConfig.bytes"))
        .Count(l => l.Trim().Length > 0 && !l.StartsWith('#'));

    [Fact]
    public void FirstStartCopiesEveryPackageAndASecondStartCopiesNothing()
    {
        int n = PackageCount();
        Assert.True(n > 1);

        StartGame();
        var expected = new List<string> { $"gameLoadResStart {n}" };
        for (int left = n - 1; left >= 0; left--) expected.Add($"gameLoadResProgress {left}");
        expected.Add("gameResUpdateComplete");
        Assert.Equal(expected, _timeline);
        Assert.Empty(_cap.Errors);
        Assert.True(File.Exists(Path.Combine(_dir, "localFileListConfig.bytes")));
        var pb = Assert.IsType<PBData>(DataManager.getData(PBData.name));
        Assert.Equal(new[] { 1001, 1002, 1003, 1004, 1005 }, pb.getTowers().Keys.Order());

        // A second start on the same folder finds every package up to date.
        Begin();
        StartGame();
        Assert.Equal(new[] { "gameLoadResStart 0", "gameResUpdateComplete" }, _timeline);
        Assert.Empty(_cap.Errors);
    }

    [Fact]
    public void StartUpBringsTheModulesUpInOrder()
    {
        StartGame();
        var steps = new[]
        {
            "gameStart",
            "start-up: configuration loaded",
            "framework: audio manager ready",
            "framework: window manager ready",
            "framework: network manager ready",
            "framework: input ready",
            "start-up: done",
        };
        var lines = _cap.Lines.Select(l => l.Text).ToList();
        var at = steps.Select(s => lines.IndexOf(s)).ToArray();
        Assert.All(at, i => Assert.True(i >= 0, "missing start-up line"));
        Assert.Equal(at.Order(), at);

        Assert.NotNull(GameObject.Find("AudioRoot"));
        Assert.NotNull(UIManager.root);
        Assert.True(GameLib.GameFramework.isUpdate);
        Assert.NotNull(Engine.UI.Text.defaultFont);
        Assert.IsType<GameLib.Net.ProtobufProtocol>(GameLib.Net.GameClient.Instance.protocol);
        Assert.False(GameLib.Gesture.InputControl.enable);
    }

    /// <summary>What a start leaves behind: scene objects, event listeners, start-up lines and the package timeline.</summary>
    private string Fingerprint()
    {
        var objects = Scene.Roots.Select(r => $"{r.name}/{r.transform.childCount}").Order(StringComparer.Ordinal);
        var listeners = GameLib.Events.EventCenter.ListenerCounts().Select(e => $"{e.Key}={e.Value}");
        var lines = _cap.Lines.Where(l => l.Level != LogLevel.Error).Select(l => l.Text);
        return string.Join("\n", objects.Concat(["--"]).Concat(listeners).Concat(["--"]).Concat(lines).Concat(["--"]).Concat(_timeline));
    }

    [Fact]
    public void AfterAFullResetASecondStartBehavesLikeTheFirst()
    {
        StartGame();
        var first = Fingerprint();
        Assert.Empty(_cap.Errors);

        _cap.Dispose();
        Directory.Delete(_dir, true);
        Begin();
        StartGame();
        Assert.Empty(_cap.Errors);
        Assert.Equal(first, Fingerprint());
    }
}
