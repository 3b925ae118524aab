using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.UI;
using GameLogic.Map;
using GameLogic.Tests.Combat;

namespace GameLogic.Tests.battle;

public sealed class BattleCameraTests : IDisposable
{
    public BattleCameraTests() => EngineLoop.ResetAll();

    public void Dispose()
    {
        GameLogic.Control.UIScale.percent = 100;
        EngineLoop.ResetAll();
    }

    private static Camera FramedCamera(int width, int height)
    {
        var go = new GameObject("Main Camera");
        var cam = go.AddComponent<Camera>();
        go.AddComponent<BattleCamera>().Frame(width, height);
        return cam;
    }

    /// <summary>
    /// The corners of the tiles, and the ends and middles of the strips beyond each side where monsters
    /// appear and the gates stand, at the ground and at a gate's height.
    /// </summary>
    private static IEnumerable<Vector3> FieldCorners()
    {
        foreach (float y in new[] { 0f, 1.9f })
            foreach (float b in new[] { -1f, 0f, 1f })
            {
                yield return new Vector3(10, y, 10 * b);
                yield return new Vector3(-10, y, 10 * b);
                yield return new Vector3(10 * b, y, BattleCamera.FarReach);
                yield return new Vector3(10 * b, y, -BattleCamera.NearReach);
                yield return new Vector3(BattleCamera.PlusXReach, y, 10 * b);
                yield return new Vector3(-BattleCamera.MinusXReach, y, 10 * b);
            }
    }

    // The player must see every gate and the monsters coming out of it: nothing of the field may sit
    // under a HUD panel or beyond the window, at the usual sizes and when the window is made narrow or wide.
    // At a large UI scale the HUD takes more of the window, in its compact arrangement, and the field
    // is framed smaller beside it, still whole and not much smaller.
    [Theory]
    [InlineData(1280, 720, 100)]
    [InlineData(1920, 1080, 100)]
    [InlineData(800, 600, 100)]
    [InlineData(1024, 768, 100)]
    [InlineData(2560, 1080, 100)]
    [InlineData(1280, 1024, 100)]
    [InlineData(1280, 720, 150)]
    [InlineData(1920, 1080, 200)]
    [InlineData(800, 600, 200)]
    public void The_whole_field_shows_between_the_hud_panels(int width, int height, int percent)
    {
        GameLogic.Control.UIScale.percent = percent;
        var cam = FramedCamera(width, height);
        var hud = BattleCamera.HudRects(width, height);
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        foreach (var p in FieldCorners())
        {
            var px = cam.WorldToScreenPoint(p, width, height)!.Value;
            Assert.True(px.X > 0 && px.Y > 0 && px.X < width && px.Y < height, $"{p} is off the window at {px}");
            foreach (var r in hud) Assert.False(r.Contains(px), $"{p} at {px} is under the HUD panel {r}");
            if (p.Y == 0 && MathF.Abs(p.X) == 10f && MathF.Abs(p.Z) == 10f) // a corner tile's outer corner
                (left, right, top, bottom) = (MathF.Min(left, px.X), MathF.Max(right, px.X), MathF.Min(top, px.Y), MathF.Max(bottom, px.Y));
        }
        // Not merely inside: as large as the room allows, so the tiles stay easy to hit. Between the top
        // and the bottom panels there are about 500 of the reference's 720 units.
        float unit = MathF.Min(width / 1280f, height / 720f) * (percent > 100 ? 0.8f : 1f);
        Assert.True(bottom - top > 380 * unit, $"the tiles span only {bottom - top} pixels in height");
        Assert.True(right - left > 500 * unit, $"the tiles span only {right - left} pixels in width");
    }

    [Fact]
    public void A_resized_window_is_framed_anew_once_its_size_holds()
    {
        Screen.SetSize(1280, 720);
        var cam = FramedCamera(1280, 720);
        var before = cam.transform.position;

        Screen.SetSize(1000, 640); // dragged through a size on the way
        EngineLoop.RunFrame(1f / 30f);
        Screen.SetSize(800, 600);
        EngineLoop.RunFrame(1f / 30f);
        Assert.Equal(before, cam.transform.position);
        EngineLoop.RunFrame(1f / 30f);

        Assert.NotEqual(before, cam.transform.position);
        Assert.Equal(BattleCamera.Fit(800, 600).Position, cam.transform.position);
    }

    // The camera keeps its own copy of where the HUD's panels are; if the battle screen's layout moves
    // a panel, the copy must follow or the field slides under it.
    [Fact]
    public void The_hud_panels_match_the_battle_screen_template()
    {
        string file = Path.Combine(CombatFixture.RepoRoot, "content", "res", "prefab", "ui", "mainui.prefab");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var panels = doc.RootElement.GetProperty("children").EnumerateArray()
            .ToDictionary(c => c.GetProperty("name").GetString()!, c => c.GetProperty("rect"));
        static Vector2 V(JsonElement rect, string key) =>
            new(rect.GetProperty(key)[0].GetSingle(), rect.GetProperty(key)[1].GetSingle());

        foreach (var (name, anchor, pivot, position, size) in GameLogic.UI.HudLayout.Wide.Panels)
        {
            Assert.True(panels.TryGetValue(name, out var rect), $"the battle screen has no panel {name}");
            Assert.Equal((anchor, anchor, pivot, position, size),
                (V(rect, "anchorMin"), V(rect, "anchorMax"), V(rect, "pivot"), V(rect, "anchoredPosition"), V(rect, "sizeDelta")));
        }
        var known = GameLogic.UI.HudLayout.Wide.Panels.Select(p => p.Name);
        Assert.Empty(panels.Keys.Except(known));
    }

    // The player zooms and pans, but never so far that the field leaves the view: no pan at the
    // whole-field zoom, the reach grows as the camera comes nearer, and the aim stays on the field.
    [Theory]
    [InlineData(1f, 5f, 5f, 0f, 0f)]
    [InlineData(0.3f, 50f, -50f, 10f, -10f)]
    [InlineData(0.65f, 50f, 2f, 5f, 2f)]
    [InlineData(0.1f, -3f, 4f, -3f, 4f)] // below the nearest zoom counts as the nearest
    public void Pan_is_kept_within_reach_of_the_field(float zoom, float x, float z, float wantX, float wantZ)
    {
        var kept = BattleCamera.ClampPan(new Vector2(x, z), zoom, Vector3.Zero);
        Assert.Equal(wantX, kept.X, 3);
        Assert.Equal(wantZ, kept.Y, 3);
        // An aim off the centre (the HUD pushes it) still stops at the field's edge.
        var off = BattleCamera.ClampPan(new Vector2(50, 0), BattleCamera.MinZoom, new Vector3(2, 0, 0));
        Assert.Equal(8f, off.X, 3);
    }

    [Fact]
    public void The_wheel_zooms_towards_the_pointer_within_its_limits_and_home_frames_the_field_again()
    {
        const int w = 1280, h = 720;
        var cam = FramedCamera(w, h);
        var bc = cam.GetComponent<BattleCamera>()!;
        var framed = cam.transform.position;
        var pointer = new Vector2(800, 300);
        var under = cam.ScreenPointToGround(pointer, w, h)!.Value;

        bc.ZoomAt(under, 2);
        Assert.True(bc.zoom < 1f);
        // The ground point under the pointer stays under it.
        var seen = cam.WorldToScreenPoint(under, w, h)!.Value;
        Assert.True(Vector2.Distance(seen, pointer) < 0.5f, $"the point moved to {seen}");
        Assert.True(Vector3.Distance(cam.transform.position, under) < Vector3.Distance(framed, under));

        bc.ZoomAt(under, 100);
        Assert.Equal(BattleCamera.MinZoom, bc.zoom);
        bc.ZoomAt(under, -100);
        Assert.Equal(1f, bc.zoom);
        Assert.Equal(Vector2.Zero, bc.pan); // at the whole-field zoom no pan is left

        bc.ZoomAt(under, 5);
        bc.FrameWholeField();
        Assert.True(Vector3.Distance(framed, cam.transform.position) < 1e-3f);
    }
}
