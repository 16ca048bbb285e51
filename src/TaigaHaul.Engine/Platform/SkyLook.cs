using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Platform;

/// <summary>
/// How the world is lit at one time of day: the sun (or moon), the sky, the fog and the ambient light. A
/// <see cref="DayNightCycle"/> blends between four of these.
/// </summary>
/// <param name="SunColor">The sun's (or moon's) colour.</param>
/// <param name="SunIntensity">The sun's (or moon's) strength.</param>
/// <param name="Horizon">The sky at the horizon; the fog takes this colour.</param>
/// <param name="Zenith">The sky overhead.</param>
/// <param name="AmbientSky">Light from above on surfaces the sun misses.</param>
/// <param name="AmbientGround">Light from below.</param>
/// <param name="FogStart">Distance where the fog starts, in metres.</param>
/// <param name="FogEnd">Distance where the fog is total; keep it inside the camera's far plane so the world's edge never shows.</param>
public readonly record struct SkyLook(
    Color SunColor,
    float SunIntensity,
    Color Horizon,
    Color Zenith,
    Color AmbientSky,
    Color AmbientGround,
    float FogStart,
    float FogEnd)
{
    public static SkyLook Lerp(in SkyLook a, in SkyLook b, float t) => new(
        Color.Lerp(a.SunColor, b.SunColor, t),
        Core.MathUtil.Lerp(a.SunIntensity, b.SunIntensity, t),
        Color.Lerp(a.Horizon, b.Horizon, t),
        Color.Lerp(a.Zenith, b.Zenith, t),
        Color.Lerp(a.AmbientSky, b.AmbientSky, t),
        Color.Lerp(a.AmbientGround, b.AmbientGround, t),
        Core.MathUtil.Lerp(a.FogStart, b.FogStart, t),
        Core.MathUtil.Lerp(a.FogEnd, b.FogEnd, t));
}
