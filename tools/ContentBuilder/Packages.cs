using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace ContentBuilder;

/// <summary>One package as it will be written: its definition, its assets and its bytes.</summary>
public sealed class BuiltPackage
{
    public required PackageDefinition Definition { get; init; }
    public required IReadOnlyList<ContentAsset> Assets { get; init; }
    public byte[] Bytes { get; set; } = [];
    public string Hash { get; set; } = "";

    /// <summary>The package's line of the file list: name,path,hashCode,res1,res2,...</summary>
    public string ListLine => string.Format("{0},{1},{2},{3}", Definition.Name, Definition.Path, Hash, string.Join(",", Assets.Select(a => a.Path)));
}

public static class Packages
{
    public const string FileList = "remoteFileListConfig.bytes";
    public const string DefaultConfig = "defaultConfig.bytes";

    /// <summary>Fixed entry time, so that the same content always gives the same package bytes and hash.</summary>
    private static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Puts every asset into the first package whose prefix matches; checks names, paths and atlas textures.</summary>
    public static List<BuiltPackage> Plan(PackageLayout layout, IReadOnlyDictionary<string, ContentAsset> assets, Diagnostics d)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var paths = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in layout.Packages)
        {
            if (p.Name.Length == 0 || p.Name.Contains(',') || p.Name.Any(char.IsWhiteSpace)) d.Error($"package name \"{p.Name}\" must be non-empty, without commas or blanks");
            if (!names.Add(p.Name)) d.Error($"two packages are named \"{p.Name}\"");
            if (!IsSafeRelative(p.Path)) d.Error($"package \"{p.Name}\" has the path \"{p.Path}\"; it must be a relative path inside StreamingAssets without commas");
            else if (IsTakenName(p.Path)) d.Error($"package \"{p.Name}\" has the path \"{p.Path}\", which the file list, the default settings, the player's local file list or save folder already use");
            else if (!paths.Add(p.Path)) d.Error($"two packages use the path \"{p.Path}\"");
            if (p.Include.Count == 0) d.Error($"package \"{p.Name}\" includes nothing");
        }
        var contents = layout.Packages.ToDictionary(p => p, _ => new List<ContentAsset>());
        var home = new Dictionary<string, PackageDefinition>(StringComparer.Ordinal);
        foreach (var a in assets.Values)
        {
            if (a.Path.Contains(',')) { d.Error($"asset '{a.Path}' has a comma in its path, which the file list cannot hold"); continue; }
            var p = layout.Packages.FirstOrDefault(p => p.Include.Any(prefix => a.Path.StartsWith(AssetPaths.Normalize(prefix), StringComparison.Ordinal)));
            if (p is null) { d.Error($"asset '{a.Path}' ({a.Origin}) belongs to no package; add a prefix for it to packages.json"); continue; }
            contents[p].Add(a);
            home[a.Path] = p;
        }
        foreach (var (p, list) in contents)
            if (list.Count == 0) d.Error($"package \"{p.Name}\" would hold no assets");
        foreach (var a in assets.Values.Where(a => a.Extension == ".asset" && home.ContainsKey(a.Path)))
        {
            var atlas = Atlas.TryRead(a, new Diagnostics());
            if (atlas is not null && home.TryGetValue(atlas.Texture, out var tp) && tp != home[a.Path])
                d.Error($"atlas {a.Path} is in package \"{home[a.Path].Name}\" but its texture {atlas.Texture} is in \"{tp.Name}\"; they must share a package");
        }
        return layout.Packages.Select(p => new BuiltPackage
        {
            Definition = p,
            Assets = contents[p].OrderBy(a => a.Path, StringComparer.Ordinal).ToList(),
        }).ToList();
    }

    private static bool IsSafeRelative(string path) =>
        path.Length > 0 && !path.Contains(',') && !Path.IsPathRooted(path) && !path.Contains('\\')
        && path.Split('/').All(s => s.Length > 0 && s != "." && s != "..");

    // The builder writes the list and the settings beside the packages, and the game copies every package
    // into the player's data folder, where its own file list and the save folder live.
    private static bool IsTakenName(string path) =>
        string.Equals(path, FileList, StringComparison.OrdinalIgnoreCase)
        || string.Equals(path, DefaultConfig, StringComparison.OrdinalIgnoreCase)
        || GameLib.Assets.AssetBundleConst.isReservedLocalPath(path);

    /// <summary>Zips the package's assets (entries sorted, fixed times) and hashes the result.</summary>
    public static void Pack(BuiltPackage p)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var a in p.Assets)
            {
                var entry = zip.CreateEntry(a.Path, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using var s = entry.Open();
                s.Write(a.Bytes);
            }
        }
        p.Bytes = ms.ToArray();
        p.Hash = Convert.ToHexStringLower(SHA256.HashData(p.Bytes));
    }

    public static string FileListText(IEnumerable<BuiltPackage> packages) =>
        string.Concat(packages.Select(p => p.ListLine + "\n"));

    public static string DefaultConfigText() => $"cdnPath=local\npbPath={AssetPaths.ConfigPath}\n";

    /// <summary>
    /// Writes the packages, then the file list and the default settings. Files whose bytes are unchanged are
    /// left alone; package files of an earlier build that the new list no longer names are removed.
    /// </summary>
    public static void Write(string outDir, IReadOnlyList<BuiltPackage> packages)
    {
        Directory.CreateDirectory(outDir);
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in packages)
        {
            string file = Path.GetFullPath(Path.Combine(outDir, p.Definition.Path));
            WriteIfChanged(file, p.Bytes);
            written.Add(file);
        }
        foreach (string dir in packages.Select(p => Path.GetDirectoryName(Path.GetFullPath(Path.Combine(outDir, p.Definition.Path))!)!).Distinct())
            foreach (string old in Directory.GetFiles(dir, "*.pkg"))
                if (!written.Contains(Path.GetFullPath(old))) File.Delete(old);
        WriteIfChanged(Path.Combine(outDir, DefaultConfig), Encoding.UTF8.GetBytes(DefaultConfigText()));
        WriteIfChanged(Path.Combine(outDir, FileList), Encoding.UTF8.GetBytes(FileListText(packages)));
    }

    internal static void WriteIfChanged(string file, byte[] bytes)
    {
        if (File.Exists(file) && new FileInfo(file).Length == bytes.Length && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
        {
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow); // keeps incremental builds from running again
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        string tmp = file + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, file, overwrite: true);
    }
}
