/*
 * Checks a published folder by collecting problems rather than stopping at the first, so one call
 * reports as much as it can. Fixed files are tested for presence only, while content packages are
 * also hashed against the list. Without that list the package checks cannot run, and the result is
 * returned early.
 */
using System.Security.Cryptography;

namespace Release;

/// <summary>What a published game folder must hold to start on a machine without the SDK.</summary>
public static class GameFolder
{
    /// <summary>One line per thing missing or damaged; empty when the folder is complete.</summary>
    public static List<string> Problems(string dir, Target target)
    {
        var problems = new List<string>();
        void Need(string relative, string what)
        {
            if (!File.Exists(Path.Combine(dir, relative))) problems.Add($"{target.Rid}: {what} '{relative}' is missing");
        }
        Need(target.Executable, "the executable");
        Need(target.NativeRaylib, "raylib's native library");
        Need("StreamingAssets/defaultConfig.bytes", "the default settings");
        Need("StreamingAssets/icon.png", "the game's icon");
        string list = Path.Combine(dir, "StreamingAssets", "remoteFileListConfig.bytes");
        if (!File.Exists(list))
        {
            problems.Add($"{target.Rid}: the content list 'StreamingAssets/remoteFileListConfig.bytes' is missing");
            return problems;
        }
        int packages = 0;
        foreach (string line in File.ReadAllLines(list))
        {
            string[] f = line.Split(',');
            // Blank, short and # lines are skipped without a report. In "base,base.pkg,ab12,x" the
            // path is field 1 and the hash field 2; later fields are ignored.
            if (f.Length < 3 || line.StartsWith('#')) continue;
            packages++;
            string file = Path.Combine(dir, "StreamingAssets", f[1].Trim());
            if (!File.Exists(file)) problems.Add($"{target.Rid}: the content package '{f[1].Trim()}' is missing");
            else if (Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file))) != f[2].Trim())
                problems.Add($"{target.Rid}: the content package '{f[1].Trim()}' does not match its hash in the content list");
        }
        // Counts listed packages, including missing or damaged ones.
        if (packages == 0) problems.Add($"{target.Rid}: the content list names no package");
        return problems;
    }
}
