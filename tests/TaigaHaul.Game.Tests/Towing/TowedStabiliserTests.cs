/*
 * Tests what steadies a towed vehicle and its load. The damper's two steps are called by hand to
 * check its limit on yaw, StartKostil is run on a trailer and on a parked vehicle to compare what
 * each keeps, and a load of logs is timed through coupling and uncoupling. Removed components are
 * checked only after a frame has run.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Towing;
using TaigaHaul.Game.Vehicles;

namespace TaigaHaul.Game.Tests.Towing;

/// <summary>The towed car's damper and its load: the yaw clamp, the still prop, and logs that get bodies after 3 s coupled.</summary>
public sealed class TowedStabiliserTests : SceneTest
{
    /// <summary>
    /// Gravity is off and the body is handed to the damper directly, so the damper is the thing
    /// under test.
    /// </summary>
    private static (KostilBody Damper, Rigidbody Body) Car()
    {
        var obj = new SceneObject("Wreck");
        var body = obj.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var damper = obj.AddComponent<KostilBody>();
        damper.SelfRigidbody = body;
        return (damper, body);
    }

    [Theory]
    [InlineData(0.3f, 0.1f)]
    [InlineData(-0.3f, -0.1f)]
    [InlineData(0.05f, 0.05f)]
    public void TheYawRate_IsHeldWithin0Point1RadiansASecond_OtherAxesLeftAlone(float yaw, float expected)
    {
        var (damper, body) = Car();
        body.AngularVelocity = new Vector3(0.7f, yaw, -0.4f);
        // Sampling comes before correction, and no physics step runs between them, so the rates
        // can be compared closely. A yaw of 0.3 is cut to 0.1 with its sign kept, while 0.05
        // passes unchanged.
        damper.SamplingStep();
        damper.CorrectionStep();
        Assert.Equal(expected, body.AngularVelocity.Y, 4);
        Assert.Equal(0.7f, body.AngularVelocity.X, 4);
        Assert.Equal(-0.4f, body.AngularVelocity.Z, 4);
    }

    [Fact]
    public void StartKostil_OnATrailer_OnlyStartsTheDamper_OnAParkedVehicle_LeavesAStillProp()
    {
        var (trailerDamper, trailerBody) = Car();
        trailerDamper.SceneObject.AddComponent<KardoTruckTrailer>();
        trailerDamper.StartKostil();
        RunFrames(2);
        Assert.True(Component.IsAlive(trailerBody));
        Assert.NotNull(trailerDamper.SelfRigidbody);

        var parked = new SceneObject("ParkedTruck");
        var body = parked.AddComponent<Rigidbody>();
        parked.AddComponent<VehicleController>();
        parked.AddComponent<Modifications>();
        // A second body on a child shows that StartKostil clears the bodies below the vehicle too,
        // not just its own.
        var wheelBody = new SceneObject("Crane", parked.Transform).AddComponent<Rigidbody>();
        var damper = parked.AddComponent<KostilBody>();
        damper.SelfRigidbody = body;
        RunFrames(1);
        damper.StartKostil();
        RunFrames(1);
        Assert.Null(parked.GetComponent<VehicleController>());
        Assert.Null(parked.GetComponent<Modifications>());
        Assert.False(Component.IsAlive(wheelBody));
        Assert.Null(parked.GetComponent<Rigidbody>());
        Assert.Null(damper.SelfRigidbody);
        // The damper is still there without a body; these frames would expose a step that fails on
        // the null.
        RunFrames(4);
    }

    [Fact]
    public void TheLoad_GetsBodiesOnlyAfterMoreThan3SecondsCoupled_AndLosesThemWhenUncoupled()
    {
        var car = new SceneObject("LoggingTruck");
        car.AddComponent<Rigidbody>().IsKinematic = true;
        var ev = car.AddComponent<CarEvacuation>();
        var logs = car.AddComponent<LogKostil>();
        var log = new SceneObject("Log 1", car.Transform);
        logs.logGameobjects = [log];
        ev.State = EvacuationState.Coupled;
        // Just short of three seconds. Uncoupling must set the timer back to 0, or the second wait
        // of 2.9 s would add up to 5.8 and give the log its body too early.
        RunSeconds(2.9);
        ev.State = EvacuationState.Decoupled;
        RunFrames(2);
        Assert.Equal(0f, logs.timerForRBEnabling);
        Assert.Null(log.GetComponent<Rigidbody>());

        ev.State = EvacuationState.Coupled;
        RunSeconds(2.9);
        Assert.Null(log.GetComponent<Rigidbody>());
        // The second coupling has now lasted about 3.1 s, past the limit, so the log has its body
        // with the mass and drag checked below.
        RunSeconds(0.2);
        var rb = log.GetComponent<Rigidbody>()!;
        Assert.Equal(300f, rb.Mass);
        Assert.Equal(1.76f, rb.Drag);
        Assert.Equal(CollisionDetectionMode.ContinuousDynamic, rb.CollisionDetection);

        ev.State = EvacuationState.Decoupled;
        RunFrames(2);
        Assert.False(logs.logsWithRigidbody);
        Assert.Null(log.GetComponent<Rigidbody>());
    }
}
