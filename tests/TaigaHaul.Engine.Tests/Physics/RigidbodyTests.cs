/*
 * Checks how a rigid body answers to gravity, drag, forces, constraints and direct writes, using
 * values from simple mechanics. The tests create a body, set it up, advance the world with Steps
 * and then read the body or its transform. A step lasts 0.02 s, so Steps(50) is one second. Tests
 * that need an undisturbed speed turn gravity off.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Engine.Tests.Physics;

public sealed class RigidbodyTests : PhysicsFixture
{
    [Fact]
    public void FreeFallOverOneSecondMatchesHalfGTSquared()
    {
        var rb = DynamicSphere(new Vector3(0, 100, 0));
        rb.Drag = 0f;
        Steps(50);
        float fallen = 100f - rb.Transform.Position.Y;
        // Half of g for one second is 4.905 m. The 1% tolerance is tight: adding g * dt to the
        // speed before each move would give 4.905 * 51 / 50 = 5.003 m, 2% too far, and fail.
        float expected = 0.5f * 9.81f * 1f * 1f;
        Assert.True(MathF.Abs(fallen - expected) / expected < 0.01f, $"fell {fallen} m, expected {expected} m");
        Assert.InRange(rb.Velocity.Y, -9.9f, -9.7f);
    }

    [Fact]
    public void BoxComesToRestOnTheGroundWithoutSinking()
    {
        Ground();
        var rb = DynamicBox(new Vector3(0, 1.5f, 0));
        Steps(150);

        // The solver lets contacts overlap by up to a centimetre before it pushes back; deeper is sinking.
        float rest = rb.Transform.Position.Y;
        // The centre of a 1 m box resting exactly on the ground is at 0.5, so this range allows
        // 1.5 cm of overlap and 0.5 cm of gap.
        Assert.True(rest is > 0.485f and < 0.505f, "rests at " + rest);
        Assert.True(rb.Velocity.Length() < 0.01f, "still moving at " + rb.Velocity);
        Steps(250);
        Assert.Equal(rest, rb.Transform.Position.Y, 3);
        Assert.True(rb.IsSleeping, "a resting box falls asleep");
    }

    [Fact]
    public void DragSlowsAsExponential()
    {
        var rb = DynamicSphere(new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.Drag = 1f;
        rb.Velocity = new Vector3(10, 0, 0);
        Steps(50);
        // After one second at drag 1 the speed should be 10 / e, about 3.68, give or take 2%.
        Assert.InRange(rb.Velocity.X, 10f * MathF.Exp(-1f) * 0.98f, 10f * MathF.Exp(-1f) * 1.02f);
    }

    /// <summary>
    /// With mass 2 and a 0.02 s step: Impulse gives 2 / 2 = 1, VelocityChange ignores mass and
    /// gives 2, Force gives 100 * 0.02 / 2 = 1, and Acceleration gives 50 * 0.02 = 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Force, 100f, 1f)]
    [InlineData(ForceMode.Acceleration, 50f, 1f)]
    public void ForceModesChangeVelocityAtTheNextStep(ForceMode mode, float amount, float expectedSpeed)
    {
        var rb = DynamicSphere(new Vector3(0, 10, 0), mass: 2f);
        rb.UseGravity = false;
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        Steps(1);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 3);
        // The second step must leave the speed alone: a force acts for one step and is then used
        // up.
        Steps(1);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 3);
    }

    [Fact]
    public void ForceAtPositionAlsoTurnsTheBody()
    {
        var rb = DynamicBox(new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(1, 10, 0), ForceMode.Impulse);
        Steps(1);
        Assert.Equal(1f, rb.Velocity.Z, 3);
        // The push along Z acts 1 m out along X, so the torque (1, 0, 0) x (0, 0, 1) points along
        // -Y. Abs keeps the check free of that sign.
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) > 0.1f, "an off-centre push turns the body about Y: " + rb.AngularVelocity);
        Assert.Equal(rb.Velocity + Vector3.Cross(rb.AngularVelocity, new Vector3(1, 0, 0)), rb.GetPointVelocity(rb.WorldCenterOfMass + new Vector3(1, 0, 0)));
    }

    [Fact]
    public void FrozenAxesDoNotMove()
    {
        Ground();
        var rb = DynamicBox(new Vector3(0, 3, 0));
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(1, 0, 0);
        rb.AddTorque(new Vector3(0, 5, 0), ForceMode.Impulse);
        // Gravity stays on, so the frozen Y axis has to hold against it, while half a second at 1
        // m/s still moves the box about 0.5 m along X.
        Steps(25);
        Assert.Equal(3f, rb.Transform.Position.Y, 3);
        Assert.True(rb.Transform.Position.X > 0.4f);
        Assert.True(Quaternion.Dot(rb.Transform.Rotation, Quaternion.Identity) > 0.9999f);
    }

    [Fact]
    public void SettingsBeforeTheBodyExistsApplyWhenItIsCreated()
    {
        var o = new SceneObject("Late");
        o.SetActive(false);
        o.Transform.Position = new Vector3(0, 10, 0);
        o.AddComponent<SphereCollider>();
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, 3);
        rb.Mass = 5f;
        // While the object is inactive a step must not move it. The values set so far have to be
        // kept and given to the body once the object is activated.
        Steps(1);
        Assert.Equal(10f, o.Transform.Position.Y);
        o.SetActive(true);
        Steps(50);
        Assert.Equal(10f, o.Transform.Position.Y, 3);
        Assert.InRange(o.Transform.Position.Z, 2.9f, 3.1f);
    }

    [Fact]
    public void WritingTheTransformTeleportsADynamicBodyKeepingItsVelocity()
    {
        var rb = DynamicSphere(new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        Steps(5);
        rb.Transform.Position = new Vector3(50, 10, 0);
        Steps(1);
        // One step at 1 m/s adds 0.02 m to the new position. A speed worked out from the jump
        // itself would be about 2500 m/s.
        Assert.InRange(rb.Transform.Position.X, 50.01f, 50.03f);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void CentreOfMassOffsetsTheBodyButNotTheObject()
    {
        var rb = DynamicBox(new Vector3(0, 10, 0), new Vector3(2, 1, 1));
        rb.UseGravity = false;
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
        rb.CenterOfMass = new Vector3(0, -0.4f, 0);
        // Two steps are enough to show an offset that leaks into the transform when body and
        // object are synchronised; only the centre of mass may lie at 10 - 0.4 = 9.6.
        Steps(2);
        Assert.Equal(new Vector3(0, 10, 0), rb.Transform.Position);
        Assert.Equal(9.6f, rb.WorldCenterOfMass.Y, 4);
    }
}
