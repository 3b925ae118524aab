using Engine;

namespace FivePhases.Tests;

/// <summary>
/// A test of the real game on a data folder of its own under the temp folder (made when the game first
/// writes to it): every static module is reset before and after, and the folder is removed afterwards.
/// </summary>
public abstract class GameFolderTest : IDisposable
{
    protected readonly string _dir;

    protected GameFolderTest(string tag)
    {
        _dir = Path.Combine(Path.GetTempPath(), $"fp-{tag}-{Guid.NewGuid():N}");
        GameReset.All();
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        GameReset.All();
        Log.CloseFiles();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        GC.SuppressFinalize(this);
    }
}
