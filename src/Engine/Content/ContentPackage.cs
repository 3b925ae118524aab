using System.IO.Compression;

namespace Engine;

/// <summary>
/// A content package: a zip file of assets keyed by their lower-case asset path
/// ("assets/gamelogic/res/config/pb.bytes"). The file stays open until <see cref="Unload"/>, which
/// closes it together with every asset loaded from it. Each asset is read once and then shared.
/// One thread at a time: the game reaches its packages through its asset loader, which holds a lock
/// (a battle beside the window's may build its objects on a worker).
/// </summary>
public sealed class ContentPackage
{
    static ContentPackage() => StaticReset.Register(UnloadAll, ResetOrder.Engine);

    private static readonly List<ContentPackage> OpenList = new();

    private readonly ZipArchive _zip;
    private readonly FileStream _file;
    private readonly Dictionary<string, ZipArchiveEntry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    private ContentPackage(string filePath, FileStream file, ZipArchive zip)
    {
        FilePath = filePath;
        _file = file;
        _zip = zip;
        foreach (var e in zip.Entries)
        {
            if (e.FullName.EndsWith('/')) continue; // folder entries hold nothing
            _entries.TryAdd(Normalize(e.FullName), e);
        }
    }

    /// <summary>The package file this was opened from.</summary>
    public string FilePath { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Every asset path the package holds, sorted.</summary>
    public IReadOnlyList<string> AssetPaths => _entries.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>How many assets have been read from the package so far.</summary>
    public int LoadedCount => _loaded.Count;

    /// <summary>Packages opened and not yet unloaded.</summary>
    public static IReadOnlyList<ContentPackage> OpenPackages => OpenList;

    /// <summary>Opens a package file; a missing or damaged file is an error naming it.</summary>
    public static ContentPackage Open(string filePath)
    {
        if (!File.Exists(filePath)) throw new FileNotFoundException($"content package '{filePath}' does not exist", filePath);
        var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            var zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true);
            var package = new ContentPackage(filePath, file, zip);
            OpenList.Add(package);
            return package;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            file.Dispose();
            throw new InvalidDataException($"content package '{filePath}' is not a readable zip file: {e.Message}", e);
        }
    }

    public bool Contains(string assetPath) => _entries.ContainsKey(Normalize(assetPath));

    /// <summary>The asset at <paramref name="assetPath"/> (any letter case) as <typeparamref name="T"/>.</summary>
    public T Load<T>(string assetPath) where T : class => (T)Load(assetPath, typeof(T));

    /// <summary>
    /// The asset at <paramref name="assetPath"/> as <paramref name="type"/>: the asset's own class or a
    /// base of it (object works for any); a sprite atlas may also be asked for as a subclass of
    /// <see cref="SpriteAtlas"/>, which is then what the package creates.
    /// </summary>
    public object Load(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(type);
        if (IsUnloaded) throw new InvalidOperationException($"content package '{FilePath}' is unloaded; cannot load '{assetPath}'");
        string key = Normalize(assetPath);
        if (!_entries.TryGetValue(key, out var entry))
            throw new KeyNotFoundException($"content package '{FilePath}' holds no asset '{key}'");
        var kind = AssetKinds.Of(key) ?? throw new NotSupportedException($"asset '{key}' in '{FilePath}' has an extension no asset kind reads");
        var kindType = AssetKinds.TypeOf(kind);

        if (_loaded.TryGetValue(key, out var cached))
        {
            if (type.IsInstanceOfType(cached)) return cached;
            throw WrongKind(key, kind, cached.GetType(), type);
        }

        Type create = kindType;
        if (!type.IsAssignableFrom(kindType))
        {
            bool atlasSubclass = kind == AssetKind.SpriteAtlas && kindType.IsAssignableFrom(type) && !type.IsAbstract
                                 && type.GetConstructor(Type.EmptyTypes) is not null;
            if (!atlasSubclass) throw WrongKind(key, kind, kindType, type);
            create = type;
        }

        var asset = Read(key, kind, create, kind == AssetKind.Font ? FontBytes(entry, key) : ReadBytes(entry, key));
        _loaded[key] = asset;
        return asset;
    }

    /// <summary>Closes the package and lets go of every asset loaded from it. Loading afterwards is an error.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        OpenList.Remove(this);
        var assets = _loaded.Values.ToArray();
        _loaded.Clear();
        _entries.Clear();
        _zip.Dispose();
        _file.Dispose();
        foreach (var a in assets) Resources.NotifyUnloaded(a);
    }

    public override string ToString() => $"content package {FilePath}";

    /// <summary>Asset paths are looked up in lower case with forward slashes.</summary>
    public static string Normalize(string assetPath) => assetPath.Replace('\\', '/').ToLowerInvariant();

    /// <summary>Unloads every open package (engine reset).</summary>
    internal static void UnloadAll()
    {
        foreach (var p in OpenList.ToArray()) p.Unload();
    }

    private object Read(string key, AssetKind kind, Type create, byte[] data)
    {
        try
        {
            switch (kind)
            {
                case AssetKind.Text:
                    return new TextAsset(key, data);
                case AssetKind.Template:
                    return Template.Parse(data, key);
                case AssetKind.Texture:
                    return PngHeader.ReadTexture(key, data);
                case AssetKind.SpriteAtlas:
                    var atlas = (SpriteAtlas)Activator.CreateInstance(create)!;
                    SpriteAtlasReader.Read(atlas, key, data, texPath => Load<Texture>(texPath));
                    return atlas;
                case AssetKind.AudioClip:
                    return AudioReader.Read(key, data);
                default:
                    return new Font(key, data);
            }
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"content package '{FilePath}': {e.Message}", e);
        }
    }

    // Font files are large (the CJK font unpacks to about 10 MB, some 40 ms) and never change once written:
    // the bytes are kept for the process by checksum and size, so a package opened again (a restart of the
    // battle screens, a reloaded content set) does not unpack the same font again. Nobody writes to them.
    private static readonly Dictionary<(uint Crc, long Length, string Key), byte[]> FontCache = new();

    private byte[] FontBytes(ZipArchiveEntry entry, string key)
    {
        var id = (entry.Crc32, entry.Length, key);
        lock (FontCache)
            if (FontCache.TryGetValue(id, out var kept)) return kept;
        var bytes = ReadBytes(entry, key);
        // Only a read that finished is kept; a damaged entry has thrown above.
        lock (FontCache)
        {
            if (FontCache.Count >= 8) FontCache.Clear();
            FontCache[id] = bytes;
        }
        return bytes;
    }

    private byte[] ReadBytes(ZipArchiveEntry entry, string key)
    {
        try
        {
            using var s = entry.Open();
            using var ms = new MemoryStream(entry.Length > 0 && entry.Length < int.MaxValue ? (int)entry.Length : 0);
            s.CopyTo(ms);
            return ms.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"content package '{FilePath}': asset '{key}' is damaged: {e.Message}", e);
        }
    }

    private InvalidCastException WrongKind(string key, AssetKind kind, Type actual, Type asked) =>
        new($"asset '{key}' in content package '{FilePath}' is a {AssetKinds.NameOf(kind)} ({actual.Name}), not a {asked.Name}");
}
