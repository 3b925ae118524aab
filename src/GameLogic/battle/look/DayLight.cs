using System.Numerics;
using Engine;

namespace GameLogic.Map;

/// <summary>The part of the day the battlefield's light shows.</summary>
public enum DayPhase { Night, Dawn, Day, Dusk }

/// <summary>
/// The battlefield's light at a local time, following the same day position as the camp gauge
/// (|sin(hour × π / 24)|: 0 at midnight, 1 at noon, 0.5 at 04:00 and 20:00): a warm high sun and a blue
/// sky by day (yang), an orange low sun around 04:00 and 20:00, a dim blue moon by night (yin).
/// </summary>
public readonly record struct DayLight(DayPhase Phase, Vector3 SunDirection, Color Sun, Color SkyAmbient, Color GroundAmbient,
                                       Color SkyTop, Color SkyHorizon)
{
    private static readonly DayLight Noon = new(DayPhase.Day, default,
        new Color(0.78f, 0.74f, 0.66f), new Color(0.50f, 0.54f, 0.62f), new Color(0.36f, 0.33f, 0.27f),
        new Color(0.28f, 0.50f, 0.84f), new Color(0.70f, 0.82f, 0.95f));

    private static readonly DayLight Twilight = new(DayPhase.Dusk, default,
        new Color(0.80f, 0.50f, 0.30f), new Color(0.42f, 0.38f, 0.48f), new Color(0.28f, 0.23f, 0.22f),
        new Color(0.22f, 0.20f, 0.42f), new Color(0.95f, 0.56f, 0.34f));

    private static readonly DayLight Midnight = new(DayPhase.Night, default,
        new Color(0.30f, 0.38f, 0.62f), new Color(0.26f, 0.30f, 0.46f), new Color(0.12f, 0.12f, 0.18f),
        new Color(0.02f, 0.03f, 0.10f), new Color(0.09f, 0.13f, 0.27f));

    /// <summary>The light at <paramref name="hours"/> (0 to 24, fractions for minutes) of the local day.</summary>
    public static DayLight At(float hours)
    {
        hours = ((hours % 24f) + 24f) % 24f;
        float x = MathF.Abs(MathF.Sin(hours * MathF.PI / 24f));
        DayLight a, b;
        float t;
        if (x >= 0.5f) (a, b, t) = (Twilight, Noon, Smooth((x - 0.5f) / 0.3f));
        else (a, b, t) = (Midnight, Twilight, Smooth((x - 0.25f) / 0.25f));
        var phase = x >= 0.7f ? DayPhase.Day : x <= 0.3f ? DayPhase.Night : hours < 12f ? DayPhase.Dawn : DayPhase.Dusk;

        // The sun (by night the moon) walks from east to west; it stays high enough to shade the faces of the towers.
        float across = (hours >= 6f && hours < 18f ? hours - 6f : (hours + 6f) % 24f) / 12f;
        float height = 0.45f + 0.55f * MathF.Sin(across * MathF.PI);
        var dir = Vector3.Normalize(new Vector3(MathF.Cos(across * MathF.PI) * 0.9f, -height - 0.35f, 0.55f));
        return new DayLight(phase, dir, Color.Lerp(a.Sun, b.Sun, t), Color.Lerp(a.SkyAmbient, b.SkyAmbient, t), Color.Lerp(a.GroundAmbient, b.GroundAmbient, t),
                            Color.Lerp(a.SkyTop, b.SkyTop, t), Color.Lerp(a.SkyHorizon, b.SkyHorizon, t));
    }

    /// <summary>Puts this light on the scene.</summary>
    public void Apply()
    {
        RenderSettings.sunDirection = SunDirection;
        RenderSettings.sunColor = Sun;
        RenderSettings.skyAmbient = SkyAmbient;
        RenderSettings.groundAmbient = GroundAmbient;
        RenderSettings.skyTop = SkyTop;
        RenderSettings.skyHorizon = SkyHorizon;
        // The battle camera looks down too steeply to see the sky: the horizon's colour behind the water is
        // enough, and a full-window gradient would cost a whole extra fill of the window every frame.
        RenderSettings.gradientSky = false;
        if (Camera.main is { } cam) cam.backgroundColor = SkyHorizon;
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
