/*
 * Checks that Main logs the loss and return of focus, and the seconds between them, when
 * isWatchFocus is set and otherwise writes no such line.
 */
using Engine;

namespace FivePhases.Tests;

public sealed class FocusTests : GameFolderTest
{
    public FocusTests() : base("focus")
    {
        // The entry component starts the framework, which reads and writes the data folder.
        Platform.PersistentDataPath = _dir;
        Platform.StreamingAssetsPath = Path.Combine(_dir, "none");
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
        // 15 frames of 1/30 s make the 0.5 seconds in the last expected line.
        host.RunFrames(15, 1f / 30f);
        EngineLoop.SetFocus(true);
        Assert.Equal(expected, cap.Infos.Where(l => l.Contains("焦点")).ToArray());
    }
}
