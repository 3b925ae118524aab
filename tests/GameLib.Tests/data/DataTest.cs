/*
 * Gives each derived test a private folder tree, reset static managers and a log capture. The
 * constructor resets first and then points Platform at the new folders, so derived constructors
 * and test bodies can already write files there.
 */
using Engine;
using GameLib.Data;
using GameLib.Events;

namespace GameLib.Tests.Data;

/// <summary>Every data test gets its own persistent and read-only folders and a clean data manager.</summary>
public abstract class DataTest : IDisposable
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "fp-data-" + Guid.NewGuid().ToString("N"));
    protected readonly LogCapture Cap;

    protected DataTest()
    {
        Log.ToConsole = false;
        DataManager.ResetForTests();
        EventCenter.ResetForTests();
        Platform.PersistentDataPath = Path.Combine(Root, "persistent");
        Platform.StreamingAssetsPath = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(Platform.StreamingAssetsPath);
        Cap = Log.Capture();
    }

    protected string StorageFolder => Path.Combine(Platform.PersistentDataPath, "tmp");
    protected string StoragePath => Path.Combine(StorageFolder, "tmp.war");

    public void Dispose()
    {
        Cap.Dispose();
        // Has to come before the folder is deleted, because this reset waits for background saves
        // that may still be writing into it.
        DataManager.ResetForTests();
        EventCenter.ResetForTests();
        Platform.Reset();
        Directory.Delete(Root, recursive: true);
        GC.SuppressFinalize(this);
    }
}
