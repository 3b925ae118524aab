using Engine;

namespace FivePhases.Tests;

public sealed class FocusTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fp-focus-" + Guid.NewGuid().ToString("N"));

    public FocusTests()
    {
        GameReset.All();
        Log.ToConsole = false;
        // The entry component starts the framework, which reads and writes the data folder.
        Platform.PersistentDataPath = _dir;
        Platform.StreamingAssetsPath = Path.Combine(_dir, "none");
    }

    public void Dispose()
    {
        GameReset.All();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData(true, new[] { "焦点:False", "焦点:True", "失去焦点:0.5" })]
    [InlineData(false, new string[0])]
    public void FocusLinesAreWrittenOnlyWhenWatched(bool watch, string[] expected)
    {
        var host = new HeadlessHost();
        var main = new GameObject("Main").AddComponent<Main>();
        main.isWatchFocus = watch;
        using var cap = Log.Capture();
        EngineLoop.SetFocus(false);
        host.RunFrames(15, 1f / 30f);
        EngineLoop.SetFocus(true);
        Assert.Equal(expected, cap.Infos.Where(l => l.Contains("焦点")).ToArray());
    }
}
