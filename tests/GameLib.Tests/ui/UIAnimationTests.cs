/*
 * Tests a sprite animation that shows ten images in 0.3 seconds, in looping, ping-pong and
 * one-shot modes. Time advances just through the headless host, 0.005 s a frame, so results do not
 * depend on the machine's speed. `Make` gives each sprite its own width, `Shown` turns the image's
 * width back into a sprite number, `Run` collects one number per frame and `Mid` picks the frame
 * to check.
 */
using Engine;
using Engine.UI;
using GameLib.View;
using Image = Engine.UI.Image;

namespace GameLib.Tests.ui;

public sealed class UIAnimationTests : IDisposable
{
    private readonly HeadlessHost _host;

    public UIAnimationTests()
    {
        EngineLoop.ResetAll();
        Log.ToConsole = false;
        _host = new HeadlessHost(0.005f);
    }

    public void Dispose() => EngineLoop.ResetAll();

    private static UIAnimation Make(AnimationPlayType type, int count = 10)
    {
        var go = new GameObject("Anim");
        go.AddComponent<Image>();
        var tex = new Texture(count * 10, 20);
        var a = go.AddComponent<UIAnimation>();
        // Sprite i is (i + 1) × 2 pixels wide, so the image's native size tells which one shows.
        a.sprites = Enumerable.Range(0, count).Select(i => new Sprite(i.ToString(), tex, new RectInt(i * 10, 0, (i + 1) * 2, 20))).ToArray();
        a.playType = type;
        return a;
    }

    /// <summary>
    /// Undoes the width rule of `Make`: sprite 3 is 8 wide, and 8 / 2 - 1 = 3.
    /// </summary>
    private static int Shown(UIAnimation a) => (int)a.GetComponent<Image>()!.rectTransform.sizeDelta.X / 2 - 1;

    /// <summary>
    /// The sprite shown after each of <paramref name="frames"/> frames of 0.005 s: entry k is at
    /// t = 0.005 (k + 1), and entry 6i + 2 falls in the middle of sprite i's 0.03 s of the first cycle.
    /// </summary>
    private List<int> Run(UIAnimation a, int frames)
    {
        var seen = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            _host.RunFrame();
            seen.Add(Shown(a));
        }
        return seen;
    }

    /// <summary>
    /// A cycle is 60 frames and a sprite 6, and sampling mid-sprite keeps rounding at the edges out
    /// of the result. Mid(1, 3) = 80 is t = 0.405, or 0.105 into the second cycle, within sprite
    /// 3's span from 0.09 to 0.12.
    /// </summary>
    private static int Mid(int cycle, int sprite) => 60 * cycle + 6 * sprite + 2;

    [Fact]
    public void LoopCyclesEveryThreeTenthsOfASecond()
    {
        var a = Make(AnimationPlayType.loop);
        // Must exceed the highest index read, Mid(1, 9) = 116.
        var seen = Run(a, 125);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(i, seen[Mid(0, i)]);
            Assert.Equal(i, seen[Mid(1, i)]);
        }
        Assert.True(a.IsRunning);
    }

    [Fact]
    public void PingPongRunsForwardsThenBackwards()
    {
        var a = Make(AnimationPlayType.pingPong);
        var seen = Run(a, 185);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(i, seen[Mid(0, i)]);
            // The backward cycle starts with sprite 9 again, so the last image is held for two
            // spans at the turn.
            Assert.Equal(9 - i, seen[Mid(1, i)]);
            Assert.Equal(i, seen[Mid(2, i)]);
        }
    }

    [Fact]
    public void OnceStopsAfterOneCycleAndPlayStartsAgain()
    {
        var a = Make(AnimationPlayType.once);
        Run(a, 61); // t = 0.305: just past the cycle
        Assert.False(a.IsRunning);
        // A finished run rests on the first sprite, not the last.
        Assert.Equal(0, Shown(a));
        var idle = Run(a, 5);
        Assert.All(idle, s => Assert.Equal(0, s));

        a.play();
        Assert.True(a.IsRunning);
        Assert.Equal(3, Run(a, 20).Last()); // t = 0.1 -> sprite 3
    }

    [Fact]
    public void NoAutoStartWaitsForPlayAndNoSpritesIsHarmless()
    {
        var a = Make(AnimationPlayType.loop);
        // Changed after the component is added but before any frame has run, which is early enough
        // to prevent the start.
        a.isAutoStart = false;
        Run(a, 10);
        Assert.False(a.IsRunning);

        // With an empty array the frames must pass without an exception, and the animation still
        // counts as running.
        var empty = Make(AnimationPlayType.loop, 0);
        Run(empty, 5);
        Assert.True(empty.IsRunning);
    }
}
