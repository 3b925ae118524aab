namespace Engine;

/// <summary>Replaces files so that an interruption leaves either the old or the new content, never a mix.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/> (creating the folder),
    /// flushes it to disk and moves it over the file. On failure the temporary file is removed and the old
    /// file stays as it was.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Replacing a folder that stands in the file's place would fail for ever: it is moved aside once.
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null)
            Log.Error($"'{path}' is a folder where a file belongs; kept as '{StoredFile.MoveAside(path)}'");
        string temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the original failure is what matters */ }
            throw;
        }
    }
}
