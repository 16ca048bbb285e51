/*
 * Puts a vehicle on its roof in the running game scene and checks the recovery that follows, first
 * with a single vehicle on a hillside, then with a truck and its jointed trailer. Both tests
 * subscribe to the Recovered event before running frames, wait for it under a time limit, and only
 * then judge position, speed and control. The hillside comes from a grid search over the terrain's
 * height field, so it follows the terrain instead of a fixed coordinate.
 */
using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Vehicles;
using Xunit.Abstractions;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>A vehicle left on its roof on a hillside is put back on its wheels at the nearest rescue point and drives on.</summary>
public sealed class OverturnScenarioTests(ITestOutputHelper output) : GameSceneTest
{
    [Fact]
    public void OnItsRoofOnASlope_UprightAtTheNearestRescuePointJustAfter6Seconds_AndDrivesOn()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        var slope = SteepestNear(new Vector2(Player.Position.X, Player.Position.Z), 120f);
        Player.SetPositionAndRotation(TerrainField.Shared.GroundPoint(slope, 2.5f), MathUtil.Euler(0f, 40f, 180f));
        var recovery = Player.GetComponent<OverturnRecovery>()!;
        float at = -1f;
        float start = Time.GameTime;
        // The -1 start value means "not yet", so the wait below ends on the first event, whose
        // time since the overturn is kept here.
        recovery.Recovered += _ => at = Time.GameTime - start;
        // Taken while the vehicle still lies on the slope, because the reset moves it and the
        // nearest point would then be measured from the wrong place.
        var expected = OverturnRecovery.NearestPoint(Gm.resPoints, Player.Position)!;

        RunUntil(() => at >= 0f, 12f, "the vehicle is put back on its wheels");
        output.WriteLine($"on its roof at {slope} (slope {SlopeDegrees(slope):F0}°), reset after {at:F2} s at {Player.Position}, rescue point {expected.Transform.Position}");
        Assert.InRange(at, 6f, 7.5f);
        Assert.True(FlatDistance(Player.Position, expected.Transform.Position) < 20f, "at the nearest rescue point; " + Describe());

        RunSeconds(1.5);
        // A dot product of 0.9 allows about 26° of tilt, so standing on sloping ground still
        // passes.
        Assert.True(Vector3.Dot(Player.Up, Vector3.UnitY) > 0.9f, "standing on its wheels; " + Describe());
        Sim.HoldKey(Key.W, 150);
        RunFrames(150);
        Assert.True(Vehicle.speed > 10f, "it drives on; " + Describe());
        AssertNoErrors("the reset");
    }

    [Fact]
    public void ALoggingTrucksTrailer_RollsOnTheThrottle_AndOnItsRoof_ComesBackWithTheTruck_NotFlungThroughTheJoint()
    {
        StartGame(GameRegime.Missions, 3);
        DismissTutorial();
        Assert.Equal(CarType.LoggingTruck, Gm.playerCar!.type);
        var trailer = Player.Find("Trailer")!.GetComponent<Rigidbody>()!;
        var wheels = trailer.GetComponent<KardoTruckTrailer>()!.wheelColliders;
        Assert.Equal(4, wheels.Length);
        Sim.HoldKey(Key.W, 40);
        RunFrames(40);
        Assert.All(wheels, w => Assert.Equal(Vehicle.gasInput, w!.MotorTorque));
        Assert.True(Vehicle.gasInput > 0.5f);
        // The key was held for 40 frames only, so these 20 run with the throttle released and the
        // torque must fall back to exactly zero.
        RunFrames(20);
        Assert.All(wheels, w => Assert.Equal(0f, w!.MotorTorque));

        // The roll is multiplied on the right, so it turns the truck about its own long axis and
        // keeps its heading; the 3 m lift gives it room to turn over.
        Player.SetPositionAndRotation(Player.Position + new Vector3(0f, 3f, 0f), Player.Rotation * MathUtil.Euler(0f, 0f, 180f));
        var recovery = Player.GetComponent<OverturnRecovery>()!;
        bool done = false;
        recovery.Recovered += _ => done = true;
        RunUntil(() => done, 12f, "the truck is put back on its wheels");
        // The peak is sampled after each frame, since a short fling through the joint could be
        // over by the end of the 2 s.
        float fastest = 0f;
        for (int i = 0; i < 100; i++)
        {
            RunFrames(1);
            fastest = MathF.Max(fastest, trailer.Velocity.Length());
        }

        output.WriteLine($"trailer's top speed in the 2 s after the reset: {fastest:F1} m/s");
        Assert.True(fastest < 6f, $"the trailer reached {fastest:F1} m/s after the reset; " + Describe());
        Assert.True(FlatDistance(trailer.Position, Player.Position) < 12f, "the trailer came along");
    }

    /// <summary>
    /// Central differences across 4 m on each axis give the gradient. Height differences of 1.2 m
    /// and 1.6 m make 0.3 and 0.4, a combined 0.5, or about 26.6°.
    /// </summary>
    private static float SlopeDegrees(Vector2 p)
    {
        const float d = 2f;
        var f = TerrainField.Shared;
        float dx = (f.HeightAt(p + new Vector2(d, 0f)) - f.HeightAt(p - new Vector2(d, 0f))) / (2f * d);
        float dz = (f.HeightAt(p + new Vector2(0f, d)) - f.HeightAt(p - new Vector2(0f, d))) / (2f * d);
        return MathF.Atan(MathF.Sqrt((dx * dx) + (dz * dz))) * MathUtil.Rad2Deg;
    }

    /// <summary>
    /// Scans a square grid in 10 m steps, corners included, and keeps the steepest point under 30°;
    /// if no point is under that limit, the centre is returned.
    /// </summary>
    private static Vector2 SteepestNear(Vector2 centre, float radius)
    {
        var best = centre;
        float steepest = -1f;
        for (float x = -radius; x <= radius; x += 10f)
        {
            for (float z = -radius; z <= radius; z += 10f)
            {
                var p = centre + new Vector2(x, z);
                float s = SlopeDegrees(p);
                if (s > steepest && s < 30f)
                {
                    steepest = s;
                    best = p;
                }
            }
        }

        return best;
    }
}
