/*
 * Checks two plain calculations: the wheel stiffness chosen from ground, rain, mud and speed, and
 * the angle a wheel turns at a given rpm.
 */
using TaigaHaul.Game.Vehicles;

namespace TaigaHaul.Game.Tests.Vehicles;

public sealed class GroundEffectsTests
{
    /// <summary>
    /// In mud the speed decides: up to and including 15 gives 0.2, anything above gives 0.33.
    /// </summary>
    [Theory]
    [InlineData(1.666f, false, false, 50f, 1.666f)]
    [InlineData(1.666f, true, false, 50f, 0.5f)]
    [InlineData(1.666f, false, true, 15f, 0.2f)]
    [InlineData(1.666f, false, true, 15.01f, 0.33f)]
    [InlineData(1.666f, true, true, 0f, 0.2f)]
    [InlineData(1f, true, true, 60f, 0.33f)]
    public void WheelStiffness_MudOverridesRain_RainOverridesTheGround(float ground, bool rain, bool inDirt, float speed, float expected) =>
        Assert.Equal(expected, GroundEffects.Stiffness(ground, rain, inDirt, speed));

    /// <summary>
    /// Degrees are rpm * 6 * seconds, so -30 rpm for one second gives -180.
    /// </summary>
    [Theory]
    [InlineData(60f, 1f, 360f)]
    [InlineData(60f, 0.5f, 180f)]
    [InlineData(-30f, 1f, -180f)]
    public void AWheelAt60Rpm_Turns360DegreesASecond(float rpm, float seconds, float degrees) =>
        Assert.Equal(degrees, CarWheelRotator.DegreesTurned(rpm, seconds), 3);
}
