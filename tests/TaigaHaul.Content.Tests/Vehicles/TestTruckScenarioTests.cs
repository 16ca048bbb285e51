/*
 * Measures how the test truck accelerates, brakes, climbs, holds, reverses and steers. Each test
 * spawns the truck through TruckScenario, usually lets it settle for a second, sets pedals with
 * Drive and then steps time. The scripted input stays in force until the next Drive call, so one
 * call covers all the steps after it. SecondsUntil returns NaN when its time runs out, which the
 * tests check before they trust the other readings.
 */
using System.Numerics;
using TaigaHaul.Content.Vehicles;
using TaigaHaul.Engine.Core;
using Xunit.Abstractions;

namespace TaigaHaul.Content.Tests.Vehicles;

/// <summary>The test truck driven headless with scripted pedals and steering, one physics step per frame.</summary>
public sealed class TestTruckScenarioTests(ITestOutputHelper output) : TruckScenario
{
    [Fact]
    public void FromRest_ReachesFortyWithinFifteenSeconds()
    {
        SpawnOnFlat();
        Seconds(1f);
        Assert.True(Truck.speed < 0.5f, "creeps at rest: " + Truck.speed);
        Drive(1f);
        float t = SecondsUntil(() => Truck.speed >= 40f, 15f);
        output.WriteLine("40 km/h after " + t + " s");
        Assert.False(float.IsNaN(t), "at " + Truck.speed + " km/h after 15 s, gear " + Truck.GearLabel + ", rpm " + Truck.EngineRpm);
    }

    [Fact]
    public void FullBrake_StopsFromFortyWithinTwentyFiveMetres()
    {
        SpawnOnFlat();
        Seconds(1f);
        ReachSpeed(40f);
        Vector3 start = Truck.Transform.Position;
        Drive(-1f);
        float t = SecondsUntil(() => Truck.speed < 0.3f, 10f);
        float distance = Vector3.Distance(start, Truck.Transform.Position);
        output.WriteLine("stopped after " + t + " s in " + distance + " m");
        Assert.False(float.IsNaN(t), "did not stop; at " + Truck.speed);
        // The lower bound of 1 m catches a truck that halts at once instead of braking.
        Assert.InRange(distance, 1f, 25f);

        // Straight: braking all wheels does not slew the truck round.
        Assert.InRange(MathF.Abs(MathUtil.WrapAngle180(Truck.Transform.EulerAngles.Y)), 0f, 5f);
    }

    [Fact]
    public void ClimbsATwentyPercentSlope()
    {
        TestTruckBuilder.FlatGround();
        TestTruckBuilder.Ramp(0.2f, startZ: 15f, length: 120f);
        Spawn(new Vector3(0f, TestTruckBuilder.RideHeight + 0.05f, 0f));
        Seconds(1f);
        Drive(1f);

        // 60 m along the ramp is 11.8 m up.
        float t = SecondsUntil(() => Truck.Transform.Position.Z > 15f + 58.8f, 40f);
        output.WriteLine("60 m up the ramp after " + t + " s, " + Truck.speed + " km/h in " + Truck.GearLabel);
        Assert.False(float.IsNaN(t), "stuck at z " + Truck.Transform.Position.Z + ", " + Truck.speed + " km/h, gear " + Truck.GearLabel + ", rpm " + Truck.EngineRpm);
        Assert.True(Truck.speed > 5f, "crawls at " + Truck.speed + " km/h");
        // At 58.8 m past the foot, the 20 % ramp is 58.8 × 0.2 = 11.8 m high. The range leaves
        // room for ride height and fails a truck that has dropped through or left the ramp.
        Assert.InRange(Truck.Transform.Position.Y, 10f, 14f);
    }

    [Fact]
    public void Handbrake_HoldsOnAFifteenPercentSlope()
    {
        const float grade = 0.15f;
        TestTruckBuilder.FlatGround();
        TestTruckBuilder.Ramp(grade, startZ: 0f, length: 80f, width: 16f);
        float angle = MathF.Atan(grade);
        // A negative angle about X turns +Z upwards, so "along" points up the slope and "up" is
        // the normal of its surface.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        Vector3 up = Vector3.Transform(Vector3.UnitY, tilt);
        Vector3 along = Vector3.Transform(Vector3.UnitZ, tilt);
        Spawn((along * 30f) + (up * (TestTruckBuilder.RideHeight + 0.05f)), 0f, tilt);
        // This has to follow Spawn, which sets an input of its own with the handbrake off.
        Drive(0f, handbrake: true);
        // The truck starts 5 cm clear of the ramp; the drop and the settling must not count as
        // creep.
        Seconds(1.5f);
        Vector3 settled = Truck.Transform.Position;
        Seconds(10f);
        float creep = Vector3.Distance(settled, Truck.Transform.Position);
        output.WriteLine("crept " + creep + " m in 10 s");
        Assert.True(creep <= 0.1f, "crept " + creep + " m");
    }

    [Fact]
    public void Reverse_BrakePedalAtRestBacksUp()
    {
        SpawnOnFlat();
        Seconds(1f);
        // At a standstill the brake pedal selects reverse and then acts as the throttle, while at
        // speed the same input brakes.
        Drive(-1f);
        Seconds(4f);
        Assert.True(Truck.reverseGear, "no reverse gear");
        Assert.True(Truck.ForwardSpeed < -2f, "backward speed " + Truck.ForwardSpeed);
        Assert.True(Truck.Transform.Position.Z < -3f, "at z " + Truck.Transform.Position.Z);

        // Gas at a standstill goes forward again.
        Drive(1f);
        Seconds(5f);
        Assert.False(Truck.reverseGear);
        Assert.True(Truck.ForwardSpeed > 2f, "forward speed " + Truck.ForwardSpeed);
    }

    [Fact]
    public void Reverse_SelectedByHand_GasDrivesBackwards()
    {
        SpawnOnFlat();
        Seconds(1f);

        // As the tow truck's gear switch sets it.
        Truck.changingGear = false;
        Truck.automaticGear = false;
        Truck.currentGear = 1;
        Truck.reverseGear = true;
        Drive(1f);
        Seconds(3f);
        Assert.True(Truck.ForwardSpeed < -2f, "backward speed " + Truck.ForwardSpeed);
        Assert.Equal(1f, Truck.gasInput);
        // Gas must not cancel a reverse gear chosen by hand, though it does end the one the brake
        // pedal selected.
        Assert.True(Truck.reverseGear);
    }

    [Fact]
    public void KillOrStartEngine_StoppedEngineGivesNoDrive_StartedDrivesAgain()
    {
        SpawnOnFlat();
        Seconds(1f);
        Truck.KillOrStartEngine();
        Assert.False(Truck.engineRunning);
        Drive(1f);
        Seconds(3f);
        Assert.True(Truck.speed < 0.5f, "moved with the engine off: " + Truck.speed);
        // The scripted throttle is still 1 here, so the controller itself must hold the gas at
        // zero while the engine is off.
        Assert.Equal(0f, Truck.gasInput);
        Assert.All(Truck.Wheels, w => Assert.Equal(0f, w.Collider!.MotorTorque));

        Truck.KillOrStartEngine();
        Assert.True(Truck.engineRunning);
        // No new Drive call is needed: the full throttle from before the restart still applies.
        Seconds(3f);
        Assert.True(Truck.speed > 10f, "only " + Truck.speed + " km/h after starting");
    }

    [Fact]
    public void StartEngineMessage_StartsTheEngine()
    {
        SpawnOnFlat();
        Truck.KillEngine();
        // The message finds its method by name, so renaming StartEngine would break this without a
        // compile error.
        Truck.SceneObject.SendMessage("StartEngine");
        Assert.True(Truck.engineRunning);
    }

    [Fact]
    public void FullLockAtLowSpeed_TracesTheExpectedCircle()
    {
        SpawnOnFlat();
        Seconds(1f);

        // Hold about 8 km/h on full right lock and track the middle of the rear axles.
        var rearMid = new Vector3(0f, 0f, -1.9f);
        var points = new List<Vector3>();
        float steerAngle = 0f;
        for (int i = 0; i < (int)(40f / Time.FixedDeltaTime); i++)
        {
            // Throttle follows the speed error: 6 km/h or less gives the 0.6 limit, 8 gives 0, and
            // 9 or more gives -0.3, a light brake.
            float throttle = Math.Clamp((8f - Truck.speed) * 0.3f, -0.3f, 0.6f);
            Drive(throttle, 1f);
            Steps(1);
            // The first 8 s are dropped so that pulling away and turning in do not distort the
            // circle.
            if (i * Time.FixedDeltaTime > 8f)
            {
                points.Add(Truck.Transform.TransformPoint(rearMid));
                steerAngle = Truck.SteerAngle;
            }
        }

        // The mean of evenly spaced points is the circle's centre, exactly so only over whole
        // laps. The 32 s kept at 8 km/h make about 71 m of path.
        var centre = Vector3.Zero;
        foreach (var p in points)
        {
            centre += p;
        }

        centre /= points.Count;
        float radius = points.Average(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z)));
        // With the rear axles as reference, the radius is wheelbase / tan(steer angle); a 4 m
        // wheelbase at 30° would give 6.9 m.
        float expected = Truck.Wheelbase / MathF.Tan(steerAngle * MathUtil.Deg2Rad);
        output.WriteLine("radius " + radius + " m, expected " + expected + " m at " + steerAngle + " deg");
        Assert.InRange(radius, expected * 0.85f, expected * 1.15f);

        // A right turn goes clockwise seen from above: the centre lies to the truck's right.
        Vector3 toCentre = Truck.Transform.InverseTransformPoint(centre);
        Assert.True(toCentre.X > 0f, "turn centre on the left");
    }
}
