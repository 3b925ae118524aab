/*
 * Checks that ThreadManager.current keeps one host object across scene loads, replaces it once it
 * is destroyed, and steps the enumerators given to runThread until they are stopped.
 */
using Engine;
using GameLib.Framework;

namespace GameLib.Tests;

public class ThreadManagerTests : AssetTest
{
    /// <summary>
    /// Adds one number per resume and never ends by itself, so the list shows how many steps ran
    /// and whether stopThread worked.
    /// </summary>
    private static IEnumerator<Wait> Count(List<int> steps)
    {
        for (int i = 0; ; i++)
        {
            steps.Add(i);
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void TheHostIsCreatedOnceKeptAcrossLoadsAndRunsTheFirstStepAtOnce()
    {
        var host = ThreadManager.current;
        Assert.Same(host, ThreadManager.current);
        Assert.Equal("ThreadManager", host.gameObject.name);
        Assert.True(host.gameObject.KeepOnLoad);

        var steps = new List<int>();
        var handle = host.runThread(Count(steps));
        Assert.Equal([0], steps);
        Host.RunFrames(2);
        Assert.Equal([0, 1, 2], steps);
        host.stopThread(handle);
        Host.RunFrames(2);
        Assert.Equal(3, steps.Count);

        Scene.LoadEmpty();
        Host.RunFrame();
        Assert.Same(host, ThreadManager.current);

        Engine.Object.Destroy(host.gameObject);
        var next = ThreadManager.current;
        Assert.NotSame(host, next);
    }
}
