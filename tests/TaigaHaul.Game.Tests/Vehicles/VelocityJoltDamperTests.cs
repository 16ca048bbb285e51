/*
 * Checks the dampers that undo sudden velocity jumps, and the rotation freeze for trailers. Most
 * tests set the older velocity or the tractor's speed, then call SamplingStep and CorrectionStep
 * by hand in that order, because the correction compares what the sampling read. No frames run in
 * those tests; the last one lets the component's own routine do the steps.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Vehicles;

namespace TaigaHaul.Game.Tests.Vehicles;

/// <summary>The jolt dampers: a jump past the limit between two samples is undone to 0.9 or 0.81 of the older velocity.</summary>
public sealed class VelocityJoltDamperTests : SceneTest
{
    private static (T Damper, Rigidbody Body) Build<T>()
        where T : VelocityJoltDamper, new()
    {
        var obj = new SceneObject("Body");
        var body = obj.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var damper = obj.AddComponent<T>();
        damper.SelfRigidbody = body;
        return (damper, body);
    }

    /// <summary>
    /// From an older X of 10, a jump of 0.5 is kept, 0.6 gives 10 × 0.9 = 9, and from 1.0 on it is
    /// 10 × 0.81 = 8.1. The -3 row shows that the size counts, not the sign.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10.5f)]
    [InlineData(0.6f, 9f)]
    [InlineData(0.99f, 9f)]
    [InlineData(1.0f, 8.1f)]
    [InlineData(-3f, 8.1f)]
    public void AJumpPastTheLimit_IsUndoneToTheOlderVelocityScaled(float jump, float expectedX)
    {
        var (damper, body) = Build<kostilBody>();
        damper.oldVelosVector3 = new Vector3(10f, 0f, 0f);
        body.Velocity = new Vector3(10f + jump, 0f, 0f);
        damper.SamplingStep();
        damper.CorrectionStep();
        Assert.Equal(expectedX, body.Velocity.X, 3);
        // The corrected velocity becomes the next older one, so the following sample is compared
        // with it and not with the jump.
        Assert.Equal(body.Velocity, damper.oldVelosVector3);
    }

    [Fact]
    public void AllThreeAxesAreScaledAlike()
    {
        var (damper, body) = Build<kostilBody>();
        damper.oldVelosVector3 = new Vector3(2f, -4f, 6f);
        // Only Y jumps, by 8, yet X and Z are scaled by 0.81 as well.
        body.Velocity = new Vector3(2f, 4f, 6f);
        damper.SamplingStep();
        damper.CorrectionStep();
        Assert.True(Vector3.Distance(new Vector3(2f, -4f, 6f) * 0.81f, body.Velocity) < 1e-4f, body.Velocity.ToString());
    }

    /// <summary>
    /// Only the tractor's world Z speed is looked at: 5 along X still freezes, and the limit lies
    /// between 0.004 and 0.006. Backward motion counts as moving.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(5f, 0.004f, true)]
    [InlineData(0f, 0.006f, false)]
    [InlineData(0f, -2f, false)]
    public void ATrailer_FreezesWhileItsTractorMakesNoWayAlongWorldZ(float tractorX, float tractorZ, bool frozen)
    {
        var (damper, body) = Build<TimberTruckKostilBody>();
        var tractor = new SceneObject("Tractor").AddComponent<Rigidbody>();
        tractor.UseGravity = false;
        damper.isTrailer = true;
        damper.carRigidbody = tractor;
        tractor.Velocity = new Vector3(tractorX, 0f, tractorZ);
        body.AngularVelocity = new Vector3(0f, 0.4f, 0f);
        damper.SamplingStep();
        damper.CorrectionStep();
        Assert.Equal(frozen, (body.Constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation);
        Assert.Equal(frozen ? 0f : 0.4f, body.AngularVelocity.Y, 4);

        // The freeze is not permanent; one sample with the tractor moving lifts it.
        tractor.Velocity = new Vector3(0f, 0f, 3f);
        damper.SamplingStep();
        damper.CorrectionStep();
        Assert.Equal(RigidbodyConstraints.None, body.Constraints & RigidbodyConstraints.FreezeRotation);
    }

    [Fact]
    public void TheRoutine_SamplesAndCorrectsInThePhysicsSteps_OnceEnabled()
    {
        var (damper, body) = Build<kostilBody>();
        // A jump of 0.3 is under the limit, so both samples should settle on it unscaled.
        body.Velocity = new Vector3(0.3f, 0f, 0f);
        RunFrames(6);
        Assert.Equal(0.3f, damper.curentVelosVector3.X, 3);
        Assert.Equal(0.3f, damper.oldVelosVector3.X, 3);
    }
}
