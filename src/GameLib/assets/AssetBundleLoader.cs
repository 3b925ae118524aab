using Engine;

namespace GameLib.Assets;

/// <summary>
/// The only way the game obtains assets. Finds the content package that holds an asset path, opens it
/// from local storage on first use and keeps it open; each package keeps the scene objects that use it,
/// and <see cref="clearCache"/> closes every package whose users are all gone. Safe on several threads:
/// a battle beside the window's may build its objects on a worker while the window loads its own.
/// </summary>
public static class AssetBundleLoader
{
    static AssetBundleLoader() => StaticReset.Register(ResetForTests);

    /// <summary>Package path → open package.</summary>
    internal static readonly Dictionary<string, ContentPackage> loadedBundles = new(StringComparer.Ordinal);

    /// <summary>Package path → its owner objects (the list may be empty).</summary>
    internal static readonly Dictionary<string, List<GameObject>> references = new(StringComparer.Ordinal);

    /// <summary>Lower-case asset path → package path, from the remote file list.</summary>
    internal static readonly Dictionary<string, string> resourceToAssetBundlePath = new(StringComparer.Ordinal);

    private static readonly List<string> helpList = new();

    // Guards the tables above and the open packages' reads.
    private static readonly Lock Gate = new();

    /// <summary>Maps every asset path of every entry to the entry's package; a path listed twice maps to the later package.</summary>
    public static void convertResPathToAssetBundlePath(AssetBundleConfig config)
    {
        lock (Gate)
            foreach (var info in config.datas.Values)
                foreach (var res in info.resList)
                    resourceToAssetBundlePath[res] = info.path;
    }

    /// <summary>The asset at <paramref name="resource"/> (any letter case) as <typeparamref name="T"/>; <paramref name="owner"/>, if given, becomes a user of its package.</summary>
    public static T Load<T>(GameObject? owner, string resource) where T : class => (T)Load(owner, resource, typeof(T));

    public static object Load(GameObject? owner, string resource, Type type)
    {
        var key = resource.ToLowerInvariant();
        lock (Gate)
        {
            var bundlePath = PackageOf(key);
            if (!loadedBundles.TryGetValue(bundlePath, out var package))
            {
                package = ContentPackage.Open(AssetBundleConst.getLocalPath(bundlePath));
                loadedBundles[bundlePath] = package;
            }
            var owners = OwnersOf(bundlePath);
            if (owner is not null) owners.Add(owner);
            return package.Load(key, type);
        }
    }

    /// <summary>Registers <paramref name="owner"/> as a user of the package of <paramref name="resource"/> without loading anything.</summary>
    public static void setReferenceGameObject(GameObject? owner, string resource)
    {
        var key = resource.ToLowerInvariant();
        if (owner is null) Log.Error("setReferenceGameObject函数referenceGameObject参数不可以为空");
        lock (Gate)
        {
            var owners = OwnersOf(PackageOf(key));
            if (owner is not null) owners.Add(owner);
        }
    }

    /// <summary>Closes every package none of whose owners is alive, then lets the engine free unused assets.</summary>
    public static void clearCache()
    {
        Log.Debug("清理垃圾");
        lock (Gate) ClearUnused();
        Resources.UnloadUnusedAssets();
    }

    private static void ClearUnused()
    {
        helpList.Clear();
        foreach (var (path, owners) in references)
        {
            for (int i = owners.Count - 1; i >= 0; i--)
                if (owners[i].IsDestroyed) owners.RemoveAt(i);
            if (owners.Count == 0)
            {
                helpList.Add(path);
                Log.Debug("清理：" + path);
            }
        }
        foreach (var path in helpList)
        {
            if (loadedBundles.Remove(path, out var package)) package.Unload();
            references.Remove(path);
        }
    }

    /// <summary>
    /// An asset resolver for templates ({"asset": path}); the instance being built becomes a user of the
    /// asset's package. Start-up sets <c>Templates.AssetResolver = AssetBundleLoader.resolveAsset</c>.
    /// </summary>
    public static object resolveAsset(string path, Type type) =>
        // Atlases are the game's TextureAtals, whoever asks first, so code and templates share one instance.
        Load(Templates.InstantiatingRoot, path, type == typeof(SpriteAtlas) ? typeof(TextureAtals) : type);

    /// <summary>True while the package at <paramref name="bundlePath"/> is open.</summary>
    public static bool isLoaded(string bundlePath)
    {
        lock (Gate) return loadedBundles.ContainsKey(bundlePath);
    }

    private static string PackageOf(string key) =>
        resourceToAssetBundlePath.TryGetValue(key, out var p) ? p : throw new KeyNotFoundException($"no content package lists the asset '{key}'");

    private static List<GameObject> OwnersOf(string bundlePath)
    {
        if (!references.TryGetValue(bundlePath, out var owners)) references[bundlePath] = owners = new List<GameObject>();
        return owners;
    }

    internal static void ResetForTests()
    {
        lock (Gate) ResetLocked();
    }

    private static void ResetLocked()
    {
        foreach (var p in loadedBundles.Values) p.Unload();
        loadedBundles.Clear();
        references.Clear();
        resourceToAssetBundlePath.Clear();
        helpList.Clear();
    }
}
