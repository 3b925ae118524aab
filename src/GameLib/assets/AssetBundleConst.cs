using Engine;

namespace GameLib.Assets;

/// <summary>Where content lives: the server base address and the local storage folder.</summary>
public static class AssetBundleConst
{
    static AssetBundleConst() => StaticReset.Register(ResetForTests);

    /// <summary>The built-in server address, used until start-up reads "cdnPath" from the default settings.</summary>
    public const string DefaultCdnPath = "http://127.0.0.1:8080/fivephases";

    /// <summary>The value of "cdnPath" that means the application's own read-only data folder.</summary>
    public const string LocalCdn = "local";

    /// <summary>The server base address; "local" means <see cref="Platform.StreamingAssetsPath"/>.</summary>
    public static string cdnPath = DefaultCdnPath;

    public static string getLocalPath(string str) => string.Format("{0}/{1}", Platform.PersistentDataPath, str);

    /// <summary>
    /// The address of <paramref name="str"/> on the server. A base address written with a trailing slash
    /// gives the same addresses as one without (some servers refuse "//" in a path).
    /// </summary>
    public static string getRemotePath(string str) =>
        string.Format("{0}/{1}", (cdnPath == LocalCdn ? Platform.StreamingAssetsPath : cdnPath).TrimEnd('/'), str);

    /// <summary>
    /// True for a path that stays inside the folder it is joined to: not empty, not rooted, no drive
    /// letter, no ".." segment (with either slash), and still inside once resolved.
    /// </summary>
    public static bool isSafeRelativePath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (path.IndexOfAny(['\0', ':']) >= 0) return false; // drive letters, alternate streams
        if (path[0] is '/' or '\\' || Path.IsPathRooted(path)) return false;
        foreach (var segment in path.Split('/', '\\'))
            if (segment.Trim() == "..") return false;
        try
        {
            var root = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "content-root")) + Path.DirectorySeparatorChar;
            return Path.GetFullPath(Path.Combine(root, path)).StartsWith(root, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>
    /// True for a path that would land on a file the game keeps for itself in the persistent folder: the
    /// local file list (or its temporary twin while it is rewritten) or anything in the local storage
    /// folder, where the player's save lives. Compared without letter case, as some file systems do.
    /// </summary>
    public static bool isReservedLocalPath(string path)
    {
        var segments = path.Split('/', '\\').Where(s => s.Length > 0 && s != ".").ToArray();
        if (segments.Length == 0) return false;
        if (string.Equals(segments[0], Data.StorageData.FolderName, StringComparison.OrdinalIgnoreCase)) return true;
        if (segments.Length != 1) return false;
        var list = AssetBundleUpdate.localPath;
        return string.Equals(segments[0], list, StringComparison.OrdinalIgnoreCase)
               || string.Equals(segments[0], list + ".tmp", StringComparison.OrdinalIgnoreCase);
    }

    internal static void ResetForTests() => cdnPath = DefaultCdnPath;
}
