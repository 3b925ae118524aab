using Engine;

namespace GameLib.Data;

/// <summary>
/// A data set backed by one file in the "tmp" folder of the persistent folder, read into and written
/// from <see cref="BinEncoding"/>.
/// </summary>
public class StorageData : IBaseData
{
    /// <summary>The folder of the persistent folder that holds the storage files.</summary>
    public const string FolderName = "tmp";

    private readonly string _name;
    private readonly string _fileName;
    private string _path = "";
    private string _writePath = "";
    private BackgroundFileWriter? _writer;

    public IEncoding? BinEncoding;

    /// <summary>Called on the writer's thread with the bytes of each save that reached the disk.</summary>
    public Action<byte[]>? onWritten;

    public StorageData(string name, string fileName)
    {
        _name = name;
        _fileName = fileName;
    }

    /// <summary>Full path of the file; empty before <see cref="init"/> and after <see cref="clear"/>.</summary>
    public string path => _path;

    public string getName() => _name;

    public void init()
    {
        string root = Platform.PersistentDataPath;
        _path = root + "/" + FolderName + "/" + _fileName;
        _writePath = "";
        Log.Info("local storage file: " + _path);
        string folder = root + "/" + FolderName;
        // A file, a pipe or a dangling link where the folder belongs would stop every save: it is moved aside.
        if (!Directory.Exists(folder) && StoredFile.Exists(folder))
            Log.Error($"local storage folder \"{folder}\" is not a folder; kept as \"{StoredFile.MoveAside(folder)}\"");
        Directory.CreateDirectory(folder);
        if (BinEncoding is null) return;
        byte[]? bytes = StoredFile.Read(_path, out string? problem);
        if (bytes is null && problem is null) return;
        if (bytes is not null)
        {
            try
            {
                BinEncoding.UnmarshalBinary(bytes);
                // A link to a plain file is followed: the saves replace the file it points to, not the link.
                _writePath = StoredFile.Resolve(_path);
                return;
            }
            catch (InvalidDataException e)
            {
                problem = $"could not be decoded ({e.Message})";
            }
        }
        // Keep what cannot be used for inspection and start from the defaults; the next save must not
        // overwrite it, and the next start must not trip over it again.
        string aside;
        try
        {
            aside = moveAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"local storage file \"{_path}\" {problem} and cannot be moved aside ({e.Message}); starting from the defaults");
            return;
        }
        Log.Error($"local storage file \"{_path}\" {problem}; kept as \"{aside}\", starting from the defaults");
    }

    public void clear()
    {
        flush();
        _writer = null;
        _path = "";
        _writePath = "";
        BinEncoding = null;
    }

    /// <summary>
    /// Replaces the file's whole content with <see cref="BinEncoding"/> and returns when it is on disk.
    /// The bytes go to a temporary file in the same folder, are flushed to disk and then moved over the
    /// file, so an interrupted save leaves either the old or the new file. A background save still
    /// running is finished first, so this newer content lands last.
    /// </summary>
    public void save()
    {
        byte[] bytes = encode();
        BackgroundFileWriter writer = currentWriter();
        writer.Post(bytes);
        // A failed write is logged and shown to the player (SaveHealth); the file keeps its last good content.
        writer.Flush();
    }

    /// <summary>
    /// Encodes <see cref="BinEncoding"/> now, on the caller's thread, and writes the bytes in the
    /// background (one write at a time, the newest content wins). <see cref="flush"/> waits for it.
    /// </summary>
    public void saveInBackground()
    {
        byte[] bytes = encode();
        currentWriter().Post(bytes);
    }

    /// <summary>Waits until the last save handed to the background has reached the disk.</summary>
    public void flush() => _writer?.Flush();

    /// <summary>The background writer of this file, once anything was saved.</summary>
    public BackgroundFileWriter? writer => _writer;

    private byte[] encode()
    {
        if (_path.Length == 0)
            throw new InvalidOperationException($"data set \"{_name}\" is not initialised; nothing can be saved");
        if (BinEncoding is null)
            throw new InvalidOperationException($"data set \"{_name}\" has no record to save");
        return BinEncoding.MarshalBinary();
    }

    private BackgroundFileWriter currentWriter()
    {
        string target = _writePath.Length > 0 ? _writePath : _path;
        if (_writer is { } w && w.path == target) return w;
        _writer?.Flush();
        return _writer = new BackgroundFileWriter(target) { written = bytes => onWritten?.Invoke(bytes) };
    }

    /// <summary>Broken copies kept beside the file; older ones are deleted.</summary>
    public const int KeptBrokenCopies = 5;

    private string moveAside()
    {
        string aside = StoredFile.MoveAside(_path);
        pruneBrokenCopies();
        return aside;
    }

    /// <summary>Keeps the newest <see cref="KeptBrokenCopies"/> broken copies (their names sort by time).</summary>
    private void pruneBrokenCopies()
    {
        string folder = Path.GetDirectoryName(_path)!;
        var copies = Directory.GetFileSystemEntries(folder, Path.GetFileName(_path) + ".broken-*").Order(StringComparer.Ordinal).ToArray();
        for (int i = 0; i < copies.Length - KeptBrokenCopies; i++)
        {
            try
            {
                if (Directory.Exists(copies[i]) && new DirectoryInfo(copies[i]).LinkTarget is null) Directory.Delete(copies[i], recursive: true);
                else File.Delete(copies[i]);
                Log.Info("local storage: deleted the old broken copy " + copies[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"local storage: the old broken copy '{copies[i]}' could not be deleted: {e.Message}");
            }
        }
    }
}
