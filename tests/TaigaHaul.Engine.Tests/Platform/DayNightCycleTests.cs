/*
 * Checks the clock, light and sky of DayNightCycle and how rain alters them. The constructor puts
 * the cycle and a directional light with shadows on one object. Some tests let frames run so that
 * the clock advances, others set the hour and call Apply, then read the light and the static
 * RenderSettings that the cycle writes to. A dayLength of zero stops the clock, so an hour set by
 * hand stays put.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Tests.Platform;

public sealed class DayNightCycleTests : SceneTest
{
    private readonly DayNightCycle _cycle;
    private readonly Light _sun;

    public DayNightCycleTests()
        : base(0.02, hostOnly: true)
    {
        var o = new SceneObject("Sun");
        _sun = o.AddComponent<Light>();
        _sun.Type = LightType.Directional;
        _sun.Shadows = true;
        _cycle = o.AddComponent<DayNightCycle>();
        _cycle.sun = _sun;
    }

    /// <summary>
    /// Each phase includes its first hour and excludes its last: 5 is already Dawn, 7 already Day.
    /// Hours outside the clock are accepted, and 24 and -1 count as Night just as 0 and 23 do.
    /// </summary>
    [Theory]
    [InlineData(0f, DayPhase.Night)]
    [InlineData(4.99f, DayPhase.Night)]
    [InlineData(5f, DayPhase.Dawn)]
    [InlineData(6.99f, DayPhase.Dawn)]
    [InlineData(7f, DayPhase.Day)]
    [InlineData(18.99f, DayPhase.Day)]
    [InlineData(19f, DayPhase.Dusk)]
    [InlineData(20.99f, DayPhase.Dusk)]
    [InlineData(21f, DayPhase.Night)]
    [InlineData(23.99f, DayPhase.Night)]
    [InlineData(24f, DayPhase.Night)]
    [InlineData(-1f, DayPhase.Night)]
    public void PhaseAt_FollowsTheClock(float hour, DayPhase phase) => Assert.Equal(phase, DayNightCycle.PhaseAt(hour));

    [Fact]
    public void Clock_RunsOnGameTime_RaisesEachPhaseOnce_AndStopsWithThePause()
    {
        var seen = new List<DayPhase>();
        _cycle.PhaseChanged += seen.Add;
        _cycle.hour = 4f;
        // A day of 24 s makes one game hour pass per second. Starting at 4, the run crosses 5, 7,
        // 19 and 21 and ends at 4 again, so each phase is entered once.
        _cycle.dayLength = 24f;
        RunSeconds(24);
        Assert.Equal([DayPhase.Dawn, DayPhase.Day, DayPhase.Dusk, DayPhase.Night], seen);
        Assert.InRange(_cycle.hour, 3.9f, 4.1f);

        Post(() => Time.TimeScale = 0f);
        RunSeconds(3);
        Assert.InRange(_cycle.hour, 3.9f, 4.1f);
    }

    [Fact]
    public void EveryHour_LightComesFromAbove_FogEndsInsideTheDayFarPlane_NightIsDarkAndWithoutShadows()
    {
        _cycle.dayLength = 0f;
        // Quarter-hour steps give 96 samples, enough to look into the changeovers between sun and
        // moon as well.
        for (float h = 0f; h < 24f; h += 0.25f)
        {
            _cycle.hour = h;
            _cycle.Apply();
            Assert.True(_sun.Transform.Forward.Y < -0.05f, "the light points down at " + h + " h: " + _sun.Transform.Forward);

            // The game's far plane is 150 m by day and the sky dome sits at 90 % of it: fog must be total before.
            Assert.True(RenderSettings.FogEnd <= 135f && RenderSettings.FogStart < RenderSettings.FogEnd, "fog at " + h + " h: " + RenderSettings.FogStart + ".." + RenderSettings.FogEnd);
            // Equal colours let distant ground fade into the horizon without a visible edge.
            Assert.Equal(RenderSettings.SkyHorizonColor, RenderSettings.FogColor);
        }

        _cycle.hour = 12f;
        _cycle.Apply();
        float noon = _sun.Intensity;
        var noonSky = RenderSettings.AmbientSkyColor;
        Assert.True(_sun.Shadows);
        _cycle.hour = 1f;
        _cycle.Apply();
        Assert.True(_sun.Intensity < noon * 0.3f && RenderSettings.AmbientSkyColor.G < noonSky.G * 0.4f, "night is dark");
        Assert.False(_sun.Shadows, "the moon casts no shadows");
        // Returning to noon proves that night switches the shadows off for a time and does not
        // lose the light's own setting.
        _cycle.hour = 12f;
        _cycle.Apply();
        Assert.True(_sun.Shadows, "the sun's shadows come back");
    }

    [Fact]
    public void Rain_GreysTheCyclesSky_AndFollowsItAsTheHoursPass()
    {
        var rain = new SceneObject("Weather").AddComponent<RainEffect>();
        rain.dayNight = _cycle;
        rain.RainIntensity = 1f;
        _cycle.dayLength = 0f;
        _cycle.hour = 12f;
        RunFrames(3);
        // LookAt gives the cycle's dry look for an hour, which serves as the yardstick for what
        // rain does to RenderSettings.
        var dryNoon = _cycle.LookAt(12f).Horizon;
        Assert.NotEqual(dryNoon, RenderSettings.SkyHorizonColor);
        var wetNoon = RenderSettings.SkyHorizonColor;

        Post(() => _cycle.hour = 1f);
        RunFrames(3);
        Assert.True(RenderSettings.SkyHorizonColor.G < wetNoon.G * 0.5f, "the rainy night is dark, not stuck at the noon sky: " + RenderSettings.SkyHorizonColor);
        Assert.True(RenderSettings.FogEnd < _cycle.LookAt(1f).FogEnd, "rain brings the fog closer");
    }
}
