/*
 * Tests the start-up update of content packages from end to end, with a loopback server handing
 * out the files of the Streaming folder and a manual clock in place of the device clock. A test
 * writes packages and a remote list, calls Start, and then pumps the host frame by frame until the
 * update completes or StartupFailure is set. Results are read from the raised events, the server's
 * request log, the captured log and the files under Persistent. AssetBundleUpdate,
 * AssetBundleConst and Platform hold static state, so options such as giveUpAfter are set before
 * the Start they apply to, and Start's reset leaves them in place.
 */
using System.Collections.Concurrent;
using System.Text;
using Engine;
using GameLib.Assets;
using GameLib.Events;
using GameLib.Framework;
using TestSupport;

namespace GameLib.Tests;

public class AssetBundleUpdateTests : AssetTest
{
    private const string ListName = "remoteFileListConfig.bytes";
    /// <summary>
    /// Path of the asset inside the config package and also the key it is loaded by. Its text
    /// carries the version tag, which shows which download the loader is reading.
    /// </summary>
    private const string Pb = "assets/gamelogic/res/config/pb.bytes";

    private readonly LoopbackServer _server;
    private readonly List<(string Name, object? Data)> _events = new();
    private readonly Action<string, object?> _listener;
    /// <summary>
    /// Counts over the whole test, as Start does not clear it. A second start is therefore awaited
    /// with RunToCompletion(2); waiting for 1 would return at once.
    /// </summary>
    private int _completions;

    // The back-off waits by the device clock; each frame of a test moves it on by a quarter second.
    private readonly ManualClock _clock = new(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
    /// <summary>
    /// Filled by the server's fault handler while the test pumps frames, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<(string Path, DateTime At)> _requestTimes = new();

    public AssetBundleUpdateTests()
    {
        // Must be in place before a test calls Start, so that the pauses follow the manual clock.
        Platform.Clock = _clock;
        _server = new LoopbackServer(Streaming);
        _listener = (name, data) => _events.Add((name, data));
        EventCenter.addListener(GameEventConst.GAME_LOAD_RES_START, _listener);
        EventCenter.addListener(GameEventConst.GAME_LOAD_RES_PROGRESS, _listener);
        AssetBundleConst.cdnPath = _server.BaseUrl;
    }

    /// <summary>Answers with <paramref name="fault"/> and notes the device-clock time of every request.</summary>
    private void Serve(Func<string, int, (int Status, byte[] Body)?> fault) =>
        _server.Fault = (path, nth) =>
        {
            // Noted before the answer is chosen, so failed requests are timed as well.
            _requestTimes.Enqueue((path, _clock.UtcNow));
            // A null answer lets the server send the real file. The count nth starts at 1 for each
            // path.
            return fault(path, nth);
        };

    /// <summary>
    /// Used as the stop condition of the frame loop. The clock moves only while the condition is
    /// unmet, so a pause of 1 s takes four calls.
    /// </summary>
    private bool Frame(Func<bool> done)
    {
        if (done()) return true;
        lock (_clock) _clock.Advance(TimeSpan.FromSeconds(0.25));
        return false;
    }

    public override void Dispose()
    {
        // EventCenter is static and would otherwise keep calling this instance's listener during
        // later tests.
        EventCenter.removeListener(GameEventConst.GAME_LOAD_RES_START, _listener);
        EventCenter.removeListener(GameEventConst.GAME_LOAD_RES_PROGRESS, _listener);
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The update's own record of which packages are stored. Comparing it with the remote list
    /// decides what is fetched.
    /// </summary>
    private string LocalList => Path.Combine(Persistent, "localFileListConfig.bytes");

    private void Start()
    {
        // Starts and Progress then describe the latest start alone.
        _events.Clear();
        AssetBundleUpdate.reset();
        // Set after reset and before init, because completion can come as early as the comparison
        // of the lists.
        AssetBundleUpdate.updateComplete = () => _completions++;
        AssetBundleUpdate.init();
    }

    /// <summary>
    /// The number is the total since the test began, not the completions of the latest start.
    /// </summary>
    private void RunToCompletion(int completions = 1) =>
        Assert.True(Host.RunUntilReal(() => Frame(() => _completions >= completions)), "the update did not complete");

    /// <summary>
    /// Runs the update to its end with the device clock standing still while a request is out, so a loaded
    /// machine's slow loopback answers add nothing to the measured pauses between attempts.
    /// </summary>
    private void RunToCompletionTimingPauses() =>
        Assert.True(Host.RunUntilReal(() =>
        {
            if (_completions >= 1) return true;
            // Time passes only during a pause, so the gap between two requests is the pause
            // itself, in steps of 0.25 s. The check above looks for one completion, so this helper
            // suits only the first start of a test.
            if (AssetBundleUpdate.status.phase == ContentUpdatePhase.Waiting)
                lock (_clock) _clock.Advance(TimeSpan.FromSeconds(0.25));
            return false;
        }), "the update did not complete");

    /// <summary>
    /// One number per start: how many packages have to be fetched, 0 when nothing changed.
    /// </summary>
    private int[] Starts => _events.Where(e => e.Name == "gameLoadResStart").Select(e => (int)e.Data!).ToArray();
    /// <summary>
    /// The packages still missing after each one is stored, so three packages give 2, 1, 0. A
    /// failed download adds no entry.
    /// </summary>
    private int[] Progress => _events.Where(e => e.Name == "gameLoadResProgress").Select(e => (int)e.Data!).ToArray();

    /// <summary>
    /// Writes the packages into Streaming and returns their list lines. The tag changes only the
    /// config package, and the order counts: the interruption test relies on config being fetched
    /// before towers.
    /// </summary>
    private string[] ThreePackages(string tag = "v1") =>
    [
        Package("config", "packages/config.pkg", Texts((Pb, "pb " + tag))),
        Package("towers", "packages/towers.pkg", Texts(("assets/gamelogic/res/prefab/tower/tower1001.prefab", """{ "name": "Tower1001" }"""))),
        Package("ui", "packages/ui/ui.pkg", Texts(("assets/gamelogic/res/prefab/ui/mainui.prefab", """{ "name": "mainUI" }"""))),
    ];

    [Fact]
    public void FirstStartDownloadsEverythingTheNextNothingAndAChangeOnlyWhatChanged()
    {
        var lines = ThreePackages();
        RemoteList("\n", lines);

        Start();
        RunToCompletion();

        Assert.Equal([3], Starts);
        Assert.Equal([2, 1, 0], Progress);
        foreach (var p in new[] { "packages/config.pkg", "packages/towers.pkg", "packages/ui/ui.pkg" })
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(Streaming, p)), File.ReadAllBytes(Path.Combine(Persistent, p)));
            Assert.Equal(1, _server.CountOf(p));
        }
        // Compared as whole text, so the order of the packages and the line end after the last one
        // are checked too.
        Assert.Equal(string.Concat(lines.Select(l => l + "\n")), File.ReadAllText(LocalList));
        Assert.False(File.Exists(LocalList + ".tmp"));
        // The loader now finds the assets in local storage.
        Assert.Equal("pb v1", AssetBundleLoader.Load<TextAsset>(null, Pb).text);
        // Drops what the loader holds, so that the later check for "pb v2" reads the newly stored
        // package.
        AssetBundleLoader.clearCache();

        // Second start: the lists agree, nothing is fetched, completion comes during the comparison.
        Start();
        RunToCompletion(2);
        // The start event is raised even when there is nothing to fetch.
        Assert.Equal([0], Starts);
        Assert.Empty(Progress);
        // Still the three requests of the first start; the count covers the whole test.
        Assert.Equal(3, _server.Requests.Count(r => r.Path.StartsWith("packages/")));

        // Third start: the configuration changed and the ui package moved; the towers did not change.
        var config2 = Package("config", "packages/config.pkg", Texts((Pb, "pb v2")));
        // Same name and content under a new path. The path alone makes it a changed package, so
        // with config there are two to fetch.
        var ui2 = Package("ui", "packages/ui2/ui.pkg", Texts(("assets/gamelogic/res/prefab/ui/mainui.prefab", """{ "name": "mainUI" }""")));
        RemoteList("\n", config2, lines[1], ui2);
        Start();
        RunToCompletion(3);

        Assert.Equal([2], Starts);
        Assert.Equal([1, 0], Progress);
        Assert.Equal(2, _server.CountOf("packages/config.pkg"));
        Assert.Equal(1, _server.CountOf("packages/towers.pkg"));
        Assert.Equal(1, _server.CountOf("packages/ui2/ui.pkg"));
        Assert.False(File.Exists(Path.Combine(Persistent, "packages/ui/ui.pkg"))); // the old file of a moved package is gone
        Assert.True(File.Exists(Path.Combine(Persistent, "packages/ui2/ui.pkg")));
        Assert.Equal("pb v2", AssetBundleLoader.Load<TextAsset>(null, Pb).text);
        Assert.Equal(3, File.ReadAllLines(LocalList).Length);
    }

    [Fact]
    public void AFailingServerIsRetriedAfterABackOffAlternatingBothMethodsAndFailedPackagesAreFetchedAgain()
    {
        // One package is enough here. The list fails three times and the package twice, which
        // makes four list requests, three package requests and five error lines.
        RemoteList("\n", ThreePackages()[0]);
        Serve((path, nth) =>
            (path == ListName && nth <= 3) || (path == "packages/config.pkg" && nth <= 2) ? (500, Encoding.UTF8.GetBytes("busy")) : null);
        using var cap = Log.Capture();

        Start();
        RunToCompletionTimingPauses();

        // Each attempt waits out its pause (1 s, then 2 s, then 4 s) and leaves one error line, not one per frame.
        double[] Gaps(string path)
        {
            var at = _requestTimes.Where(r => r.Path == path).Select(r => r.At).ToArray();
            // After Skip(1) the index i points at the request before t. Requests at 0, 1, 3.25 and
            // 7.25 s give gaps of 1, 2.25 and 4.
            return at.Skip(1).Select((t, i) => (t - at[i]).TotalSeconds).ToArray();
        }
        var listGaps = Gaps(ListName);
        Assert.Equal(3, listGaps.Length);
        // A gap may not be shorter than its pause; the 3 s above it leave room for the clock's
        // steps and for frames between the end of a pause and the next request.
        Assert.All(listGaps.Zip(new[] { 1.0, 2.0, 4.0 }), g => Assert.InRange(g.First, g.Second, g.Second + 3));
        var packageGaps = Gaps("packages/config.pkg");
        Assert.Equal(2, packageGaps.Length);
        Assert.All(packageGaps.Zip(new[] { 1.0, 2.0 }), g => Assert.InRange(g.First, g.Second, g.Second + 3));
        var errors = cap.Errors.ToArray();
        Assert.Equal(5, errors.Length);
        // Each line names the client of the next attempt: the web request goes first, then the two
        // take turns.
        Assert.Equal(new[] { "trying again in 1 s with the fallback client", "trying again in 2 s with the web request", "trying again in 4 s with the fallback client" },
            errors.Where(e => e.StartsWith($"content list '{_server.BaseUrl}/{ListName}' could not be fetched")).Select(e => e[e.IndexOf("trying", StringComparison.Ordinal)..]));
        Assert.Equal(2, errors.Count(e => e.StartsWith("content package 'config'") && e.Contains("HTTP/1.1 500")));

        // The fallback client sends the game's user agent and the web request sends none here, so
        // the header tells which of them made each request.
        var listRequests = _server.Requests.Where(r => r.Path == ListName).Select(r => r.UserAgent).ToArray();
        Assert.Equal(new[] { "", AssetBundleUpdate.UserAgent, "", AssetBundleUpdate.UserAgent }, listRequests.Select(u => u ?? ""));
        var debug = cap.Lines.Where(l => l.Level == LogLevel.Debug).Select(l => l.Text).ToList();
        // The flag at the end of each line is True when the fallback client is used, matching the
        // user agents above.
        Assert.Equal(["开始加载远程配置文件列表：False", "开始加载远程配置文件列表：True", "开始加载远程配置文件列表：False", "开始加载远程配置文件列表：True"],
            debug.Where(l => l.StartsWith("开始加载远程配置文件列表：")));
        Assert.Contains("请求文件完成：busy", debug);
        Assert.Contains(debug, l => l.StartsWith("DownLoadStringCompleted /" + _server.BaseUrl + "/" + ListName + " /False / "));
        Assert.Contains(debug, l => l.StartsWith("DownLoadStringCompleted:config,packages/config.pkg,"));
        Assert.Contains(debug, l => l.StartsWith("DownLoadProgressChanged /" + _server.BaseUrl + "/" + ListName + " /100 / "));
        Assert.Contains("Disposed System.EventArgs", debug);
        Assert.Equal(3, _server.CountOf("packages/config.pkg"));
        Assert.Equal([1], Starts);
        Assert.Equal([0], Progress);
        Assert.True(AssetBundleUpdate.SwitchWebClient); // the fallback brought the list, so it stays selected
    }

    [Fact]
    public void AnInterruptedUpdateKeepsTheStoredPackagesAndTheirListAndResumesWithTheRest()
    {
        var lines = ThreePackages();
        RemoteList("\n", lines);
        // The first package arrives and the second keeps failing, which leaves the update stuck
        // between the two.
        _server.Fault = (path, _) => path == "packages/towers.pkg" ? (503, Encoding.UTF8.GetBytes("down")) : null;

        Start();
        // By the third request for towers, config has been stored and the retries are under way.
        Assert.True(Host.RunUntilReal(() => Frame(() => _server.CountOf("packages/towers.pkg") >= 3)));
        // The process stops in the middle of the second package.
        EngineLoop.ResetAll();
        AssetBundleUpdate.reset();

        // The local list grows with each stored package and is not left until the end. That is
        // what lets the next start skip config.
        Assert.Equal([lines[0]], File.ReadAllLines(LocalList));
        Assert.True(File.Exists(Path.Combine(Persistent, "packages/config.pkg")));
        Assert.False(File.Exists(Path.Combine(Persistent, "packages/towers.pkg")));
        Assert.Equal(0, _completions);

        _server.Fault = null;
        Start();
        RunToCompletion();
        // Only towers and ui are left, and the single request for config further down dates from
        // the interrupted run.
        Assert.Equal([2], Starts);
        Assert.Equal([1, 0], Progress);
        Assert.Equal(1, _server.CountOf("packages/config.pkg"));
        Assert.Equal(lines, File.ReadAllLines(LocalList));
    }

    [Fact]
    public void CommentLinesAndWindowsLineEndsAreAcceptedAndABadDownloadIsNotStored()
    {
        var good = Package("config", "packages/config.pkg", Texts((Pb, "pb")));
        var goodBytes = File.ReadAllBytes(Path.Combine(Streaming, "packages/config.pkg"));
        // The comment line and the empty line must not count as packages, so the start event below
        // reports 1.
        RemoteList("\r\n", "# packages of the first release", "", good);
        // The first download arrives damaged.
        _server.Fault = (path, nth) => path == "packages/config.pkg" && nth == 1 ? (200, Encoding.UTF8.GetBytes("garbage")) : null;
        using var cap = Log.Capture();

        Start();
        RunToCompletion();

        // The error names the hash of the bytes that arrived, here the hash of "garbage".
        Assert.Contains(cap.Errors, e => e.Contains("'config'") && e.Contains("SHA-256") && e.Contains(Sha(Encoding.UTF8.GetBytes("garbage"))));
        Assert.Equal(2, _server.CountOf("packages/config.pkg"));
        Assert.Equal(goodBytes, File.ReadAllBytes(Path.Combine(Persistent, "packages/config.pkg")));
        Assert.Equal([good], File.ReadAllLines(LocalList)); // the carriage returns were trimmed away
        Assert.Equal([1], Starts);
        Assert.Equal([0], Progress);
    }

    [Fact]
    public void EntriesWithPathsOutsideTheStorageFolderAreRefusedAndTheirListIsNoList()
    {
        var good = Package("config", "packages/config.pkg", Texts((Pb, "pb")));
        // Has the 64 digits of a SHA-256 in hex, so it is the path that sets these lines apart
        // from a good one.
        string h = new('0', 64);
        var config = new AssetBundleConfig();
        // The paths cover a plain climb, a climb hidden behind a folder, a rooted path,
        // backslashes and a drive letter. parse skips each one, returns how many it skipped and
        // still keeps the good line.
        int rejected = config.parse([
            $"evil,../outside.pkg,{h},assets/x.bytes",
            $"deeper,packages/../../outside2.pkg,{h},assets/y.bytes",
            $"rooted,/tmp/rooted.pkg,{h},assets/z.bytes",
            $@"back,packages\..\..\outside3.pkg,{h},assets/w.bytes",
            $"drive,C:/outside4.pkg,{h},assets/v.bytes",
            good,
        ]);
        Assert.Equal(5, rejected);
        Assert.Equal(["config"], config.datas.Keys);

        // A served list with such lines is refused whole: nothing of it is fetched.
        AssetBundleUpdate.giveUpAfter = 2;
        // The update is stricter than parse: one rejected line makes the whole list a failed
        // fetch, so the good package is not requested either.
        RemoteList("\n", $"evil,../outside.pkg,{h},assets/x.bytes", good);
        Start();
        Assert.True(Host.RunUntilReal(() => Frame(() => StartupFailure.hasFailed)));
        Assert.DoesNotContain(_server.Requests, r => r.Path.StartsWith("packages/") || r.Path.Contains("outside"));
        Assert.Contains("1 of its lines are no package entries", StartupFailure.detail);
        Assert.Empty(Directory.GetFiles(Root, "*outside*", SearchOption.AllDirectories));
    }

    [Fact]
    public void EntriesAimedAtTheSaveFolderOrTheLocalListAreRefusedAndTheSaveSurvives()
    {
        // Lies inside the storage folder, so a check against leaving that folder would not protect
        // it.
        var save = Path.Combine(Persistent, "tmp", "tmp.war");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllText(save, "the player's progress");
        var good = Package("config", "packages/config.pkg", Texts((Pb, "pb")));
        // Real packages with true hashes, refused only for their target: the save folder, the same
        // folder in other letters behind "./", the local list, and the temporary file beside it.
        RemoteList("\n",
            Package("save", "tmp/tmp.war", Texts(("assets/a.bytes", "a"))),
            Package("save2", "./TMP/other.pkg", Texts(("assets/b.bytes", "b"))),
            Package("list", "localFileListConfig.bytes", Texts(("assets/c.bytes", "c"))),
            Package("listtmp", "localFileListConfig.bytes.tmp", Texts(("assets/d.bytes", "d"))),
            good);
        using var cap = Log.Capture();
        // The first refused list ends the start-up, so each of the four entries is reported once.
        AssetBundleUpdate.giveUpAfter = 1;

        Start();
        Assert.True(Host.RunUntilReal(() => Frame(() => StartupFailure.hasFailed)));

        Assert.Equal(4, cap.Errors.Count(e => e.Contains("refused") && e.Contains("game's own files")));
        Assert.Equal("the player's progress", File.ReadAllText(save));
        Assert.Equal([save], Directory.GetFiles(Path.Combine(Persistent, "tmp")));
        Assert.False(File.Exists(LocalList));
        // The list was the only thing requested; no package was downloaded first and refused
        // afterwards.
        Assert.DoesNotContain(_server.Requests, r => r.Path != ListName);
    }

    [Fact]
    public void LocalCdnCopiesThePackagesShippedInTheDataFolder()
    {
        // With the server gone, the content can only come from the folder. Dispose calls this a
        // second time at the end of the test.
        _server.Dispose();
        var lines = ThreePackages();
        RemoteList("\n", lines);
        // This value makes getRemotePath return paths in the Streaming folder; the rest of the
        // update runs as it does with a server, events included.
        AssetBundleConst.cdnPath = "local";
        Assert.Equal(Streaming + "/" + ListName, AssetBundleConst.getRemotePath(ListName));

        Start();
        RunToCompletion();

        Assert.Equal([3], Starts);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Streaming, "packages/ui/ui.pkg")), File.ReadAllBytes(Path.Combine(Persistent, "packages/ui/ui.pkg")));
        Assert.Equal("pb v1", AssetBundleLoader.Load<TextAsset>(null, Pb).text);
    }

    [Fact]
    public void AServerThatStaysSilentLeavesTheGameOnIntactStoredContentOrFailsTheStartUp()
    {
        var lines = ThreePackages();
        RemoteList("\n", lines);
        Start();
        RunToCompletion();
        AssetBundleLoader.clearCache();

        // The server goes away for good.
        AssetBundleUpdate.giveUpAfter = 3;
        Serve((_, _) => (503, Encoding.UTF8.GetBytes("gone")));
        using var cap = Log.Capture();
        Start();
        RunToCompletion(2);
        Assert.False(StartupFailure.hasFailed);
        // Intact stored content is used after the first failed attempt, with no back-off at all.
        Assert.Equal(1, _server.CountOf(ListName) - 1);
        Assert.Contains(cap.Errors, e => e.EndsWith("could not be fetched with the web request (HTTP/1.1 503 Service Unavailable); starting with the 3 stored packages, the update is looked for again at the next start"));
        Assert.Equal("pb v1", AssetBundleLoader.Load<TextAsset>(null, Pb).text);
        AssetBundleLoader.clearCache();

        // Stored content that is damaged is no way to start.
        File.WriteAllText(Path.Combine(Persistent, "packages/towers.pkg"), "damaged");
        Start();
        Assert.True(Host.RunUntilReal(() => Frame(() => StartupFailure.hasFailed)));
        // Still the two earlier completions: a failed start-up does not call updateComplete.
        Assert.Equal(2, _completions);
        Assert.Equal(StartupProblem.NoContent, StartupFailure.problem);
        Assert.Contains("and the stored package 'towers' does not match its hash", StartupFailure.detail);
        Assert.Equal(ContentUpdatePhase.Failed, AssetBundleUpdate.status.phase);
    }

    /// <summary>
    /// Each kind is turned into a body by Broken. The page's last line has three commas and so four
    /// parts, like a real entry, but is still refused. "cut" drops the last 20 characters and with
    /// them the final line end, which is how a shortened list is noticed.
    /// </summary>
    public static TheoryData<string> BadLists => new() { "html", "empty", "cut" };

    /// <summary>What a broken server sends instead of <paramref name="list"/>, and the reason the game gives for refusing it.</summary>
    private static (byte[] Body, string Reason) Broken(string kind, string list) => kind switch
    {
        "html" => (Encoding.UTF8.GetBytes("<!DOCTYPE html>\n<html><head><title>Portal</title></head>\n<body>Welcome, dear, visitor, sign in</body></html>\n"),
            "the answer is not a content list: 3 of its lines are no package entries"),
        "empty" => ([], "the answer is empty, not a content list"),
        _ => (Encoding.UTF8.GetBytes(list[..^20]), "the content list is cut short: its last line has no line end"),
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void AListThatDoesNotParseWholeIsAFailedFetchAndIntactStoredContentStartsAtOnce(string kind)
    {
        var lines = ThreePackages();
        RemoteList("\n", lines);
        Start();
        RunToCompletion();
        AssetBundleLoader.clearCache();
        // The valid list is read from Streaming because "cut" is made from it.
        var (body, reason) = Broken(kind, File.ReadAllText(Path.Combine(Streaming, ListName)));
        Serve((path, _) => path == ListName ? (200, body) : null);
        // Taken before the second start, so that the checks below count only what that start
        // requests.
        int listsBefore = _server.CountOf(ListName), packagesBefore = _server.Requests.Count(r => r.Path.StartsWith("packages/"));
        using var cap = Log.Capture();

        Start();
        RunToCompletion(2);

        Assert.Equal(1, _server.CountOf(ListName) - listsBefore);
        Assert.Equal(packagesBefore, _server.Requests.Count(r => r.Path.StartsWith("packages/")));
        Assert.Contains(cap.Errors, e => e.Contains($"({reason}); starting with the 3 stored packages"));
        Assert.Equal(lines, File.ReadAllLines(LocalList));
        Assert.Equal("pb v1", AssetBundleLoader.Load<TextAsset>(null, Pb).text);
        AssetBundleLoader.clearCache();

        // With nothing stored the same answer is retried and then fails the start with its reason.
        AssetBundleUpdate.clearLocalFileListConfig();
        AssetBundleUpdate.giveUpAfter = 2;
        Start();
        Assert.True(Host.RunUntilReal(() => Frame(() => StartupFailure.hasFailed)));
        Assert.EndsWith($"after 2 attempts ({reason}), and no content is stored yet", StartupFailure.detail);
    }

    [Fact]
    public void ATransferThatStallsAfterItsHeadersTimesOutAndIsTriedAgain()
    {
        // Shortens the time without data after which a transfer is given up, to keep the test
        // quick.
        AssetBundleUpdate.stallSeconds = 0.5;
        var lines = ThreePackages();
        RemoteList("\n", lines);
        // Only the first transfer of towers stalls, so the second attempt succeeds and the package
        // is requested twice.
        _server.Stall = (path, nth) => path == "packages/towers.pkg" && nth == 1;
        using var cap = Log.Capture();

        Start();
        RunToCompletion();
        Assert.Contains(cap.Errors, e => e.StartsWith("content package 'towers'") && e.Contains("Request timeout: no data for 0.5 s; attempt 1"));
        Assert.Equal(2, _server.CountOf("packages/towers.pkg"));
        Assert.Equal(lines, File.ReadAllLines(LocalList));

        // A list request that stalls is one failed attempt: the stored content starts.
        _server.Stall = (path, _) => path == ListName;
        Start();
        RunToCompletion(2);
        Assert.Contains(cap.Errors, e => e.Contains("(Request timeout: no data for 0.5 s); starting with the 3 stored packages"));
    }

    [Fact]
    public void TheBackOffWaitsOnTheMonotonicClockSoSettingTheDeviceClockBackDoesNotStallIt()
    {
        RemoteList("\n", ThreePackages());
        bool setBack = false;
        Serve((path, nth) => path == ListName && nth <= 2 ? (503, Encoding.UTF8.GetBytes("busy")) : null);
        Start();
        Assert.True(Host.RunUntilReal(() =>
        {
            // Done once, and in the middle of a pause, the only phase in which the jump could
            // matter to the back-off.
            if (!setBack && AssetBundleUpdate.status.phase == ContentUpdatePhase.Waiting)
            {
                setBack = true;
                // Moves the wall clock alone. A pause measured by it would need a whole extra day,
                // 345,600 calls of Frame at 0.25 s each.
                lock (_clock) _clock.UtcNow = _clock.UtcNow.AddDays(-1);
            }
            return Frame(() => _completions >= 1);
        }), "the update stalled after the clock was set back");
        Assert.True(setBack);
        // Two refused requests and the one that succeeded after the clock was set back.
        Assert.Equal(3, _server.CountOf(ListName));
    }

    [Fact]
    public void NothingStoredAndNoServerFailsTheStartUpAfterTheRetries()
    {
        AssetBundleUpdate.giveUpAfter = 2;
        RemoteList("\n", ThreePackages());
        Serve((_, _) => (404, Encoding.UTF8.GetBytes("no")));
        Start();
        Assert.True(Host.RunUntilReal(() => Frame(() => StartupFailure.hasFailed)));
        Assert.Equal(0, _completions);
        Assert.Equal(StartupProblem.NoContent, StartupFailure.problem);
        // The reason in brackets is that of the last attempt. The second one uses the fallback
        // client, whose wording differs from the "HTTP/1.1 503" form of the web request.
        Assert.Equal($"the content list '{_server.BaseUrl}/{ListName}' could not be fetched after 2 attempts (The remote server returned an error: (404) Not Found.), and no content is stored yet",
            StartupFailure.detail);
    }

    [Theory]
    [InlineData("http://cdn.example/five", "http://cdn.example/five/packages/a.pkg")]
    [InlineData("http://cdn.example/five/", "http://cdn.example/five/packages/a.pkg")]
    [InlineData("http://cdn.example/five//", "http://cdn.example/five/packages/a.pkg")]
    public void ABaseAddressWithOrWithoutATrailingSlashGivesTheSameAddresses(string cdn, string expected)
    {
        // One or more slashes at the end are dropped before the path is joined on, so list and
        // packages get the same address whichever way the base is written.
        AssetBundleConst.cdnPath = cdn;
        Assert.Equal(expected, AssetBundleConst.getRemotePath("packages/a.pkg"));
    }

    [Fact]
    public void AStoredFileThatMatchesItsHashButIsNoPackageDoesNotPassTheCheck()
    {
        var bytes = Encoding.UTF8.GetBytes("not a zip at all");
        var file = Path.Combine(Persistent, "packages/odd.pkg");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        // The hash is taken from these very bytes, so the hash check passes and only opening the
        // file as a package can fail.
        var info = new AssetBundleInfo { name = "odd", path = "packages/odd.pkg", hashCode = Sha(bytes) };
        // The result is the reason for refusal as text, and the size is filled in even when the
        // file is refused.
        Assert.StartsWith("does not open as a content package", AssetBundleUpdate.verifyStored(info, out long size));
        Assert.Equal(bytes.Length, size);
    }

    [Fact]
    public void ClearingTheLocalListForcesAFullDownload()
    {
        RemoteList("\n", ThreePackages());
        Start();
        RunToCompletion();

        AssetBundleUpdate.clearLocalFileListConfig();
        Assert.False(File.Exists(LocalList));
        Start();
        RunToCompletion(2);
        // All three are fetched again although their files are still in place, since only the
        // local list says what is stored.
        Assert.Equal([3], Starts);
    }
}
