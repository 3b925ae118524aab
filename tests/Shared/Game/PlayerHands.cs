using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.Services;
using GameLib.View;
using GameLogic.Control;

namespace FivePhases.Tests;

/// <summary>
/// A player's mouse and keys on the headless host: clicks are a press and a release over a pixel, drags
/// move the pointer in steps, keys go down for one frame. Nothing here calls into the game.
/// </summary>
internal sealed class PlayerHands(HeadlessHost host)
{
    public HeadlessHost Host { get; } = host;

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Runs frames until the condition holds; the ad service works on real worker threads, so real time may pass.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 30 * 60 * 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(120);
        for (int i = 0; !condition(); i++)
        {
            Assert.True(i < maxFrames && DateTime.UtcNow < deadline,
                $"gave up waiting for {what} (frame {i}; wave {GameControl.Wave}, paused {GameControl.IsPause}, towers {GameControl.Towers.Count}, " +
                $"gold {GameControl.gold}, castle {GameControl.castle?.hp}, windows {string.Join(",", UIManager.openKeys)})");
            Host.RunFrame();
            if (i % 30 == 0 && MainThreadQueue.PendingCount == 0 && DesktopAdService.shownCard is null) Thread.Yield();
        }
    }

    public void ClickAt(Vector2 pixel)
    {
        Host.Input.MousePosition = pixel;
        Host.Input.MouseButtons[0] = false;
        Host.RunFrame();
        Host.Input.MouseButtons[0] = true;
        Host.RunFrame();
        Host.Input.MouseButtons[0] = false;
        Host.RunFrame();
    }

    /// <summary>Clicks the middle of a widget; it must be the topmost thing there, as it is for a player.</summary>
    public void Click(Component widget)
    {
        Canvas.ForceUpdateCanvases();
        var r = widget.gameObject.GetComponent<RectTransform>()!.screenRect;
        var p = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        var hit = EventSystem.RaycastUI(p);
        Assert.True(hit.gameObject is not null && IsWithin(hit.gameObject, widget.gameObject),
            $"'{widget.gameObject.name}' is covered by '{hit.gameObject?.name}' at {p}");
        ClickAt(p);
    }

    /// <summary>Presses at <paramref name="from"/>, moves the pointer in steps to <paramref name="to"/> and lets go there.</summary>
    public void Drag(Vector2 from, Vector2 to, Action? whileOver = null)
    {
        Host.Input.MousePosition = from;
        Host.Input.MouseButtons[0] = true;
        Host.RunFrame();
        for (int i = 1; i <= 10; i++)
        {
            Host.Input.MousePosition = Vector2.Lerp(from, to, i / 10f);
            Host.RunFrame();
        }
        whileOver?.Invoke();
        Host.Input.MouseButtons[0] = false;
        Host.RunFrame();
    }

    public void Drag(Component widget, Vector2 to, Action? whileOver = null)
    {
        Canvas.ForceUpdateCanvases();
        var r = widget.gameObject.GetComponent<RectTransform>()!.screenRect;
        Drag(new Vector2(r.x + r.width / 2, r.y + r.height / 2), to, whileOver);
    }

    public static bool IsWithin(GameObject hit, GameObject widget)
    {
        for (var t = hit.transform; t is not null; t = t.parent)
            if (t.gameObject == widget) return true;
        return false;
    }

    public void Key(KeyCode key)
    {
        Host.Input.KeysDown.Add(key);
        Host.RunFrame();
        Host.Input.KeysDown.Remove(key);
        Host.RunFrame();
    }

    /// <summary>The window pixel that shows a world point on the ground.</summary>
    public static Vector2? GroundPixel(Vector3 world) => Camera.main!.WorldToScreenPoint(world, Screen.width, Screen.height);

    public static T Window<T>(string key) where T : Component =>
        UIManager.getUI(key)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"window '{key}' is not open");

    public static T Hud<T>() where T : Component => UIManager.getUI(UIName.mainUI)!.GetComponentInChildren<T>()!;
}

/// <summary>
/// The real game through the real windows with the camp chosen (yang, with a click on the confirm button)
/// and the new-player guide skipped: the ground for tests of what the HUD and the screens do.
/// </summary>
public abstract class CampChosenWindowTest : BattleFixture
{
    internal readonly PlayerHands _hands;

    protected CampChosenWindowTest()
    {
        StartGame(4, new GameLogic.UI.WindowDialogs());
        _hands = new PlayerHands(Host);
        _hands.Frames(2);
        var camp = PlayerHands.Window<GameLogic.UI.YinYangUI>(UIName.yinyangUI);
        camp.yangFun();
        _hands.Click(camp.okBtn!);
        GameLogic.Tutorial.NewPlayerGuide.Skip();
        _hands.Frames(1);
    }
}
