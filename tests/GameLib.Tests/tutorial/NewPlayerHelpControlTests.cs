/*
 * Exercises the new player guide, which keeps a list of finished step numbers and runs step
 * actions by key. A test fills the action and condition tables through `StepRegistration`, then
 * calls `init` with a comma-separated record, which also asks for the next step. Further steps
 * come through `stepHandlerFun` or the step event, and `getCompleteIds` gives the record back as
 * text. The guide is one shared object reached through `current`, so it is reset before and after
 * each test, together with the engine loop and the event center.
 */
using Engine;
using GameLib.Events;
using GameLib.Tutorial;

namespace GameLib.Tests.Tutorial;

public sealed class NewPlayerHelpControlTests : IDisposable
{
    /// <summary>
    /// Keys of the steps whose actions ran, in order and with repeats, unlike the guide's record,
    /// which lists a step once.
    /// </summary>
    private readonly List<string> _ran = new();

    public NewPlayerHelpControlTests()
    {
        Log.ToConsole = false;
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

    /// <summary>A guide whose steps 1 to 21 each record that they ran.</summary>
    private NewPlayerHelpControl GuideWithSteps(Action<NewPlayerHelpControl>? more = null)
    {
        var c = NewPlayerHelpControl.current;
        // Set before `init`, since the tables must be filled by the time `init` asks for a step.
        c.StepRegistration = ctl =>
        {
            for (int n = 1; n <= 21; n++)
            {
                // Declared inside the loop so that each action keeps its own key. Capturing `n`
                // instead would give all actions the one loop variable, which ends at 22.
                string key = NewPlayerHelpControl.StepKey(n);
                ctl.stepDics[key] = () => _ran.Add(key);
            }
            // Runs last, so a test can add to the standard steps or replace them.
            more?.Invoke(ctl);
        };
        return c;
    }

    [Theory]
    [InlineData("", "step_1", "1")]
    [InlineData("1,2,3", "step_4", "1,2,3,4")]
    [InlineData("3,1,2", "step_4", "1,2,3,4")]
    [InlineData(" 2 ,,1,", "step_3", "1,2,3")]
    [InlineData("1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20", null, "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20")]
    public void InitLoadsTheRecordSortedAndAsksForTheFirstOpenStep(string record, string? asked, string after)
    {
        var c = GuideWithSteps();
        // Blank pieces and spaces are dropped and the numbers sorted: " 2 ,,1," becomes 1,2 and
        // asks for step_3. With 1 to 20 done nothing is asked, although step 21 has an action.
        c.init(record);
        Assert.Equal(asked is null ? Array.Empty<string>() : new[] { asked }, _ran);
        // The step asked for is already in the record, because running its action marks it as
        // done.
        Assert.Equal(after, c.getCompleteIds());
    }

    [Fact]
    public void WithEmptyTablesNothingRunsAndTheRecordPassesThroughUnchanged()
    {
        using var cap = Log.Capture();
        var c = NewPlayerHelpControl.current;
        c.init("5,3");
        // A key with no action is neither run nor recorded, and it logs nothing: the single
        // captured line comes from `init`.
        c.stepHandlerFun("any", "step_1");
        c.stepHandlerFun("any", NewPlayerHelpControl.StepKey(9));
        Assert.Equal(new[] { 3, 5 }, c.completeIds);
        Assert.False(c.checkHelpComplete());
        Assert.Equal("3,5", c.getCompleteIds());
        Assert.Equal(new[] { "newPlayerHelpList:3,5" }, cap.Infos);

        // Loading replaces the earlier record rather than adding to it, so 3 and 5 are gone.
        c.init("");
        Assert.Empty(c.completeIds);
        Assert.Equal("", c.getCompleteIds());
    }

    [Fact]
    public void AStepRunTwiceIsListedOnceAndNewStepsFollowInCompletionOrder()
    {
        using var cap = Log.Capture();
        var c = GuideWithSteps();
        c.init("1,2,3");
        c.stepHandlerFun("x", "step_9");
        c.stepHandlerFun("x", "step_9");
        c.stepHandlerFun("x", "step_6");
        Assert.Equal(new[] { "step_4", "step_9", "step_9", "step_6" }, _ran);
        // Sorting belongs to loading. Steps finished later are appended, so 9 stands before 6.
        Assert.Equal("1,2,3,4,9,6", c.getCompleteIds());
        Assert.Contains("新手步骤完成的id:9", cap.Infos);
    }

    [Fact]
    public void AGuardedStepWaitsForTheStepBeforeIt()
    {
        // Gives step 8 alone a condition; the others stay unguarded, which is why step 9 can be
        // executed at once.
        var c = GuideWithSteps(ctl => ctl.conditionDics["step_8"] = ctl.stepCondition!.condition_8);
        c.init("");
        // Drops the step_1 entry that `init` caused with an empty record.
        _ran.Clear();
        c.stepHandlerFun("", "step_8");
        Assert.Empty(_ran);
        Assert.False(c.checkCanBeExectued("step_8"));
        Assert.True(c.checkCanBeExectued("step_9"));

        c.stepHandlerFun("", "step_7");
        c.stepHandlerFun("", "step_8");
        Assert.Equal(new[] { "step_7", "step_8" }, _ran);
        Assert.False(c.checkCanBeExectued("step_8")); // done now, so not again
    }

    [Theory]
    [InlineData(1, "", true)]
    [InlineData(1, "1", false)]
    [InlineData(6, "2", true)]
    [InlineData(7, "", false)]
    [InlineData(7, "6", true)]
    [InlineData(7, "6,7", false)]
    [InlineData(15, "14", true)]
    [InlineData(16, "", true)]
    [InlineData(16, "16", false)]
    [InlineData(17, "", false)]
    [InlineData(17, "16", true)]
    [InlineData(21, "20", true)]
    [InlineData(21, "20,21", false)]
    public void ConditionsFollowTheStepBeforeThem(int step, string done, bool expected)
    {
        var c = NewPlayerHelpControl.current;
        // No actions are registered here, so `init` runs no step and the record stays exactly as
        // the row gives it.
        c.init(done);
        // Binds the method by its name, such as condition_7, and throws if there is no match. Most
        // rows need the step before: 7 is open after 6 and closed again once 7 is done. Steps 1
        // and 16 are open on an empty record, and 6 is open with just 2 done.
        var condition = (Func<bool>)Delegate.CreateDelegate(typeof(Func<bool>), c.stepCondition!, "condition_" + step);
        Assert.Equal(expected, condition());
    }

    [Fact]
    public void ABadRecordIsAnErrorAndKeepsTheCurrentState()
    {
        var c = NewPlayerHelpControl.current;
        c.init("2,4");
        var e = Assert.Throws<FormatException>(() => c.init("1,x,3"));
        Assert.Contains("'x'", e.Message);
        // The 1 before the bad piece was readable but is not kept: the record changes as a whole
        // or not at all.
        Assert.Equal(new[] { 2, 4 }, c.completeIds);
    }

    [Fact]
    public void KeysThatAreNotTextOrHaveNoNumberAreHandledAsTheGuideExpects()
    {
        var c = GuideWithSteps(ctl => ctl.stepDics["intro"] = () => _ran.Add("intro"));
        // With 20 steps done `init` asks for nothing, so `_ran` starts empty.
        c.init(string.Join(",", Enumerable.Range(1, 20)));
        // A number is not taken for step 5; like null, it is ignored without an error.
        c.stepHandlerFun("", 5);
        c.stepHandlerFun("", null);
        Assert.Empty(_ran);
        // A key without "_" runs its action, then cannot name its step.
        Assert.Throws<IndexOutOfRangeException>(() => c.stepHandlerFun("", "intro"));
        Assert.Equal(new[] { "intro" }, _ran);
        // Steps 1 to 20 are enough for the guide to count as complete, even though step 21 was not
        // run.
        Assert.True(c.checkHelpComplete());
    }

    [Fact]
    public void CurrentLivesOnItsOwnObjectAcrossSceneLoads()
    {
        var c = NewPlayerHelpControl.current;
        Assert.Same(c, NewPlayerHelpControl.current);
        Assert.Equal("NewPlayerHelpControl", c.gameObject.name);
        // The guide's object must outlive the scene change, or progress held in memory would be
        // lost with it.
        Scene.LoadEmpty();
        Assert.Same(c, NewPlayerHelpControl.current);

        Engine.Object.Destroy(c.gameObject);
        // After destruction `current` must build a new guide instead of handing out the dead one.
        var next = NewPlayerHelpControl.current;
        Assert.NotSame(c, next);
        Assert.True(Engine.Object.IsAlive(next));
    }

    [Fact]
    public void TheStepEventRunsAStepWhileTheGuideLives()
    {
        var c = GuideWithSteps();
        c.init(string.Join(",", Enumerable.Range(1, 20)));
        EventCenter.dispatchEvent(NewPlayerHelpEvent.NewPlayerHelp_Step, "step_21");
        Assert.Equal(new[] { "step_21" }, _ran);
        Assert.Equal(21, c.completeIds[^1]);

        Engine.Object.Destroy(c.gameObject);
        // Destroying the guide takes its listener away; otherwise the next dispatch would run a
        // step on a dead object.
        Assert.Empty(EventCenter.ListenersOf(NewPlayerHelpEvent.NewPlayerHelp_Step));
        EventCenter.dispatchEvent(NewPlayerHelpEvent.NewPlayerHelp_Step, "step_21");
        Assert.Single(_ran);
    }
}
