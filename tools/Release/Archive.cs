/*
 * Packs a folder into one release archive and unpacks such an archive again. Write lists and sorts
 * the files once, then hands the same list to the zip or the tar writer, which store each file
 * under the top folder's name. Writing and extracting both choose the format from the archive
 * name's ending alone: .zip in any letter case, otherwise gzipped tar. An archive renamed across
 * that line would therefore be read in the wrong format.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Release;

/// <summary>
/// Packs a folder into a release archive under one top folder of the same name: a .tar.gz with the
/// executables marked executable, or a .zip (which carries the same Unix modes for unpackers that read them).
/// </summary>
public static class Archive
{
    /// <summary>
    /// Octal 644; Runnable adds the three execute bits, giving 755.
    /// </summary>
    private const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Runnable = Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>Writes <paramref name="archive"/> from <paramref name="folder"/>; <paramref name="executables"/> are paths relative to it.</summary>
    public static void Write(string folder, string archive, IReadOnlySet<string> executables)
    {
        // The separator is trimmed first because GetFileName gives an empty string for
        // "out/game/"; trimmed, it gives "game".
        string top = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        // Only files are listed, so empty folders are not packed. Forward slashes make the names
        // equal on every platform, and entries of the executables set must use them too, or the
        // file is stored as Plain.
        var entries = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(archive))!);
        // Built under a temporary name and moved once the stream is closed, so a failure midway
        // leaves an earlier archive untouched.
        string tmp = archive + ".tmp";
        using (var output = File.Create(tmp))
        {
            if (archive.EndsWith(".zip", StringComparison.OrdinalIgnoreCase)) WriteZip(output, folder, top, entries, executables);
            else WriteTarGz(output, folder, top, entries, executables);
        }
        File.Move(tmp, archive, overwrite: true);
    }

    private static void WriteTarGz(Stream output, string folder, string top, List<string> entries, IReadOnlySet<string> executables)
    {
        using var gz = new GZipStream(output, CompressionLevel.Optimal);
        using var tar = new TarWriter(gz, TarEntryFormat.Pax);
        var dirs = new HashSet<string>(StringComparer.Ordinal);
        foreach (string rel in entries)
        {
            // Folders first, so unpackers that need them in order get them.
            string? parent = Path.GetDirectoryName(top + "/" + rel)?.Replace('\\', '/');
            var chain = new Stack<string>();
            // Climbs from the file's folder to the first one already written; the stack then
            // yields the outermost first. For "game/a/b/x" as the first file it writes game,
            // game/a, game/a/b; a later file in game/a adds none.
            for (string? d = parent; !string.IsNullOrEmpty(d) && !dirs.Contains(d); d = Path.GetDirectoryName(d)?.Replace('\\', '/')) chain.Push(d);
            foreach (string d in chain)
            {
                dirs.Add(d);
                tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, d + "/") { Mode = Runnable | UnixFileMode.UserWrite, ModificationTime = DateTimeOffset.UtcNow });
            }
            string file = Path.Combine(folder, rel);
            using var data = File.OpenRead(file);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, top + "/" + rel)
            {
                DataStream = data,
                Mode = executables.Contains(rel) ? Runnable : Plain,
                ModificationTime = File.GetLastWriteTimeUtc(file),
            });
        }
    }

    private static void WriteZip(Stream output, string folder, string top, List<string> entries, IReadOnlySet<string> executables)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create);
        foreach (string rel in entries)
        {
            string file = Path.Combine(folder, rel);
            var entry = zip.CreateEntry(top + "/" + rel, CompressionLevel.Optimal);
            // Zip keeps the Unix mode in the upper 16 bits: 755 octal is 0x1ED, stored as
            // 0x01ED0000.
            entry.ExternalAttributes = (int)(executables.Contains(rel) ? Runnable : Plain) << 16;
            entry.LastWriteTime = File.GetLastWriteTime(file);
            using var s = entry.Open();
            using var data = File.OpenRead(file);
            data.CopyTo(s);
        }
    }

    /// <summary>Unpacks a release archive into <paramref name="into"/>; returns the folder of its top entry.</summary>
    public static string Extract(string archive, string into)
    {
        Directory.CreateDirectory(into);
        if (archive.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
        {
            ZipFile.ExtractToDirectory(archive, into);
        }
        else
        {
            using var file = File.OpenRead(archive);
            using var gz = new GZipStream(file, CompressionMode.Decompress);
            TarFile.ExtractToDirectory(gz, into, overwriteFiles: false);
        }
        // Counts everything in the target folder, not just what was unpacked, so it must be empty
        // beforehand. On failure the unpacked files stay there.
        var tops = Directory.GetFileSystemEntries(into);
        if (tops.Length != 1 || !Directory.Exists(tops[0]))
            throw new ReleaseException($"'{archive}' does not hold exactly one top folder");
        return tops[0];
    }
}
