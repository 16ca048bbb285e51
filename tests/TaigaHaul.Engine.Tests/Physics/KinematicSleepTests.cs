/*
 * Checks that a kinematic truck and the trailer jointed to it go to sleep when nothing moves, and
 * wake when something does. The tests share one starting world, settled while both bodies are
 * dynamic, and then give it 150 steps in which to fall asleep. After that they disturb it in a
 * single way and look at both sleep state and motion.
 */
using System.Numerics;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Engine.Tests.Physics;

/// <summary>A parked vehicle is a kinematic body with a trailer on a joint: standing still, both must cost nothing.</summary>
public sealed class KinematicSleepTests : PhysicsFixture
{
    private (Rigidbody Truck, Rigidbody Trailer) ParkedTruckWithTrailer()
    {
        Ground();
        var truck = DynamicBox(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), 8000f, "Truck");
        var trailer = DynamicBox(new Vector3(0, 0.5f, -5f), new Vector3(2, 1, 4), 2600f, "Trailer");
        var joint = trailer.SceneObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = truck;
        // The truck's rear face is at z = -2 and the trailer's front at -3, so the anchor lies at
        // z = -2.5, midway across the gap.
        joint.Anchor = new Vector3(0, 0, 2.5f);
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        Steps(50);
        truck.IsKinematic = true;
        return (truck, trailer);
    }

    [Fact]
    public void StillKinematicBody_AndTheTrailerOnItsJoint_FallAsleep_EvenWithDampersRewritingTheSameValues()
    {
        var (truck, trailer) = ParkedTruckWithTrailer();
        for (int i = 0; i < 150; i++)
        {
            // What a jolt damper does every step to a trailer whose tractor stands still.
            trailer.AngularVelocity = trailer.AngularVelocity;
            trailer.Constraints = trailer.Constraints;
            truck.Constraints = RigidbodyConstraints.None;
            Steps(1);
        }

        Assert.True(truck.IsSleeping, "the parked kinematic body stays awake");
        Assert.True(trailer.IsSleeping, "the trailer on its joint stays awake");
    }

    [Fact]
    public void SleepingKinematicBody_StillCarriesWhatLandsOnIt_AndWakesWhenMoved()
    {
        var (truck, trailer) = ParkedTruckWithTrailer();
        Steps(150);
        Assert.True(truck.IsSleeping && trailer.IsSleeping);

        var box = DynamicBox(new Vector3(0, 3f, 0), Vector3.One, 50f);
        Steps(100);
        // The truck's top is at 1 m, so a unit box resting on it has its centre at 1.5 m.
        Assert.InRange(box.Transform.Position.Y, 1.4f, 1.6f);
        Assert.True(truck.IsSleeping, "a box landing on a parked body does not make it move");

        for (int i = 0; i < 50; i++)
        {
            truck.Transform.Position += new Vector3(0, 0, 0.05f);
            Steps(1);
        }

        Assert.False(truck.IsSleeping);
        // The truck moved 50 · 0.05 = 2.5 m. The sleeping trailer must be woken through the joint
        // and follow by about as much, with some lag or overrun allowed.
        Assert.InRange(trailer.Transform.Position.Z, -5f + 2.0f, -5f + 2.8f);
    }

    [Fact]
    public void SleepingKinematicBody_MadeDynamic_WakesAndFalls()
    {
        var (truck, trailer) = ParkedTruckWithTrailer();
        // Being kinematic, the truck sleeps in mid-air at y = 2.5, so a missed wake-up leaves it
        // hanging there.
        truck.Transform.Position += new Vector3(0, 2f, 0);
        Steps(150);
        Assert.True(truck.IsSleeping && trailer.IsSleeping);
        truck.IsKinematic = false;
        Steps(30);
        Assert.False(truck.IsSleeping, "a parked body made dynamic again stays asleep");
        Assert.True(truck.Transform.Position.Y < 2.2f, "it stays up in the air at " + truck.Transform.Position.Y);
    }
}
