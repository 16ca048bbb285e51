/*
 * Gives static access to one environment state held by the running engine's host: each public
 * property reads and writes the same State object through S, so a change is seen by later readers
 * under that host. The State constructor holds the default values. Reset copies them into the
 * current state, and SetDaylight builds on Reset before laying its own colours and fog distances
 * over the defaults.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Rendering;

/// <summary>The scene's environment: ambient light, fog and sky colours. Scene builders set these; <see cref="Reset"/> restores the defaults.</summary>
public static class RenderSettings
{
    public static Color AmbientSkyColor
    {
        get => S.AmbientSkyColor;
        set => S.AmbientSkyColor = value;
    }

    public static Color AmbientGroundColor
    {
        get => S.AmbientGroundColor;
        set => S.AmbientGroundColor = value;
    }

    public static bool Fog
    {
        get => S.Fog;
        set => S.Fog = value;
    }

    public static Color FogColor
    {
        get => S.FogColor;
        set => S.FogColor = value;
    }

    /// <summary>Distance where fog starts, in metres.</summary>
    public static float FogStart
    {
        get => S.FogStart;
        set => S.FogStart = value;
    }

    /// <summary>Distance where fog is total.</summary>
    public static float FogEnd
    {
        get => S.FogEnd;
        set => S.FogEnd = value;
    }

    public static Color SkyZenithColor
    {
        get => S.SkyZenithColor;
        set => S.SkyZenithColor = value;
    }

    public static Color SkyHorizonColor
    {
        get => S.SkyHorizonColor;
        set => S.SkyHorizonColor = value;
    }

    public static Color SkyGroundColor
    {
        get => S.SkyGroundColor;
        set => S.SkyGroundColor = value;
    }

    /// <summary>Direction the sunlight travels when no directional light is enabled.</summary>
    public static Vector3 DefaultSunDirection
    {
        get => S.DefaultSunDirection;
        set => S.DefaultSunDirection = value;
    }

    // The running engine's environment; each host starts from the defaults.
    private static State S => HostState<State>.Current;

    /// <summary>
    /// Copies values out of a fresh State through the property setters, so the current State object
    /// stays in place and the constructor remains the one source of defaults. A property added to
    /// State must also join these assignments, or its old value would survive a reset.
    /// </summary>
    public static void Reset()
    {
        var d = new State();
        (AmbientSkyColor, AmbientGroundColor, Fog, FogColor, FogStart, FogEnd) = (d.AmbientSkyColor, d.AmbientGroundColor, d.Fog, d.FogColor, d.FogStart, d.FogEnd);
        (SkyZenithColor, SkyHorizonColor, SkyGroundColor, DefaultSunDirection) = (d.SkyZenithColor, d.SkyHorizonColor, d.SkyGroundColor, d.DefaultSunDirection);
    }

    /// <summary>Resets everything, then sets a daylight sky: the fog takes the horizon's colour.</summary>
    public static void SetDaylight(Color horizon, Color zenith, float fogStart, float fogEnd, Color ambientSky, Color ambientGround)
    {
        // Must come first: it would overwrite the arguments if it ran later. It also settles what
        // the caller cannot pass here: fog on, the default sky ground colour and the default sun
        // direction.
        Reset();
        SkyHorizonColor = horizon;
        // With both colours equal, fully fogged ground blends into the sky at the horizon.
        FogColor = horizon;
        SkyZenithColor = zenith;
        FogStart = fogStart;
        FogEnd = fogEnd;
        AmbientSkyColor = ambientSky;
        AmbientGroundColor = ambientGround;
    }

    private sealed class State
    {
        public State()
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
            // Normalised because it is used as a direction; the raw vector is slightly longer than
            // 1. The negative Y makes the light travel downwards.
            DefaultSunDirection = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
        }

        public Color AmbientSkyColor { get; set; }

        public Color AmbientGroundColor { get; set; }

        public bool Fog { get; set; }

        public Color FogColor { get; set; }

        public float FogStart { get; set; }

        public float FogEnd { get; set; }

        public Color SkyZenithColor { get; set; }

        public Color SkyHorizonColor { get; set; }

        public Color SkyGroundColor { get; set; }

        public Vector3 DefaultSunDirection { get; set; }
    }
}
