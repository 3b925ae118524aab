using System.Security.Cryptography;
using Engine;
using GameLib.Events;
using GameLib.Framework;

namespace GameLib.Assets;

/// <summary>
/// Brings the content packages on the device up to date at start: fetches the remote file list,
/// compares it with the local one, checks that every package the local list records is really stored
/// intact (present, matching its hash, opening as a package), downloads every new, changed or damaged
/// package one after another, records each stored package in the local list at once, then hands the
/// remote list to the asset loader and calls <see cref="updateComplete"/>. A failed fetch is tried
/// again after a back-off (1 s doubling up to 60 s); after <see cref="giveUpAfter"/> failures in a row
/// the game starts from the stored content when it is usable, or the start-up fails.
/// All list and queue changes happen on the main thread.
/// </summary>
public static class AssetBundleUpdate
{
    static AssetBundleUpdate() => StaticReset.Register(ResetForTests);

    /// <summary>The "User-Agent" the fallback client sends.</summary>
    public const string UserAgent = "FivePhases-ContentUpdate/1.0";

    /// <summary>Seconds before the first retry of a failed fetch; each further failure doubles it.</summary>
    public const float FirstRetrySeconds = 1f;

    /// <summary>The longest pause between two attempts.</summary>
    public const float MaxRetrySeconds = 60f;

    /// <summary>Failed attempts in a row after which the update stops trying (about two minutes of back-off).</summary>
    public static int giveUpAfter = 8;

    /// <summary>
    /// Seconds without a byte after which a list request or a package download is given up as timed out
    /// (from the connection to the last byte); a transfer that keeps making progress may take as long as it needs.
    /// </summary>
    public static double stallSeconds = WebRequest.DefaultStallSeconds;

    /// <summary>Called once when all packages are up to date; set before <see cref="init"/>.</summary>
    public static Action? updateComplete;

    /// <summary>File name of the remote list (on the server).</summary>
    public static string remotePath = "remoteFileListConfig.bytes";

    /// <summary>File name of the local list (in the persistent folder).</summary>
    public static string localPath = "localFileListConfig.bytes";

    /// <summary>What the update is doing now, for the loading screen.</summary>
    public static ContentUpdateStatus status { get; private set; } = new();

    private static AssetBundleConfig? localConfig;
    private static AssetBundleConfig? remoteConfig;
    private static Queue<AssetBundleInfo>? needUpdateList;

    /// <summary>Which method fetches the remote list next: false = the engine's web request, true = the fallback client.</summary>
    private static bool switchWebClient;

    // The local list file had lines that do not parse: it is rebuilt from the stored packages.
    private static bool _rebuildLocalList;

    // Each init (and reset) starts a new generation; work of an older one that arrives late is dropped.
    private static int _generation;

    internal static bool SwitchWebClient => switchWebClient;
    internal static int PendingCount => needUpdateList?.Count ?? 0;
    internal static AssetBundleConfig? LocalConfig => localConfig;
    internal static AssetBundleConfig? RemoteConfig => remoteConfig;

    /// <summary>The pause after the <paramref name="failures"/>-th failure in a row: 1, 2, 4, … seconds, at most 60.</summary>
    public static float retryDelay(int failures) =>
        failures <= 1 ? FirstRetrySeconds : MathF.Min(MaxRetrySeconds, FirstRetrySeconds * MathF.Pow(2, Math.Min(failures - 1, 30)));

    /// <summary>Starts an update: reads the local list, then fetches the remote one on the routine host.</summary>
    public static void init()
    {
        int gen = ++_generation;
        needUpdateList = new Queue<AssetBundleInfo>();
        localConfig = new AssetBundleConfig();
        remoteConfig = new AssetBundleConfig();
        _rebuildLocalList = false;
        status = new ContentUpdateStatus();
        var file = AssetBundleConst.getLocalPath(localPath);
        if (StoredFile.Exists(file)) readLocalList(file);
        status.firstInstall = localConfig.datas.Count == 0;
        status.phase = ContentUpdatePhase.FetchingList;
        ThreadManager.current.runThread(loadRemoteConfig(gen, 0));
    }

    private static void readLocalList(string file)
    {
        string? text = StoredFile.ReadText(file, out string? problem);
        if (text is null)
        {
            string kept = "";
            try
            {
                if (problem is not null && !problem.StartsWith("cannot be read", StringComparison.Ordinal)) kept = $"; kept as '{StoredFile.MoveAside(file)}'";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                kept = $"; it cannot be moved aside ({e.Message})";
            }
            Log.Error($"local file list '{file}' {problem ?? "vanished"}{kept}; rebuilding it from the stored packages");
            localConfig = new AssetBundleConfig();
            _rebuildLocalList = true;
            return;
        }
        int rejected = localConfig!.parse(text.Split('\n'), written: true);
        if (rejected == 0) return;
        // A list with lines that do not parse cannot be trusted for the rest either: what is stored decides.
        Log.Error($"local file list '{file}' has {rejected} line(s) that do not parse; rebuilding it from the stored packages");
        localConfig = new AssetBundleConfig();
        _rebuildLocalList = true;
    }

    /// <summary>Forgets the callback, the lists and the queue.</summary>
    public static void reset()
    {
        _generation++;
        updateComplete = null;
        localConfig = null;
        needUpdateList = null;
        remoteConfig = null;
    }

    /// <summary>Deletes the local list, so the next start downloads every package again.</summary>
    public static void clearLocalFileListConfig()
    {
        var file = AssetBundleConst.getLocalPath(localPath);
        if (File.Exists(file)) File.Delete(file);
    }

    /// <summary>
    /// Waits until <paramref name="seconds"/> have passed on the monotonic clock (real time, so a headless run
    /// waits as long as a window, and a device clock set back or forward during the wait changes nothing).
    /// </summary>
    private static Wait pause(float seconds)
    {
        double due = Platform.Clock.MonotonicSeconds + seconds;
        status.retryAtSeconds = due;
        return Wait.Until(() => Platform.Clock.MonotonicSeconds >= due);
    }

    private static IEnumerator<Wait> loadRemoteConfig(int gen, float delay)
    {
        if (delay > 0)
        {
            var before = status.phase;
            status.phase = ContentUpdatePhase.Waiting;
            yield return pause(delay);
            if (gen != _generation) yield break;
            status.phase = before;
        }
        Log.Debug("开始加载远程配置文件列表：" + switchWebClient);
        string address = AssetBundleConst.getRemotePath(remotePath);
        if (!switchWebClient)
        {
            var request = WebRequest.Get(address, 15);
            request.stallSeconds = stallSeconds;
            request.SendWebRequest();
            yield return Wait.Until(() => request.isDone);
            if (gen != _generation)
            {
                request.Dispose();
                yield break;
            }
            Log.Debug("请求文件完成：" + request.text);
            if (request.isNetworkError || request.isHttpError)
            {
                string error = request.error ?? "no answer";
                Log.Debug("content list request failed: " + error);
                request.Dispose();
                switchWebClient = true;
                listFailed(gen, address, "web request", error);
                yield break;
            }
            string text = request.text;
            request.Dispose();
            listArrived(gen, address, "web request", text);
            yield break;
        }

        var client = new WebClientPro((int)Math.Round(stallSeconds * 1000));
        client.Headers["User-Agent"] = UserAgent;
        EventHandler<DownloadProgressChangedEventArgs> progress = (_, e) =>
            Log.Debug("DownLoadProgressChanged /" + e.UserState + " /" + e.ProgressPercentage + " / " + e.BytesReceived + " /" + e.TotalBytesToReceive);
        EventHandler disposed = (_, e) => Log.Debug("Disposed " + e);
        EventHandler<DownloadStringCompletedEventArgs>? completed = null;
        completed = (_, e) =>
        {
            // May run on a worker thread: touch no state here, hand everything to the main thread.
            client.CancelAsync();
            client.Dispose();
            client.DownloadProgressChanged -= progress;
            client.DownloadStringCompleted -= completed;
            client.Disposed -= disposed;
            if (e.Error is null && !e.Cancelled && e.Result is not null)
            {
                Log.Debug("DownLoadStringCompleted:" + e.Result);
                string text = e.Result;
                MainThreadQueue.Enqueue(() =>
                {
                    if (gen != _generation) return;
                    listArrived(gen, address, "fallback client", text);
                });
            }
            else
            {
                Log.Debug("DownLoadStringCompleted /" + e.UserState + " /" + e.Cancelled + " / " + e.Error);
                string error = e.Cancelled ? "cancelled" : e.Error?.Message ?? "no text arrived";
                MainThreadQueue.Enqueue(() =>
                {
                    if (gen != _generation) return;
                    switchWebClient = false;
                    listFailed(gen, address, "fallback client", error);
                });
            }
        };
        client.DownloadProgressChanged += progress;
        client.DownloadStringCompleted += completed;
        client.Disposed += disposed;
        MainThreadQueue.EnsureCreated();
        client.DownloadStringAsync(WebClientPro.ToUri(address), address);
    }

    /// <summary>
    /// A list arrived: it is used only when it parses whole — not empty, every line a comment or a package
    /// entry as the content builder writes it, and ending with a line end (a list cut short usually ends in
    /// the middle of its last line). Anything else (an HTML page, an empty answer, a cut list) is a failed fetch.
    /// </summary>
    private static void listArrived(int gen, string address, string method, string text)
    {
        var parsed = new AssetBundleConfig();
        string? fault = wholeListFault(text, parsed);
        if (fault is not null)
        {
            listFailed(gen, address, method, fault);
            return;
        }
        remoteConfig = parsed;
        loadConfigComplete();
    }

    /// <summary>Null when <paramref name="text"/> is a whole content list (parsed into <paramref name="into"/>); else what is wrong with it.</summary>
    public static string? wholeListFault(string text, AssetBundleConfig into)
    {
        if (string.IsNullOrWhiteSpace(text)) return "the answer is empty, not a content list";
        int rejected = into.parse(text.Split('\n'), written: true);
        if (rejected > 0) return $"the answer is not a content list: {rejected} of its lines are no package entries";
        if (into.datas.Count == 0) return "the answer names no content package";
        if (!text.EndsWith('\n')) return "the content list is cut short: its last line has no line end";
        return null;
    }

    /// <summary>
    /// One failed attempt at the remote list. With every stored package intact the game starts on them at
    /// once and looks for the update again at the next start; otherwise one log line, then the other method
    /// after the back-off, until <see cref="giveUpAfter"/> attempts.
    /// </summary>
    private static void listFailed(int gen, string address, string method, string error)
    {
        int failures = ++status.failures;
        status.lastError = error;
        if (failures == 1 && storedIntact() is int stored)
        {
            Log.Error($"content list '{address}' could not be fetched with the {method} ({error}); starting with the {stored} stored packages, the update is looked for again at the next start");
            remoteConfig = localConfig;
            finish();
            return;
        }
        if (failures >= giveUpAfter)
        {
            giveUpOnList(address, error);
            return;
        }
        float delay = retryDelay(failures);
        string next = switchWebClient ? "the fallback client" : "the web request";
        Log.Error($"content list '{address}' could not be fetched with the {method} ({error}); attempt {failures}, trying again in {delay:0.#} s with {next}");
        ThreadManager.current.runThread(loadRemoteConfig(gen, delay));
    }

    /// <summary>The number of stored packages when the local list holds some and every one of them is intact; else null.</summary>
    private static int? storedIntact()
    {
        var stored = localConfig!;
        if (_rebuildLocalList || stored.datas.Count == 0) return null;
        var problems = verifyStored(stored.datas.Values.ToArray(), out _);
        return problems.All(p => p is null) ? stored.datas.Count : null;
    }

    /// <summary>The server stayed silent: start from what is stored when all of it is intact, else fail.</summary>
    private static void giveUpOnList(string address, string error)
    {
        string why = $"the content list '{address}' could not be fetched after {status.failures} attempts ({error})";
        var stored = localConfig!;
        if (!_rebuildLocalList && stored.datas.Count > 0)
        {
            foreach (var info in stored.datas.Values)
            {
                if (verifyStored(info, out _) is string problem)
                {
                    failNoContent($"{why}, and the stored package '{info.name}' {problem}");
                    return;
                }
            }
            Log.Error($"{why}; starting with the {stored.datas.Count} stored packages");
            remoteConfig = stored;
            finish();
            return;
        }
        failNoContent(why + (_rebuildLocalList
            ? ", and the local file list did not parse, so the stored packages cannot be checked without it"
            : ", and no content is stored yet"));
    }

    private static void failNoContent(string text)
    {
        status.phase = ContentUpdatePhase.Failed;
        StartupFailure.fail(StartupProblem.NoContent, text);
    }

    /// <summary>
    /// Queues every remote entry the local list lacks or holds differently, and every one it records
    /// whose stored file is missing or damaged; then starts downloading.
    /// </summary>
    private static void loadConfigComplete()
    {
        needUpdateList!.Clear();
        status.failures = 0;
        status.phase = ContentUpdatePhase.Checking;
        var remotes = remoteConfig!.datas.Values.ToArray();

        // Hash the stored candidates in parallel: the whole content is read once at every start.
        var candidates = new AssetBundleInfo?[remotes.Length];
        for (int i = 0; i < remotes.Length; i++)
        {
            var remote = remotes[i];
            if (_rebuildLocalList) candidates[i] = remote;
            else if (localConfig!.datas.TryGetValue(remote.name, out var local) && local.equal(remote)) candidates[i] = local;
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var problems = verifyStored(candidates, out long hashed);
        var took = System.Diagnostics.Stopwatch.GetElapsedTime(t0);

        int checkedCount = 0, kept = 0;
        for (int i = 0; i < remotes.Length; i++)
        {
            var remote = remotes[i];
            if (candidates[i] is null)
            {
                needUpdateList.Enqueue(remote);
                continue;
            }
            checkedCount++;
            if (problems[i] is null)
            {
                if (_rebuildLocalList) localConfig!.datas[remote.name] = remote;
                kept++;
                continue;
            }
            // A package that was never stored is simply fetched when the list is rebuilt; a recorded one is a repair.
            if (!_rebuildLocalList || problems[i] != MissingProblem)
                Log.Error($"stored content package '{remote.name}' ({AssetBundleConst.getLocalPath(remote.path)}) {problems[i]}; fetching it again");
            needUpdateList.Enqueue(remote);
        }
        if (checkedCount > 0)
            Log.Info($"content check: {kept} of {checkedCount} stored packages intact ({hashed / 1024} KB hashed in {took.TotalMilliseconds:0.#} ms)");
        if (_rebuildLocalList)
        {
            _rebuildLocalList = false;
            if (!saveLocalList()) return;
            Log.Info($"local file list rebuilt: {kept} stored packages kept, {needUpdateList.Count} to fetch");
        }
        status.packagesTotal = needUpdateList.Count;
        EventCenter.dispatchEvent(GameEventConst.GAME_LOAD_RES_START, needUpdateList.Count);
        loadUpdateRes();
    }

    private const string MissingProblem = "is missing";

    /// <summary>
    /// Checks the stored files of <paramref name="infos"/> side by side (null entries are skipped): for
    /// each, null when it is intact, else what is wrong. <paramref name="bytes"/> is the total size read.
    /// </summary>
    public static string?[] verifyStored(IReadOnlyList<AssetBundleInfo?> infos, out long bytes)
    {
        var problems = new string?[infos.Count];
        var sizes = new long[infos.Count];
        Parallel.For(0, infos.Count, i =>
        {
            if (infos[i] is { } info) problems[i] = verifyStored(info, out sizes[i]);
        });
        bytes = sizes.Sum();
        return problems;
    }

    /// <summary>Null when the stored file of <paramref name="info"/> is present, matches its hash and opens; else what is wrong.</summary>
    public static string? verifyStored(AssetBundleInfo info, out long size)
    {
        size = 0;
        string file = AssetBundleConst.getLocalPath(info.path);
        try
        {
            if (StoredFile.Unusable(file) is string odd) return odd;
            if (!File.Exists(file)) return MissingProblem;
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            size = stream.Length;
            string hash = Convert.ToHexStringLower(SHA256.HashData(stream));
            if (!string.Equals(hash, info.hashCode, StringComparison.OrdinalIgnoreCase))
                return $"does not match its hash ({size} bytes with SHA-256 {hash}, the list says {info.hashCode})";
            stream.Position = 0;
            try
            {
                using var zip = new System.IO.Compression.ZipArchive(stream, System.IO.Compression.ZipArchiveMode.Read, leaveOpen: true);
                _ = zip.Entries.Count;
            }
            catch (InvalidDataException e)
            {
                return $"does not open as a content package ({e.Message})";
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read ({e.Message})";
        }
    }

    private static void loadUpdateRes()
    {
        if (needUpdateList!.Count > 0)
        {
            Routines.Start(loadRes(needUpdateList.Peek(), _generation));
            return;
        }
        finish();
    }

    private static void finish()
    {
        status.phase = ContentUpdatePhase.Done;
        status.request = null;
        AssetBundleLoader.convertResPathToAssetBundlePath(remoteConfig!);
        updateComplete?.Invoke();
    }

    private static bool saveLocalList()
    {
        string file = AssetBundleConst.getLocalPath(localPath);
        try
        {
            localConfig!.save(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            status.phase = ContentUpdatePhase.Failed;
            StartupFailure.fail(StartupProblem.DataFolderUnwritable, $"the local file list '{file}' could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>Downloads the package at the head of the queue until it arrives intact, stores it and records it.</summary>
    private static IEnumerator<Wait> loadRes(AssetBundleInfo info, int gen)
    {
        string remote = AssetBundleConst.getRemotePath(info.path);
        string local = AssetBundleConst.getLocalPath(info.path);
        int failures = 0;
        while (true)
        {
            Log.Debug($"content package '{info.name}': fetching {remote} into {local}");
            status.phase = ContentUpdatePhase.Downloading;
            status.package = info.name;
            var request = WebRequest.Get(remote);
            request.stallSeconds = stallSeconds;
            status.request = request;
            request.SendWebRequest();
            yield return Wait.Until(() => request.isDone);
            if (gen != _generation)
            {
                request.Dispose();
                yield break;
            }
            string? error = null;
            byte[] data = request.bytes;
            if (request.isNetworkError || request.isHttpError)
            {
                error = request.error ?? "no answer";
            }
            else
            {
                string hash = Convert.ToHexStringLower(SHA256.HashData(data));
                // Checked before anything is deleted, so a damaged download costs nothing stored.
                if (!string.Equals(hash, info.hashCode, StringComparison.OrdinalIgnoreCase))
                    error = $"{data.Length} bytes arrived with SHA-256 {hash} but the list says {info.hashCode}; not stored";
            }
            request.Dispose();
            status.request = null;

            if (error is not null)
            {
                failures++;
                status.failures = failures;
                status.lastError = error;
                if (failures >= giveUpAfter)
                {
                    failNoContent($"content package '{info.name}' could not be fetched from '{remote}' after {failures} attempts ({error})");
                    yield break;
                }
                float delay = retryDelay(failures);
                Log.Error($"content package '{info.name}' from '{remote}' failed: {error}; attempt {failures}, trying again in {delay:0.#} s");
                status.phase = ContentUpdatePhase.Waiting;
                yield return pause(delay);
                if (gen != _generation) yield break;
                continue;
            }

            try
            {
                if (localConfig!.datas.TryGetValue(info.name, out var old))
                {
                    var oldFile = AssetBundleConst.getLocalPath(old.path);
                    if (oldFile != local && File.Exists(oldFile)) File.Delete(oldFile);
                    localConfig.datas.Remove(info.name);
                }
                Log.Debug($"content package '{info.name}': {data.Length} bytes");
                // On disk, whole, before the list records it: a power cut cannot leave a listed half package.
                AtomicFile.WriteAllBytes(local, data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                status.phase = ContentUpdatePhase.Failed;
                StartupFailure.fail(StartupProblem.DataFolderUnwritable, $"content package '{info.name}' could not be stored at '{local}': {e.Message}");
                yield break;
            }

            needUpdateList!.Dequeue();
            localConfig.datas[info.name] = info;
            if (!saveLocalList()) yield break;
            status.failures = 0;
            status.packagesDone++;

            EventCenter.dispatchEvent(GameEventConst.GAME_LOAD_RES_PROGRESS, needUpdateList.Count);
            loadUpdateRes();
            yield break;
        }
    }

    internal static void ResetForTests()
    {
        reset();
        switchWebClient = false;
        _rebuildLocalList = false;
        giveUpAfter = 8;
        stallSeconds = WebRequest.DefaultStallSeconds;
        status = new ContentUpdateStatus();
        remotePath = "remoteFileListConfig.bytes";
        localPath = "localFileListConfig.bytes";
    }
}

/// <summary>What the content update is doing.</summary>
public enum ContentUpdatePhase { FetchingList, Checking, Downloading, Waiting, Done, Failed }

/// <summary>The content update's progress as the loading screen shows it; read on the main thread.</summary>
public sealed class ContentUpdateStatus
{
    public ContentUpdatePhase phase = ContentUpdatePhase.FetchingList;

    /// <summary>Nothing was recorded as stored when the update began: the first copy or download.</summary>
    public bool firstInstall;

    /// <summary>The package being fetched (or waited for).</summary>
    public string? package;

    public int packagesDone;
    public int packagesTotal;

    /// <summary>Failed attempts in a row of what is being fetched now.</summary>
    public int failures;

    public string? lastError;

    /// <summary>When the next attempt starts, on the monotonic clock (<see cref="IClock.MonotonicSeconds"/>), while <see cref="phase"/> is <see cref="ContentUpdatePhase.Waiting"/>.</summary>
    public double retryAtSeconds;

    internal WebRequest? request;

    /// <summary>Bytes of the current package received so far.</summary>
    public long bytesReceived => request?.downloadedBytes ?? 0;

    /// <summary>The current package's size, -1 while unknown.</summary>
    public long bytesTotal => request?.totalBytes ?? -1;
}
