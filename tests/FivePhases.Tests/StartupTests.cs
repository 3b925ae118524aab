/*
 * Runs the game's real start-up on a headless host against the built content and a temporary data
 * folder, then checks the stored files, the events raised, the log and the scene. The settings
 * involved are process-wide statics, so Begin resets and reapplies them before a start; the
 * constructor does this for the first one. StartGame then subscribes the timeline, creates the
 * entry and runs frames until start-up ends. Tests that start twice call Begin again, which leaves
 * the data folder alone, so the second start meets whatever the first stored unless the test
 * damages or deletes it. The download test drives the host itself, because its server has to
 * appear midway.
 */
using System.Diagnostics;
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
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder,
    /// while two starts within one case share it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fp-start-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _timeline = new();
    private LogCapture _cap = null!;

    public StartupTests() => Begin();

    /// <summary>
    /// The reset comes first so that the paths and log settings below are applied on top of it.
    /// Clearing the timeline lets exact comparisons after a second start see that start's events
    /// alone.
    /// </summary>
    private void Begin()
    {
        GameReset.All();
        Log.ToConsole = false;
        Platform.PersistentDataPath = _dir;
        Platform.StreamingAssetsPath = BuiltContent.Folder;
        _cap = Log.Capture();
        _timeline.Clear();
    }

    /// <summary>
    /// Resets before deleting, because the reset is what releases the stored packages the game
    /// holds open. The existence check matters because Directory.Delete throws on a missing folder.
    /// </summary>
    public void Dispose()
    {
        _cap.Dispose();
        GameReset.All();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Has to run after Begin and before the entry is created, or early events are lost. An event
    /// without a payload is recorded by name alone, otherwise as "name payload". The exact
    /// timelines expected of a second start also rely on the reset dropping the earlier listeners;
    /// a leftover one would record each event twice.
    /// </summary>
    private void ListenForTimeline()
    {
        foreach (var name in new[] { GameEventConst.GAME_LOAD_RES_START, GameEventConst.GAME_LOAD_RES_PROGRESS, GameEventConst.GAME_RES_UPDATE_COMPLETE })
            EventCenter.addListener(name, (n, payload) => _timeline.Add(payload is null ? n : $"{n} {payload}"));
    }

    private Main StartGame()
    {
        ListenForTimeline();
        var host = new HeadlessHost();
        var main = GameProgram.CreateEntry();
        // A failed start-up says why at once instead of running out the clock.
        host.RunUntilReal(() => main.isInit || GameLib.Framework.StartupFailure.hasFailed, seconds: 60);
        // A reported failure also ends the wait, so isInit is what separates success from the
        // rest. A null detail means no failure was reported and the time ran out.
        Assert.True(main.isInit, "start-up did not finish: " + (GameLib.Framework.StartupFailure.detail ?? "still running after 60 s"));
        return main;
    }

    /// <summary>
    /// Counts the shipped list's lines that are neither blank nor start with '#', so expectations
    /// follow the built content instead of a fixed number.
    /// </summary>
    private static int PackageCount() => File.ReadAllLines(Path.Combine(BuiltContent.Folder, "remoteFileListConfig.bytes"))
        .Count(l => l.Trim().Length > 0 && !l.StartsWith('#'));

    [Fact]
    public void FirstStartCopiesEveryPackageAndASecondStartCopiesNothing()
    {
        int n = PackageCount();
        Assert.True(n > 1);

        StartGame();
        var expected = new List<string> { $"gameLoadResStart {n}" };
        // The payload is the number of packages still to copy. With n = 3 the timeline is start 3,
        // progress 2, 1, 0, then complete.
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

    /// <summary>Ways the data folder gets damaged between two starts (a crash, a full disk, a meddling player).</summary>
    public static TheoryData<string> Corruptions => new()
    {
        "delete config.pkg",
        "truncate font.pkg",
        "random ui.pkg",
        "flip prefabs.pkg",
        "random list",
        "badline list",
    };

    /// <summary>
    /// Each case reads "action target", where the target is a package file name or "list" for the
    /// local file list. A good start fills the folder, the damage is done, and a second start must
    /// bring back the same bytes and list entries.
    /// </summary>
    [Theory]
    [MemberData(nameof(Corruptions))]
    public void TheNextStartRepairsADamagedDataFolderAndSaysWhatItRepaired(string corruption)
    {
        StartGame();
        var shipped = Directory.GetFiles(Path.Combine(BuiltContent.Folder, "packages")).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        string list = Path.Combine(_dir, "localFileListConfig.bytes");
        // Read before the damage, as the reference for the repaired list.
        var goodList = File.ReadAllLines(list);
        string Stored(string name) => Path.Combine(_dir, "packages", name);
        // The first run has ended: nothing holds the stored packages open any more.
        Begin();
        // The fixed seed makes the noise the same on each run.
        var random = new Random(11);
        string[] parts = corruption.Split(' ');
        string target = parts[1];
        switch (parts[0])
        {
            case "delete":
                File.Delete(Stored(target));
                break;
            case "truncate":
                using (var f = File.OpenWrite(Stored(target))) f.SetLength(f.Length / 2);
                break;
            // This guarded case must stay above the plain "random" one, which would otherwise
            // cover "random list" too.
            case "random" when target == "list":
                var junk = new byte[4096];
                random.NextBytes(junk);
                File.WriteAllBytes(list, junk);
                break;
            case "random":
                // Noise of the package's own length, so comparing sizes alone could not reveal the
                // damage.
                var noise = new byte[new FileInfo(Stored(target)).Length];
                random.NextBytes(noise);
                File.WriteAllBytes(Stored(target), noise);
                break;
            case "flip":
                var bytes = File.ReadAllBytes(Stored(target));
                // Flips one bit in the middle byte and keeps the length: the smallest damage a
                // content hash has to catch.
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(Stored(target), bytes);
                break;
            case "badline":
                // The good lines stay intact, yet a single unparsable line is expected to cause a
                // rebuild of the whole list.
                File.AppendAllText(list, "half a line, no hash\n");
                break;
        }

        StartGame();

        Assert.False(GameLib.Framework.StartupFailure.hasFailed);
        foreach (var (name, content) in shipped) Assert.Equal(content, File.ReadAllBytes(Stored(name)));
        // Sorted on both sides, because a repair may write the entries in a different order.
        Assert.Equal(goodList.Order(), File.ReadAllLines(list).Order());
        string package = Path.GetFileNameWithoutExtension(target);
        if (target == "list")
        {
            // Rebuilt from what is stored: every package was intact, so nothing was copied again.
            Assert.Contains(_cap.Errors, e => e.Contains("do not parse; rebuilding it from the stored packages"));
            Assert.Contains($"local file list rebuilt: {shipped.Count} stored packages kept, 0 to fetch", _cap.Infos);
            Assert.Contains("gameLoadResStart 0", _timeline);
        }
        else
        {
            string why = parts[0] == "delete" ? "is missing" : "does not match its hash";
            var repaired = Assert.Single(_cap.Errors);
            Assert.Contains($"stored content package '{package}'", repaired);
            Assert.Contains(why, repaired);
            // Only the damaged package is fetched again: one to copy, none left, complete.
            Assert.Equal(new[] { "gameLoadResStart 1", "gameLoadResProgress 0", "gameResUpdateComplete" }, _timeline);
        }
    }

    [Fact]
    public void TheGameDownloadsItsContentFromAStaticFileServerAndStartsOnceTheServerAnswers()
    {
        int port = LoopbackServer.FreePort();
        // The data folder beside the executable only says where the server is, written with a trailing slash.
        string shipped = Path.Combine(_dir, "shipped");
        Directory.CreateDirectory(shipped);
        // This folder holds no packages or file list, so the content can only come from the
        // server.
        File.WriteAllText(Path.Combine(shipped, "defaultConfig.bytes"), $"cdnPath=http://127.0.0.1:{port}/\npbPath=assets/gamelogic/res/config/pb.bytes\n");
        Platform.StreamingAssetsPath = shipped;
        var clock = new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        Platform.Clock = clock;
        GameLib.Assets.AssetBundleUpdate.giveUpAfter = 1000;
        ListenForTimeline();
        var host = new HeadlessHost();
        var main = GameProgram.CreateEntry();
        // Checks the condition first, then moves the game's clock on by 0.25 s for about 2 ms of
        // real sleep, so retry waits pass quickly while sockets and the server process still get
        // real time. The host's limits stay in real seconds.
        bool Step(Func<bool> done)
        {
            if (done()) return true;
            clock.Advance(TimeSpan.FromSeconds(0.25));
            Thread.Sleep(2);
            return false;
        }

        // Nothing listens yet: the update waits and tries again.
        Assert.True(host.RunUntilReal(() => Step(() => GameLib.Assets.AssetBundleUpdate.status.failures >= 2), seconds: 30));
        Assert.False(main.isInit);

        using var server = Process.Start(new ProcessStartInfo("python3", ["-m", "http.server", port.ToString(), "--bind", "127.0.0.1", "--directory", BuiltContent.Folder])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("python3 could not be started");
        try
        {
            // Python's server logs each request to standard error. The redirected pipe must be
            // drained, or it could fill up and block the server, so the lines are read and
            // dropped.
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            Assert.True(host.RunUntilReal(() => Step(() => main.isInit), seconds: 60), "the game did not start once the server answered");
        }
        finally
        {
            // Disposing a Process only releases its handle, so the server has to be killed
            // explicitly, even when an assertion fails.
            server.Kill();
            server.WaitForExit();
        }

        Assert.False(GameLib.Framework.StartupFailure.hasFailed);
        int n = PackageCount();
        Assert.Equal($"gameLoadResStart {n}", _timeline[0]);
        foreach (var file in Directory.GetFiles(Path.Combine(BuiltContent.Folder, "packages")))
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(_dir, "packages", Path.GetFileName(file))));
        Assert.Contains(_cap.Errors, e => e.StartsWith($"content list 'http://127.0.0.1:{port}/remoteFileListConfig.bytes' could not be fetched"));
        // A double slash after the port would mean the configured trailing slash was joined to a
        // path without being trimmed.
        Assert.DoesNotContain(_cap.Lines, l => l.Text.Contains($"{port}//"));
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
        // IndexOf gives -1 for a missing line, so presence is checked before order: a missing
        // first step would still look sorted.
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
        // Roots are sorted so that creation order does not matter. Log lines and the timeline keep
        // their order, which is part of the behaviour compared.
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
        // The save (and its hourly copy) and the trusted clock's file still being written land before the folder goes.
        DataManager.sd?.flush();
        GameLogic.Control.GameClock.flush();
        // With the folder gone the second start must copy every package again; otherwise its
        // timeline would begin with "gameLoadResStart 0" and the fingerprints would differ.
        Directory.Delete(_dir, true);
        Begin();
        StartGame();
        Assert.Empty(_cap.Errors);
        Assert.Equal(first, Fingerprint());
    }
}
