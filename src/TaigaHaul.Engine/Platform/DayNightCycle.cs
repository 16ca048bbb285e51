using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Platform;

/// <summary>
/// The time of day and what it looks like: a clock running through 24 hours in <see cref="dayLength"/> seconds of
/// game time (paused with the game), its <see cref="currentPhase"/> (Dawn from 5:00, Day from 7:00, Dusk from
/// 19:00, Night from 21:00), and every frame the sun (or by night the moon), the sky, the fog and the ambient light
/// blended from the four looks. The sun rises low on one side, stands high at noon and sets on the other.
/// </summary>
public sealed class DayNightCycle : Behaviour
{
    public const float DawnStart = 5f;
    public const float DayStart = 7f;
    public const float DuskStart = 19f;
    public const float NightStart = 21f;

    /// <summary>The directional light that is the sun by day and the moon by night.</summary>
    public Light? sun;

    /// <summary>The time of day in hours, 0 to 24.</summary>
    public float hour = 10f;

    /// <summary>Seconds of game time for a whole day (0 stops the clock).</summary>
    public float dayLength = 1440f;

    public SkyLook night = new(new Color(0.55f, 0.62f, 0.85f), 0.2f, new Color(0.07f, 0.09f, 0.14f), new Color(0.02f, 0.03f, 0.07f), new Color(0.1f, 0.12f, 0.18f), new Color(0.04f, 0.04f, 0.05f), 15f, 125f);
    public SkyLook dawn = new(new Color(1f, 0.72f, 0.5f), 0.6f, new Color(0.86f, 0.66f, 0.52f), new Color(0.32f, 0.38f, 0.6f), new Color(0.34f, 0.33f, 0.4f), new Color(0.18f, 0.16f, 0.14f), 22f, 128f);
    public SkyLook day = new(new Color(1f, 0.95f, 0.86f), 1.05f, new Color(0.74f, 0.82f, 0.88f), new Color(0.26f, 0.45f, 0.74f), new Color(0.44f, 0.5f, 0.6f), new Color(0.26f, 0.24f, 0.19f), 30f, 132f);
    public SkyLook dusk = new(new Color(1f, 0.6f, 0.38f), 0.55f, new Color(0.82f, 0.52f, 0.4f), new Color(0.22f, 0.24f, 0.45f), new Color(0.3f, 0.28f, 0.36f), new Color(0.16f, 0.13f, 0.12f), 22f, 128f);

    /// <summary>Where the moon shines from (Euler degrees of the light).</summary>
    public Vector3 moonAngles = new(48f, 150f, 0f);

    /// <summary>The phase the clock is in, as of the last <see cref="Apply"/> (every frame).</summary>
    public DayPhase currentPhase;

    private bool _castsShadows;
    private bool _started;

    /// <summary>Raised when the phase changes, with the new phase.</summary>
    public event Action<DayPhase>? PhaseChanged;

    /// <summary>How much of the night's look is in the blend now, 0 by day to 1 by night.</summary>
    public float NightWeight => Blend(hour).Night;

    /// <summary>The phase at an hour of the day.</summary>
    public static DayPhase PhaseAt(float hour)
    {
        float h = MathUtil.Repeat(hour, 24f);
        return h < DawnStart ? DayPhase.Night : h < DayStart ? DayPhase.Dawn : h < DuskStart ? DayPhase.Day : h < NightStart ? DayPhase.Dusk : DayPhase.Night;
    }

    /// <summary>The blended look at an hour of the day.</summary>
    public SkyLook LookAt(float hour) => Blend(hour).Look;

    /// <summary>Lights the scene for the current hour now (builders call it so the first frame is already right).</summary>
    public void Apply()
    {
        if (!float.IsFinite(hour))
        {
            hour = 12f;
        }

        var phase = PhaseAt(hour);
        if (!_started)
        {
            _started = true;
            _castsShadows = sun?.Shadows ?? false;
            currentPhase = phase;
        }

        var (look, nightWeight) = Blend(hour);
        RenderSettings.SkyHorizonColor = look.Horizon;
        RenderSettings.FogColor = look.Horizon;
        RenderSettings.SkyGroundColor = look.Horizon;
        RenderSettings.SkyZenithColor = look.Zenith;
        RenderSettings.AmbientSkyColor = look.AmbientSky;
        RenderSettings.AmbientGroundColor = look.AmbientGround;
        RenderSettings.FogStart = look.FogStart;
        RenderSettings.FogEnd = look.FogEnd;
        if (sun is not null)
        {
            sun.Color = look.SunColor;
            sun.Intensity = look.SunIntensity;
            sun.Transform.Rotation = MathUtil.Slerp(SunRotation(hour), MathUtil.Euler(moonAngles), nightWeight);
            bool shadows = _castsShadows && nightWeight < 0.5f;
            if (sun.Shadows != shadows)
            {
                sun.Shadows = shadows;
            }
        }

        if (phase != currentPhase)
        {
            currentPhase = phase;
            PhaseChanged?.Invoke(phase);
        }
    }

    protected internal override void Start() => Apply();

    protected internal override void Update()
    {
        if (dayLength > 0f && float.IsFinite(dayLength))
        {
            hour = MathUtil.Repeat(hour + (24f * Time.DeltaTime / dayLength), 24f);
        }

        Apply();
    }

    // The sun's path: up at 6:00, 62° high at noon, down at 18:00, swinging from one side to the other; it stays a
    // little above the horizon while the moon takes over, so the light never comes from below the ground.
    private static Quaternion SunRotation(float hour)
    {
        float t = (hour - 6f) / 12f;
        float elevation = MathF.Max(6f, 62f * MathF.Sin(Math.Clamp(t, 0f, 1f) * MathF.PI));
        float yaw = -100f + (200f * Math.Clamp(t, 0f, 1f));
        return MathUtil.Euler(elevation, yaw, 0f);
    }

    private (SkyLook Look, float Night) Blend(float hour)
    {
        float h = float.IsFinite(hour) ? MathUtil.Repeat(hour, 24f) : 12f;
        return h switch
        {
            < 5f => (night, 1f),
            < 6f => (SkyLook.Lerp(night, dawn, h - 5f), 6f - h),
            < 8f => (SkyLook.Lerp(dawn, day, (h - 6f) / 2f), 0f),
            < 18.5f => (day, 0f),
            < 19.75f => (SkyLook.Lerp(day, dusk, (h - 18.5f) / 1.25f), 0f),
            < 21.25f => (SkyLook.Lerp(dusk, night, (h - 19.75f) / 1.5f), (h - 19.75f) / 1.5f),
            _ => (night, 1f),
        };
    }
}
