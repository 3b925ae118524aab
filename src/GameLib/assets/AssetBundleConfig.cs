using Engine;

namespace GameLib.Assets;

/// <summary>A content file list in memory: package name → entry, in the list's order.</summary>
public sealed class AssetBundleConfig
{
    public readonly OrderedDictionary<string, AssetBundleInfo> datas = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds the entries of <paramref name="lines"/>. Empty lines, lines beginning with "#" and lines with
    /// fewer than three fields are skipped; an entry whose path could lead outside the storage folder, or
    /// onto the local file list or the save folder inside it, is refused with an error line. With
    /// <paramref name="written"/> the lines must look as this game writes them (a name, a path and a
    /// SHA-256 in hex, no control or undecodable characters), which is what the local list holds.
    /// Returns the number of lines that were neither comments, empty nor entries.
    /// </summary>
    public int parse(IEnumerable<string> lines, bool written = false)
    {
        int rejected = 0;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var info = new AssetBundleInfo();
            if (!info.parse(line) || (written && !looksWritten(line, info)))
            {
                rejected++;
                continue;
            }
            if (!AssetBundleConst.isSafeRelativePath(info.path))
            {
                Log.Error($"content list entry '{info.name}' refused: its path '{info.path}' is not a relative path inside the storage folder");
                rejected++;
                continue;
            }
            if (AssetBundleConst.isReservedLocalPath(info.path))
            {
                Log.Error($"content list entry '{info.name}' refused: its path '{info.path}' would overwrite the game's own files (the local file list or the save folder)");
                rejected++;
                continue;
            }
            datas[info.name] = info;
        }
        return rejected;
    }

    private static bool looksWritten(string line, AssetBundleInfo info)
    {
        if (info.name.Length == 0 || info.path.Length == 0 || info.hashCode.Length != 64) return false;
        foreach (char c in info.hashCode)
            if (!char.IsAsciiHexDigit(c)) return false;
        foreach (char c in line)
            if (char.IsControl(c) || c == '\uFFFD') return false;
        return true;
    }

    /// <summary>
    /// Writes one line per entry and replaces the file at <paramref name="path"/> in one step (a
    /// temporary file beside it, flushed, then renamed over it), so a crash never leaves half a list.
    /// </summary>
    public void save(string path)
    {
        var text = string.Concat(datas.Values.Select(d => d.toString() + "\n"));
        AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
    }
}
