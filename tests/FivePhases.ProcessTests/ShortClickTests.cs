using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.RaylibHost;
using Engine.UI;
using UIImage = Engine.UI.Image;

namespace FivePhases.Tests;

/// <summary>
/// Clicks in a real window on an X display, made by xdotool: a button held for a few milliseconds
/// goes down and up between two frames, which raylib alone does not see.
/// </summary>
public sealed class ShortClickTests : IDisposable
{
    public ShortClickTests()
    {
        Log.ToConsole = false;
        EngineLoop.ResetAll();
    }

    public void Dispose() => EngineLoop.ResetAll();

    /// <summary>
    /// Starts xdotool once the window has drawn a few frames (a busy machine may take seconds to open it,
    /// and a click before that is lost), then ends the run a little after xdotool is done.
    /// </summary>
    private sealed class StopAfter : Behaviour
    {
        public string script = "";
        public Process? process;
        private int _after = -1;

        protected override void Update()
        {
            if (process is null)
            {
                if (Time.frameCount >= 10) process = TestDisplay.StartXdotool(script);
                return;
            }
            if (!process.HasExited) return;
            if (_after < 0) _after = Time.frameCount + 15;
            else if (Time.frameCount >= _after) Application.Quit();
        }
    }

    [SkippableTheory]
    [InlineData(4)]     // a fast click: down and up inside one frame
    [InlineData(120)]   // an ordinary click spanning several frames: still exactly one click each
    public void EveryClickOnAButtonIsCountedOnceHoweverShortItIs(int holdMs)
    {
        Skip.If(TestDisplay.Get() is null || !TestDisplay.Has("xdotool"), "no X display (or no Xvfb to start one) or no xdotool");
        const int Clicks = 6;
        int clicks = 0, downFrames = 0;
        // A loaded shared X server now and then refuses a new window at once; the window never opened then,
        // so nothing was clicked yet and the run can start over.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                RunWindow();
                break;
            }
            catch (NoDisplayException) when (attempt < 3)
            {
                EngineLoop.ResetAll();
                Thread.Sleep(500);
            }
        }
        Assert.Equal(Clicks, clicks);
        Assert.Equal(Clicks, downFrames);

        void RunWindow() => new RaylibHost(new RaylibHostOptions { Width = 640, Height = 360, MaxFrames = 30 * 40 }).Run(() =>
        {
            Application.targetFrameRate = 30;
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var go = new GameObject("Button");
            go.transform.SetParent(canvas.transform, worldPositionStays: false);
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            go.AddComponent<UIImage>().color = Color.Gray;
            go.AddComponent<Button>().onClick.AddListener(() => clicks++);
            go.AddComponent<DownCounter>().down = () => downFrames++;
            // Xvfb has no window manager: the window sits in the middle of the 1280 × 720 screen.
            string script = "mousemove 640 360 sleep 0.3";
            for (int i = 0; i < Clicks; i++)
                script += $" mousedown 1 sleep {holdMs / 1000.0:0.000} mouseup 1 sleep 0.25";
            new GameObject("Stop").AddComponent<StopAfter>().script = script;
        });
    }

    private sealed class DownCounter : Behaviour, IPointerDownHandler
    {
        public Action? down;
        public void OnPointerDown(PointerEventData eventData) => down?.Invoke();
    }
}
