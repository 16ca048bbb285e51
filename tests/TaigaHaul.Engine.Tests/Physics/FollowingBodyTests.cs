/*
 * Exercises bodies whose pose is dictated by their transform while they still press on, lift and
 * wake beside simulated bodies. A test writes the transform, runs one step and then compares the
 * part with the pose it was given and the log with what contact should have done to it. The last
 * test covers the idle case, where a part hanging under a parked parent must sleep until that
 * parent moves.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Engine.Tests.Physics;

/// <summary>Bodies led by their transform (machine parts whose rotations the game writes).</summary>
public sealed class FollowingBodyTests : PhysicsFixture
{
    /// <summary>A 150 kg log of 0.6 m lying on the ground, as the map's piles have them.</summary>
    private static Rigidbody Log(Vector3 at)
    {
        var o = new SceneObject("Log");
        o.Transform.Position = at;
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Direction = 2;
        // A lying log of this radius rests with its centre 0.3 m above the ground, which is the
        // height the tests pass in.
        cap.Radius = 0.3f;
        cap.Height = 6f;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 150f;
        return rb;
    }

    private static Rigidbody Part(Vector3 at, float roll)
    {
        var part = DynamicBox(at, new Vector3(0.5f, 1f, 0.6f), mass: 2000f, name: "Jaw");
        part.FollowsTransform = true;
        // The transform decides where the part is, so gravity must not add a motion of its own.
        part.UseGravity = false;
        part.CollisionDetection = CollisionDetectionMode.ContinuousSpeculative;
        part.Transform.Rotation = MathUtil.Euler(0f, 0f, roll);
        return part;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 30f)]
    public void APartPressedDownOntoALog_NeitherDrivesItThroughTheGroundNorFlingsIt(float offset, float roll)
    {
        Ground();
        var log = Log(new Vector3(0, 0.3f, 0));
        Steps(30);
        // The unrolled part's underside starts at 0.7 m, 0.1 m above the log's top, and so meets
        // it after about 25 steps. The second case strikes off centre with a tilted edge, which
        // tends to squeeze the log out sideways.
        var part = Part(new Vector3(offset, 1.2f, 0), roll);
        float fastest = 0f;
        for (int i = 0; i < 300; i++)
        {
            // 0.2 m/s down, on well past the log and into the ground.
            part.Transform.Position += new Vector3(0, -0.004f, 0);
            Steps(1);
            // The peak is kept because a log that was flung could be slow again by the last step.
            fastest = MathF.Max(fastest, log.Velocity.Length());
        }

        Assert.True(log.Transform.Position.Y > 0.1f, "the log stays on the ground: " + log.Transform.Position);
        Assert.True(fastest < 1.5f, "the log moved at most " + fastest + " m/s");
        // 300 steps of 4 mm bring the part from 1.2 m to 0, so neither log nor ground may hold it
        // back.
        Assert.InRange(part.Transform.Position.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void APartMovesExactlyWithItsTransform_AndCarriesWhatItLifts()
    {
        Ground();
        var log = Log(new Vector3(0, 0.3f, 0));
        var cradle = new SceneObject("Cradle");
        cradle.Transform.Position = new Vector3(0, -0.1f, 0);
        // The slab's top starts level with the ground at y = 0, under the resting log. It rises 1
        // m, so a carried log of 0.3 m radius ends with its centre near 1.3 m.
        cradle.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.2f, 1.2f);
        var body = cradle.AddComponent<Rigidbody>();
        body.Mass = 2000f;
        body.FollowsTransform = true;
        body.UseGravity = false;
        Steps(20);
        for (int i = 0; i < 100; i++)
        {
            cradle.Transform.Position += new Vector3(0.005f, 0.01f, 0f);
            Steps(1);
            Assert.InRange(cradle.Transform.Position.Y, -0.1f + (0.01f * (i + 1)) - 1e-4f, -0.1f + (0.01f * (i + 1)) + 1e-4f);
        }

        // The cradle has stopped; these steps let the log lose the 0.5 m/s upward speed it was
        // carried with.
        Steps(10);
        Assert.True(log.Transform.Position.Y > 1.1f, "the log rode up on the cradle: " + log.Transform.Position);
        Assert.True(log.Velocity.Length() < 0.5f, "and rests on it");
    }

    [Fact]
    public void APartAtRestUnderAStillParent_FallsAsleep_AndWakesWhenItsParentMoves()
    {
        // Parked as a vehicle is: far out on the map, on a heading that does not come out exact in floats, kinematic.
        var parent = new SceneObject("Vehicle");
        parent.Transform.Position = new Vector3(-431.7f, 12.3f, 377.9f);
        parent.Transform.Rotation = MathUtil.Euler(3f, 127.3f, -2f);
        parent.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        parent.AddComponent<Rigidbody>().IsKinematic = true;
        var part = new SceneObject("Part", parent.Transform);
        part.Transform.LocalRotation = MathUtil.Euler(-40f, 0f, 0f);
        part.Transform.LocalPosition = new Vector3(0, 2f, 0);
        part.AddComponent<BoxCollider>();
        var arm = new SceneObject("Arm", part.Transform);
        // A second rotated level makes the arm's pose a product of several inexact rotations, and
        // rounding in it must not pass for movement.
        arm.Transform.LocalRotation = MathUtil.Euler(30f, 0f, 0f);
        arm.AddComponent<BoxCollider>().Center = new Vector3(0f, -0.5f, 0f);
        var rb = part.AddComponent<Rigidbody>();
        rb.FollowsTransform = true;
        rb.UseGravity = false;
        Steps(200);
        Assert.True(rb.IsSleeping, "a still part costs nothing");

        // Only the parent is written. The part's local pose is unchanged, so waking depends on its
        // world pose being compared, and one step must be enough.
        parent.Transform.Position += new Vector3(1f, 0f, 0f);
        Steps(1);
        Assert.False(rb.IsSleeping);
    }
}
