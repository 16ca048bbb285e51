/*
 * Tests joints by what the joined bodies do: how fast they swing or turn, how far an anchor point
 * drifts and how wide a limit gives. Joints are configured first and then stepped, and several
 * tests change them or their bodies part-way to see that the running simulation follows. Because
 * the solver is iterative and limits are soft, results are held to tolerances, and worst values
 * are gathered step by step where the final state could hide a failure. Measured figures go to the
 * test output to help judge a failure.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using Xunit.Abstractions;

namespace TaigaHaul.Engine.Tests.Physics;

public sealed class JointTests(ITestOutputHelper output) : PhysicsFixture
{
    [Fact]
    public void HingePendulumSwingsWithThePeriodOfTheory()
    {
        // A 0.1 m ball 1 m below a hinge to the world, let go at 5°.
        const float length = 1f;
        const float radius = 0.1f;
        float a0 = 5f * MathF.PI / 180f;
        var rb = DynamicSphere(new Vector3(length * MathF.Sin(a0), 10f - (length * MathF.Cos(a0)), 0f), radius, 2f);
        // Drag would shrink the swing and disturb the period being compared with theory.
        rb.AngularDrag = 0f;
        var hinge = rb.SceneObject.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitZ;
        // The anchor is in the ball's own space, so the world pivot at y = 10 is converted from
        // the ball's starting pose.
        hinge.Anchor = rb.Transform.InverseTransformPoint(new Vector3(0, 10, 0));

        var crossings = new List<float>();
        float prev = rb.Transform.Position.X;
        for (int i = 1; i <= 500; i++)
        {
            Steps(1);
            float x = rb.Transform.Position.X;
            // Counts only passes from positive to non-positive X, which happen once per full
            // period; counting both directions would halve the result.
            if (prev > 0f && x <= 0f)
            {
                // Interpolates between steps to find the moment of crossing. With i = 26, prev =
                // 0.01 and x = -0.03, the fraction is 0.25 and the time is 25.25 steps, or 0.505
                // s.
                crossings.Add((i - 1 + (prev / (prev - x))) * Time.FixedDeltaTime);
            }

            prev = x;
        }

        // Moment of inertia about the pivot: m·L² plus the ball's own 2/5·m·r², here 2 + 0.008 =
        // 2.008 kg·m². That gives a period of about 2.01 s, so 500 steps (10 s) should contain
        // five crossings and four whole swings.
        float inertia = (2f * length * length) + (0.4f * 2f * radius * radius);
        float theory = 2f * MathF.PI * MathF.Sqrt(inertia / (2f * 9.81f * length));
        float measured = (crossings[^1] - crossings[0]) / (crossings.Count - 1);
        output.WriteLine($"period {measured} s, theory {theory} s over {crossings.Count - 1} swings");
        Assert.True(crossings.Count >= 4);
        Assert.True(MathF.Abs(measured - theory) / theory < 0.03f, $"period {measured} s, theory {theory} s");
        Assert.True(Vector3.Distance(rb.Transform.Position, new Vector3(0, 10, 0)) is > 0.98f and < 1.02f, "the ball stays on its arm");
    }

    [Fact]
    public void HingeMotorTurnsAndLimitsStopIt()
    {
        var wheel = DynamicBox(new Vector3(0, 5, 0), new Vector3(2, 0.2f, 0.2f));
        wheel.UseGravity = false;
        var hinge = wheel.SceneObject.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitY;
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor(90f, 100f, false);
        Steps(50);
        output.WriteLine("motor speed " + hinge.Velocity + " deg/s");
        Assert.InRange(hinge.Velocity, 80f, 100f);
        // After a second at about 90 deg/s the wheel is already far outside ±30°. The limits must
        // bring it back as well as stop it, with the motor still running.
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-30f, 30f, 0f);
        Steps(100);
        output.WriteLine("held at " + hinge.Angle + " deg");

        // Limits are soft: a motor pushing into one overshoots it by a few degrees.
        Assert.InRange(MathF.Abs(hinge.Angle), 25f, 36f);
    }

    [Fact]
    public void ConfigurableJointWithLockedLinearAxesHoldsItsAnchor()
    {
        var anchorBody = DynamicBox(new Vector3(0, 10, 0), name: "Hitch");
        anchorBody.IsKinematic = true;
        var towed = DynamicBox(new Vector3(0, 10, 3), new Vector3(1, 1, 4), mass: 500f, name: "Car");
        var joint = anchorBody.SceneObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = towed;
        joint.XMotion = ConfigurableJointMotion.Locked;
        joint.YMotion = ConfigurableJointMotion.Locked;
        joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Free;
        joint.AngularYMotion = ConfigurableJointMotion.Free;
        joint.AngularZMotion = ConfigurableJointMotion.Free;
        // Puts the pivot at z = 0.5 on the hitch, while the car's near face is at z = 1. No
        // connected anchor is given, so the joint has to work out the matching point on the car.
        joint.Anchor = new Vector3(0, 0, 0.5f);
        Steps(5);
        // The hitch is kinematic, so this world point stays fixed and can serve as the reference
        // throughout.
        Vector3 anchorWorld = new(0, 10, 0.5f);
        float worst = 0f;
        for (int i = 0; i < 150; i++)
        {
            if (i % 30 == 0)
            {
                // 2000 N·s on 500 kg adds 4 m/s sideways; the kick comes at steps 0, 30, 60, 90
                // and 120.
                towed.AddForce(new Vector3(2000, 500, 0), ForceMode.Impulse);
            }

            Steps(1);
            Vector3 connected = towed.Transform.TransformPoint(joint.ConnectedAnchor);
            worst = MathF.Max(worst, Vector3.Distance(connected, anchorWorld));
        }

        Steps(50);
        float settled = Vector3.Distance(towed.Transform.TransformPoint(joint.ConnectedAnchor), anchorWorld);
        output.WriteLine("largest anchor gap under 4 m/s kicks " + worst + " m, settled " + settled + " m");
        Assert.True(worst < 0.1f, "the anchor gave " + worst + " m under the kicks");
        Assert.True(settled < 0.03f, "the anchor drifted " + settled + " m");
        Assert.True(towed.Transform.Position.Y < 9.5f, "the car hangs and swings from the hitch");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ConfigurableJointYawLimit_HoldsATowedBodySwungHard(bool preprocessing)
    {
        var hitch = DynamicBox(new Vector3(0, 10, 0), name: "Hitch");
        hitch.IsKinematic = true;
        var towed = DynamicBox(new Vector3(0, 10, -3), new Vector3(1, 1, 4), mass: 3000f, name: "Car");
        towed.UseGravity = false;
        var joint = hitch.SceneObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = towed;
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedAnchor = new Vector3(0, 0, 2f);
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.AngularYMotion = ConfigurableJointMotion.Limited;
        joint.AngularZMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit(-60f);
        joint.HighAngularXLimit = new SoftJointLimit(60f);
        joint.AngularYLimit = new SoftJointLimit(30f);
        joint.AngularZLimit = new SoftJointLimit(5f);
        joint.EnablePreprocessing = preprocessing;
        Steps(5);
        float widest = 0f;
        for (int i = 0; i < 200; i++)
        {
            // Applied again before each step, so the limit faces a sustained load and not a single
            // blow.
            towed.AddTorque(new Vector3(0f, 400000f, 0f));
            Steps(1);
            var f = towed.Transform.Forward;
            // Yaw is the heading of the forward vector measured from +Z: (0.5, 0, 0.87) gives 30°.
            // The maximum is kept because a body that spun right round could finish at a small
            // angle. The bound of 50° leaves 20° of give beyond the 30° limit.
            widest = MathF.Max(widest, MathF.Abs(MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg));
        }

        // Limits are soft and this is a brutal shove (a limit as soft as Jitter's default let it spin round).
        output.WriteLine("widest yaw " + widest);
        Assert.True(widest < 50f, "the yaw limit held: " + widest);
    }

    [Fact]
    public void SwitchingOffACollider_MovesTheCentreOfMass_AndTheJointStillHoldsItsPoint()
    {
        var hitch = DynamicBox(new Vector3(0, 10, 0), name: "Hitch");
        hitch.IsKinematic = true;
        var towed = DynamicBox(new Vector3(0, 10, -3), new Vector3(1, 1, 4), mass: 2000f, name: "Car");
        var tail = new SceneObject("Tail", towed.Transform);
        // The tail box continues the car's box backwards, covering local z from -6 to -2 behind
        // the car's -2 to 2.
        tail.Transform.LocalPosition = new Vector3(0, 0, -4f);
        tail.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 4) });
        var joint = hitch.SceneObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = towed;
        joint.AutoConfigureConnectedAnchor = false;
        // Three metres ahead of the car's origin at z = -3 is the hitch's own position, which is
        // why the gap below is measured to that.
        joint.ConnectedAnchor = new Vector3(0, 0, 3f);
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        Steps(100);
        float Gap() => Vector3.Distance(towed.Transform.TransformPoint(joint.ConnectedAnchor), hitch.Transform.Position);
        Assert.True(Gap() < 0.05f, "hanging: " + Gap());

        // Only the tail box is left, centred on local z = -4, so the centre of mass moves back. An
        // anchor still held relative to the old centre would show up as a gap.
        towed.GetComponent<BoxCollider>()!.Enabled = false;
        Steps(100);
        Assert.True(Gap() < 0.05f, "the joint held its point with the centre of mass moved: " + Gap());
    }

    [Fact]
    public void JointBreaksCleanlyWhenItsConnectedBodyIsDestroyed()
    {
        var top = DynamicBox(new Vector3(0, 10, 0), name: "Top");
        top.IsKinematic = true;
        var hanging = DynamicBox(new Vector3(0, 8, 0), name: "Hanging");
        var joint = top.SceneObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = hanging;
        var other = DynamicBox(new Vector3(5, 8, 0), name: "Other");
        // Given no connected body, this joint holds its body to the world, as the height check at
        // 8 m confirms.
        var joint2 = other.SceneObject.AddComponent<FixedJoint>();
        Steps(20);
        output.WriteLine($"hanging {hanging.Transform.Position.Y} other {other.Transform.Position.Y}");
        // Free fall over 20 steps would be about 0.8 m, so one decimal is enough to show both
        // joints are holding.
        Assert.Equal(8f, hanging.Transform.Position.Y, 1);
        Assert.Equal(8f, other.Transform.Position.Y, 1);
        SceneObject.Destroy(hanging.SceneObject);
        // Destroys only the joint; its body lives on and must fall. 40 steps of free fall are
        // about 3 m, well past the 7 m mark.
        SceneObject.Destroy(joint2);
        Steps(40);
        Assert.Null(joint.ConnectedBody);
        Assert.True(other.Transform.Position.Y < 7f, "the body whose joint was destroyed falls");
        Assert.Equal(10f, top.Transform.Position.Y, 3);
    }
}
