using System.Security.Cryptography;
using Engine;
using GameLib.Events;
using GameLib.Framework;

namespace GameLib.Assets;

/// <summary>
/// Brings the content packages on the device up to date at start: fetches the remote file list,
/// compares it with the local one, downloads every new or changed package one after another, records
/// each stored package in the local list at once, then hands the remote list to the asset loader and
/// calls <see cref="updateComplete"/>. All list and queue changes happen on the main thread.
/// </summary>
public static class AssetBundleUpdate
{
    static AssetBundleUpdate() => StaticReset.Register(ResetForTests);

    /// <summary>The "User-Agent" the fallback client sends.</summary>
    public const string UserAgent = "FivePhases-ContentUpdate/1.0";

    /// <summary>Called once when all packages are up to date; set before <see cref="init"/>.</summary>
    public static Action? updateComplete;

    /// <summary>File name of the remote list (on the server).</summary>
    public static string remotePath = "remoteFileListConfig.bytes";

    /// <summary>File name of the local list (in the persistent folder).</summary>
    public static string localPath = "localFileListConfig.bytes";

    private static AssetBundleConfig? localConfig;
    private static AssetBundleConfig? remoteConfig;
    private static Queue<AssetBundleInfo>? needUpdateList;

    /// <summary>Which method fetches the remote list next: false = the engine's web request, true = the fallback client.</summary>
    private static bool switchWebClient;

    // Each init (and reset) starts a new generation; work of an older one that arrives late is dropped.
    private static int _generation;

    internal static bool SwitchWebClient => switchWebClient;
    internal static int PendingCount => needUpdateList?.Count ?? 0;
    internal static AssetBundleConfig? LocalConfig => localConfig;
    internal static AssetBundleConfig? RemoteConfig => remoteConfig;

    /// <summary>Starts an update: reads the local list, then fetches the remote one on the routine host.</summary>
    public static void init()
    {
        int gen = ++_generation;
        needUpdateList = new Queue<AssetBundleInfo>();
        localConfig = new AssetBundleConfig();
        remoteConfig = new AssetBundleConfig();
        var file = AssetBundleConst.getLocalPath(localPath);
        if (File.Exists(file)) localConfig.parse(File.ReadAllLines(file));
        ThreadManager.current.runThread(loadRemoteConfig(gen));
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

    private static IEnumerator<Wait> loadRemoteConfig(int gen)
    {
        Log.Debug("开始加载远程配置文件列表：" + switchWebClient);
        string address = AssetBundleConst.getRemotePath(remotePath);
        if (!switchWebClient)
        {
            var request = WebRequest.Get(address, 15);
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
                Log.Debug(request.error ?? "");
                request.Dispose();
                switchWebClient = true;
                ThreadManager.current.runThread(loadRemoteConfig(gen));
                yield break;
            }
            var lines = request.text.Split('\n');
            remoteConfig!.parse(lines);
            request.Dispose();
            loadConfigComplete();
            yield break;
        }

        var client = new WebClientPro(15000);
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
                var lines = e.Result.Split('\n');
                MainThreadQueue.Enqueue(() =>
                {
                    if (gen != _generation) return;
                    remoteConfig!.parse(lines);
                    loadConfigComplete();
                });
            }
            else
            {
                Log.Debug("DownLoadStringCompleted /" + e.UserState + " /" + e.Cancelled + " / " + e.Error);
                MainThreadQueue.Enqueue(() =>
                {
                    if (gen != _generation) return;
                    switchWebClient = false;
                    ThreadManager.current.runThread(loadRemoteConfig(gen));
                });
            }
        };
        client.DownloadProgressChanged += progress;
        client.DownloadStringCompleted += completed;
        client.Disposed += disposed;
        MainThreadQueue.EnsureCreated();
        client.DownloadStringAsync(WebClientPro.ToUri(address), address);
    }

    /// <summary>Queues every remote entry the local list lacks or holds differently, then starts downloading.</summary>
    private static void loadConfigComplete()
    {
        needUpdateList!.Clear();
        foreach (var remote in remoteConfig!.datas.Values)
        {
            if (localConfig!.datas.TryGetValue(remote.name, out var local) && local.equal(remote)) continue;
            needUpdateList.Enqueue(remote);
        }
        EventCenter.dispatchEvent(GameEventConst.GAME_LOAD_RES_START, needUpdateList.Count);
        loadUpdateRes();
    }

    private static void loadUpdateRes()
    {
        if (needUpdateList!.Count > 0)
        {
            Routines.Start(loadRes(needUpdateList.Peek(), _generation));
            return;
        }
        AssetBundleLoader.convertResPathToAssetBundlePath(remoteConfig!);
        updateComplete?.Invoke();
    }

    /// <summary>Downloads the package at the head of the queue until it arrives intact, stores it and records it.</summary>
    private static IEnumerator<Wait> loadRes(AssetBundleInfo info, int gen)
    {
        while (true)
        {
            string remote = AssetBundleConst.getRemotePath(info.path);
            string local = AssetBundleConst.getLocalPath(info.path);
            Log.Debug(remote);
            Log.Debug(local);
            var request = WebRequest.Get(remote);
            request.SendWebRequest();
            yield return Wait.Until(() => request.isDone);
            if (gen != _generation)
            {
                request.Dispose();
                yield break;
            }
            if (request.isNetworkError || request.isHttpError)
            {
                Log.Debug(request.error ?? "");
                request.Dispose();
                continue;
            }

            var data = request.bytes;
            string hash = Convert.ToHexStringLower(SHA256.HashData(data));
            if (!string.Equals(hash, info.hashCode, StringComparison.OrdinalIgnoreCase))
            {
                // Checked before anything is deleted, so a damaged download costs nothing stored.
                Log.Error($"content package '{info.name}' from '{remote}' has SHA-256 {hash} but the list says {info.hashCode}; not stored, fetching it again");
                request.Dispose();
                continue;
            }

            if (localConfig!.datas.TryGetValue(info.name, out var old))
            {
                var oldFile = AssetBundleConst.getLocalPath(old.path);
                if (File.Exists(oldFile)) File.Delete(oldFile);
                localConfig.datas.Remove(info.name);
            }

            Log.Debug("bytes: " + data.Length);
            // On disk, whole, before the list records it: a power cut cannot leave a listed half package.
            AtomicFile.WriteAllBytes(local, data);
            request.Dispose();

            needUpdateList!.Dequeue();
            localConfig.datas[info.name] = info;
            localConfig.save(AssetBundleConst.getLocalPath(localPath));

            EventCenter.dispatchEvent(GameEventConst.GAME_LOAD_RES_PROGRESS, needUpdateList.Count);
            loadUpdateRes();
            yield break;
        }
    }

    internal static void ResetForTests()
    {
        reset();
        switchWebClient = false;
        remotePath = "remoteFileListConfig.bytes";
        localPath = "localFileListConfig.bytes";
    }
}
