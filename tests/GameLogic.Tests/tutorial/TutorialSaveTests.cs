/*
 * Carries the tutorial's completed ids through a full round trip: parsed from one progress
 * message, loaded into the shared guide, written to a fresh record and parsed back.
 */
using Engine;
using GameLib.Events;
using GameLib.Tutorial;
using GameLogic.Data;
using Google.Protobuf;
using SaveDataProtobuf;

namespace GameLogic.Tests.Tutorial;

public sealed class TutorialSaveTests : IDisposable
{
    public TutorialSaveTests()
    {
        Log.ToConsole = false;
        // These resets act on process-wide state, so they run before and after each case to keep
        // one from affecting another.
        EngineLoop.ResetAll();
        EventCenter.ResetForTests();
        NewPlayerHelpControl.ResetForTests();
    }

    public void Dispose()
    {
        EngineLoop.ResetAll();
        EventCenter.ResetForTests();
        NewPlayerHelpControl.ResetForTests();
    }

    /// <summary>
    /// Ids must return in numeric order: 4,12,7 becomes 4,7,12, whereas a text sort would put 12
    /// first.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("1,2,3", "1,2,3")]
    [InlineData("4,12,7", "4,7,12")]
    public void TheCompletionRecordGoesThroughSaveAndLoad(string saved, string expected)
    {
        var loaded = GameProgressInfo.Parser.ParseFrom(
            new GameProgressInfo { NewPlayerHelpStr = saved }.ToByteArray());
        var guide = NewPlayerHelpControl.current;
        guide.init(loaded.NewPlayerHelpStr);

        var pro = SaveGameRecord.fresh();
        SaveGameRecord.writeBattle(pro, "1.0", 250, 1, -1, guide.getCompleteIds(), Array.Empty<TowerSD>(), 1);
        var reread = GameProgressInfo.Parser.ParseFrom(pro.ToByteArray());

        Assert.Equal(expected, reread.NewPlayerHelpStr);
    }
}
