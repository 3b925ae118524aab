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
        Log.Info("local storage file: " + _path);
        Directory.CreateDirectory(root + "/" + FolderName);
        if (BinEncoding is null || !File.Exists(_path)) return;
        byte[] bytes = File.ReadAllBytes(_path);
        try
        {
            BinEncoding.UnmarshalBinary(bytes);
        }
        catch (InvalidDataException e)
        {
            // Keep the broken file for inspection and start from the defaults; the next save must not
            // overwrite it.
            string aside = moveAside();
            Log.Error($"local storage file \"{_path}\" could not be decoded ({e.Message}); " +
                      $"kept as \"{aside}\", starting from the defaults");
        }
    }

    public void clear()
    {
        flush();
        _writer = null;
        _path = "";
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
        writer.Flush();
        if (writer.lastError is { } e) throw new IOException($"data set \"{_name}\" could not be saved to \"{_path}\": {e.Message}", e);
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
        if (_writer is { } w && w.path == _path) return w;
        _writer?.Flush();
        return _writer = new BackgroundFileWriter(_path) { written = bytes => onWritten?.Invoke(bytes) };
    }

    /// <summary>Broken copies kept beside the file; older ones are deleted.</summary>
    public const int KeptBrokenCopies = 5;

    private string moveAside()
    {
        string stamp = Platform.Clock.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{_path}.broken-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{_path}.broken-{stamp}-{n:00}";
        File.Move(_path, aside);
        pruneBrokenCopies();
        return aside;
    }

    /// <summary>Keeps the newest <see cref="KeptBrokenCopies"/> broken copies (their names sort by time).</summary>
    private void pruneBrokenCopies()
    {
        string folder = Path.GetDirectoryName(_path)!;
        var copies = Directory.GetFiles(folder, Path.GetFileName(_path) + ".broken-*").Order(StringComparer.Ordinal).ToArray();
        for (int i = 0; i < copies.Length - KeptBrokenCopies; i++)
        {
            try
            {
                File.Delete(copies[i]);
                Log.Info("local storage: deleted the old broken copy " + copies[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"local storage: the old broken copy '{copies[i]}' could not be deleted: {e.Message}");
            }
        }
    }
}
