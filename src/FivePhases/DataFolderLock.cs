using Engine;

namespace FivePhases;

/// <summary>
/// One copy of the game per data folder: the running copy holds an exclusive OS lock (flock) on
/// "game.lock" in the folder for as long as it runs; the lock goes with the process, however it ends. A
/// second copy finds the lock taken and stops before it writes anything into the folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the lock of <paramref name="dir"/> (making the folder when it does not exist yet). Null with
    /// <paramref name="heldByAnother"/> true when another copy holds it; null with it false when the lock
    /// file cannot be made at all (the folder check then says why).
    /// </summary>
    public static DataFolderLock? TryTake(string dir, out bool heldByAnother)
    {
        heldByAnother = false;
        string path = Path.Combine(dir, FileName);
        try
        {
            Directory.CreateDirectory(dir);
            // A folder or a pipe in the lock's place can be held by nobody: it is moved aside.
            if (StoredFile.Unusable(path) is string problem)
                Log.Error($"lock file '{path}' {problem}; kept as '{StoredFile.MoveAside(path)}'");
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(file);
        }
        catch (IOException e) when (IsSharingViolation(e) && File.Exists(path))
        {
            heldByAnother = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    // ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION, as the runtime reports a lock held elsewhere.
    private static bool IsSharingViolation(IOException e) => (e.HResult & 0xFFFF) is 32 or 33 || e.HResult == 11;

    public void Dispose() => _file.Dispose();
}
