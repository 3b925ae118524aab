using System.Numerics;

namespace Engine;

/// <summary>
/// The scene's light, read by the backend every frame: a sun (direction it shines in, colour), the
/// ambient light from the sky (on faces turned up) and from the ground (on faces turned down), and the
/// sky's colours at the top and at the horizon for the window's background. The defaults are a plain
/// daylight; a game sets them to follow its clock.
/// </summary>
public static class RenderSettings
{
    static RenderSettings() => StaticReset.Register(ResetForTests, ResetOrder.Engine);

    public static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    public static Vector3 sunDirection = DefaultSunDirection;
    public static Color sunColor = new(0.62f, 0.62f, 0.6f);
    public static Color skyAmbient = new(0.47f, 0.47f, 0.52f);
    public static Color groundAmbient = new(0.43f, 0.43f, 0.48f);

    /// <summary>Sky colours behind the scene; when <see cref="gradientSky"/> is off the camera's background is used.</summary>
    public static bool gradientSky;
    public static Color skyTop = new(0.35f, 0.55f, 0.85f);
    public static Color skyHorizon = new(0.75f, 0.85f, 0.95f);

    private static void ResetForTests()
    {
        sunDirection = DefaultSunDirection;
        sunColor = new Color(0.62f, 0.62f, 0.6f);
        skyAmbient = new Color(0.47f, 0.47f, 0.52f);
        groundAmbient = new Color(0.43f, 0.43f, 0.48f);
        gradientSky = false;
        skyTop = new Color(0.35f, 0.55f, 0.85f);
        skyHorizon = new Color(0.75f, 0.85f, 0.95f);
    }
}
