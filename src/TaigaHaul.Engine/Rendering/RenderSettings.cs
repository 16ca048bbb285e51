using System.Numerics;

namespace TaigaHaul.Engine.Rendering;

/// <summary>The scene's environment: ambient light, fog and sky colours. Scene builders set these; <see cref="Reset"/> restores the defaults.</summary>
public static class RenderSettings
{
    public static Color AmbientSkyColor { get; set; }

    public static Color AmbientGroundColor { get; set; }

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; }

    /// <summary>Distance where fog starts, in metres.</summary>
    public static float FogStart { get; set; }

    /// <summary>Distance where fog is total.</summary>
    public static float FogEnd { get; set; }

    public static Color SkyZenithColor { get; set; }

    public static Color SkyHorizonColor { get; set; }

    public static Color SkyGroundColor { get; set; }

    /// <summary>Direction the sunlight travels when no directional light is enabled.</summary>
    public static Vector3 DefaultSunDirection { get; set; }

    static RenderSettings() => Reset();

    public static void Reset()
    {
        AmbientSkyColor = new Color(0.46f, 0.55f, 0.66f);
        AmbientGroundColor = new Color(0.24f, 0.22f, 0.18f);
        Fog = true;
        FogColor = new Color(0.72f, 0.79f, 0.85f);
        FogStart = 80f;
        FogEnd = 420f;
        SkyZenithColor = new Color(0.26f, 0.45f, 0.75f);
        SkyHorizonColor = new Color(0.74f, 0.82f, 0.89f);
        SkyGroundColor = new Color(0.36f, 0.38f, 0.36f);
        DefaultSunDirection = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
    }

    /// <summary>Resets everything, then sets a daylight sky: the fog takes the horizon's colour.</summary>
    public static void SetDaylight(Color horizon, Color zenith, float fogStart, float fogEnd, Color ambientSky, Color ambientGround)
    {
        Reset();
        SkyHorizonColor = horizon;
        FogColor = horizon;
        SkyZenithColor = zenith;
        FogStart = fogStart;
        FogEnd = fogEnd;
        AmbientSkyColor = ambientSky;
        AmbientGroundColor = ambientGround;
    }
}
