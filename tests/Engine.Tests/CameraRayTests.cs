using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public class CameraRayTests : EngineTest
{
    private static Camera MapCamera(bool orthographic)
    {
        var go = new GameObject("Camera");
        go.transform.position = new Vector3(0, 20, -20);
        go.transform.LookAt(Vector3.Zero);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = orthographic;
        return cam;
    }

    // The window draws a camera looking along +z with world +x on the screen's left, whichever the
    // projection; a pick must land on the side of the map the player sees under the pointer.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pixels_meet_the_ground_where_the_window_shows_it(bool orthographic)
    {
        var cam = MapCamera(orthographic);

        var centre = cam.ScreenPointToGround(new Vector2(640, 360), 1280, 720)!.Value;
        var left = cam.ScreenPointToGround(new Vector2(320, 360), 1280, 720)!.Value;
        var right = cam.ScreenPointToGround(new Vector2(960, 360), 1280, 720)!.Value;
        var low = cam.ScreenPointToGround(new Vector2(640, 600), 1280, 720)!.Value;

        Assert.True(Vector3.Distance(centre, Vector3.Zero) < 1e-3f, $"centre {centre}");
        Assert.True(left.X > 1f && right.X < -1f, $"left {left}, right {right}");
        Assert.Equal(-right.X, left.X, 3);
        Assert.True(low.Z < -1f, $"a pixel below the centre lies nearer the camera: {low}");
    }

    // The battle frames its camera by projecting the map; a projection that disagreed with the pick ray
    // would frame one picture and pick on another.
    [Theory]
    [InlineData(false, 100f, 80f)]
    [InlineData(false, 1200f, 650f)]
    [InlineData(true, 100f, 80f)]
    [InlineData(true, 900f, 500f)]
    public void World_points_project_back_to_the_pixel_whose_ray_meets_them(bool orthographic, float px, float py)
    {
        var cam = MapCamera(orthographic);
        var ground = cam.ScreenPointToGround(new Vector2(px, py), 1280, 720)!.Value;

        var back = cam.WorldToScreenPoint(ground, 1280, 720)!.Value;

        Assert.True(Vector2.Distance(back, new Vector2(px, py)) < 0.05f, $"{ground} came back at {back}");
        Assert.Null(MapCamera(false).WorldToScreenPoint(new Vector3(0, 40, -40), 1280, 720));
    }
}
