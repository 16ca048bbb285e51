/*
 * Checks when trigger volumes report enter, stay and exit, and which pairs they report at all.
 * Most tests place a zone with Volume and send a box through it or into it with Mover, then
 * compare the event lines on one or both sides. The rhythm they rely on is an enter in the step
 * where the two meet, stays from the next step on, and one exit after they part. The rest covers
 * sleeping bodies, static colliders, ignored layers and changes made from inside a callback.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using Phys = TaigaHaul.Engine.Physics.Physics;

namespace TaigaHaul.Engine.Tests.Physics;

public sealed class TriggerTests : PhysicsFixture
{
    /// <summary>
    /// The recorder sits on the trigger's own object, so its lines name what came in. The object is
    /// called "Zone", which is the name the other side records.
    /// </summary>
    private static (BoxCollider Trigger, Recorder Log) Volume(Vector3 at, float size = 2f)
    {
        var o = new SceneObject("Zone");
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.IsTrigger = true;
        return (box, o.AddComponent<Recorder>());
    }

    /// <summary>
    /// Without gravity the box keeps its height and speed, so the step in which it meets a zone can
    /// be worked out from distance and velocity.
    /// </summary>
    private static (Rigidbody Body, Recorder Log) Mover(Vector3 at, Vector3 velocity)
    {
        var rb = DynamicBox(at, new Vector3(0.5f), name: "Car");
        rb.UseGravity = false;
        rb.Velocity = velocity;
        return (rb, rb.SceneObject.AddComponent<Recorder>());
    }

    [Fact]
    public void BodyPassingThroughGetsEnterStayExitOnBothSides()
    {
        var (_, zone) = Volume(Vector3.Zero);
        var (_, car) = Mover(new Vector3(-3, 0, 0), new Vector3(5, 0, 0));
        // The car touches the zone at x = -1.25 after 0.35 s and leaves it at x = 1.25 after 0.85
        // s, well within the 1.6 s simulated here.
        Steps(80);
        Assert.Equal("TEnter:Car TStay:Car TExit:Car", zone.Squeezed());
        Assert.Equal("TEnter:Zone TStay:Zone TExit:Zone", car.Squeezed());

        // 2.5 m of overlap (2 m volume + 0.5 m box) at 5 m/s: about 25 steps inside, each one a stay.
        int stays = zone.Events.Count(e => e == "TStay:Car");
        Assert.InRange(stays, 22, 27);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("disable trigger")]
    public void LeavingTheWorldWhileInsideSendsExit(string how)
    {
        var (trigger, zone) = Volume(Vector3.Zero);
        // The car starts inside the zone and stands still, so an exit can only come from the
        // removal below and not from movement.
        var (body, _) = Mover(Vector3.Zero, Vector3.Zero);
        Steps(3);
        Assert.Equal("TEnter:Car TStay:Car", zone.Squeezed());
        switch (how)
        {
            case "disable collider":
                body.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "deactivate object":
                body.SceneObject.SetActive(false);
                break;
            case "destroy object":
                SceneObject.Destroy(body.SceneObject);
                break;
            default:
                trigger.Enabled = false;
                break;
        }

        Steps(3);
        if (how == "disable trigger")
        {
            // The trigger's own behaviours are still there and hear that the car is gone from it.
            Assert.Equal("TEnter:Car TStay:Car TExit:Car", zone.Squeezed());
        }
        else
        {
            Assert.Equal("TEnter:Car TStay:Car TExit:Car", zone.Squeezed());
        }

        // Squeezed would hide an exit sent twice in a row, so the raw list is checked for exactly
        // one.
        Assert.Single(zone.Events, "TExit:Car");
    }

    [Fact]
    public void SleepingBodyInsideATriggerStaysInside()
    {
        var ground = Ground();
        var (_, zone) = Volume(new Vector3(0, 0.5f, 0), 3f);
        var rb = DynamicBox(new Vector3(0, 0.5f, 0), name: "Crate");
        Steps(200);
        Assert.True(rb.IsSleeping, "the crate should sleep");
        // Drops the events from before the crate fell asleep, so that what follows comes from the
        // sleeping body alone.
        zone.Events.Clear();
        Steps(20);
        Assert.DoesNotContain("TExit:Crate", zone.Events);
        Assert.Contains("TStay:Crate", zone.Events);
        Assert.NotNull(ground);
    }

    // The pass skips triggers with nothing inside unless something moved near them: each of these must still meet.
    [Theory]
    [InlineData("teleport the crate in")]
    [InlineData("move the zone onto it")]
    [InlineData("change the crate's layer")]
    public void SleepingBodyMeetsATriggerWhenSomethingChanges(string how)
    {
        Ground();
        bool byLayer = how == "change the crate's layer";
        // For the layer case the zone already surrounds the crate and only the ignored pair 9 and
        // 10 keeps them apart. In the other cases the zone spans x -7.5 to -4.5, far from the
        // crate.
        var (trigger, zone) = Volume(byLayer ? new Vector3(0, 0.5f, 0) : new Vector3(-6, 0.5f, 0), 3f);
        var rb = DynamicBox(new Vector3(0, 0.5f, 0), name: "Crate");
        if (byLayer)
        {
            trigger.SceneObject.Layer = 9;
            rb.SceneObject.Layer = 10;
            Phys.IgnoreLayerCollision(9, 10);
        }

        Steps(200);
        Assert.True(rb.IsSleeping, "the crate should sleep");
        // The zone reaches below y = 0 and so overlaps the ground as well, but two colliders that
        // have not moved do not report each other.
        Assert.Empty(zone.Events);
        switch (how)
        {
            case "teleport the crate in":
                rb.Transform.Position = new Vector3(-6, 0.5f, 0);
                break;
            case "move the zone onto it":
                trigger.Transform.Position = new Vector3(0, 0.5f, 0);
                break;
            default:
                // The pair 9 and 11 is not ignored, so the overlap that was there all along must
                // now be noticed although nothing moved.
                rb.SceneObject.Layer = 11;
                break;
        }

        // A moved zone counts as moving and meets the ground too; only the crate matters here.
        Steps(2);
        Assert.Equal(["TEnter:Crate", "TStay:Crate"], zone.Events.Where(e => e.EndsWith(":Crate", StringComparison.Ordinal)));
    }

    [Fact]
    public void StaticColliderMeetsStaticTriggerOnlyOnceMoved()
    {
        var (_, zone) = Volume(Vector3.Zero);
        var post = new SceneObject("Post");
        // The post overlaps the zone from the start, and neither has a rigid body. A shift of 0.1
        // m that changes nothing about the overlap is enough to make them meet.
        post.Transform.Position = new Vector3(0.5f, 0, 0);
        post.AddComponent<BoxCollider>();
        Steps(3);
        Assert.Empty(zone.Events);
        post.Transform.Position = new Vector3(0.6f, 0, 0);
        Steps(2);
        Assert.Equal("TEnter:Post TStay:Post", zone.Squeezed());
    }

    /// <summary>A built map has thousands of static colliders: none of them may sit in the awake set after the first step.</summary>
    [Fact]
    public void StaticCollidersStartAsleepAndTriggersStillSeeWhatMoves()
    {
        for (int i = 0; i < 200; i++)
        {
            var post = new SceneObject("Post" + i);
            // Ten rows of twenty posts, 3 m apart, starting at z = 10. That keeps them clear of
            // the zone around the origin, so they cannot add lines to its log.
            post.Transform.Position = new Vector3((i % 20) * 3f, 0, 10f + ((i / 20) * 3f));
            post.AddComponent<BoxCollider>();
        }

        var (_, zone) = Volume(Vector3.Zero);
        var (_, car) = Mover(new Vector3(-3, 0, 0), new Vector3(5, 0, 0));
        Steps(2);
        // The one body awake is the moving car.
        Assert.Equal(1, World.AwakeBodyCount);
        Steps(80);
        Assert.Equal("TEnter:Car TStay:Car TExit:Car", zone.Squeezed());
        Assert.Equal("TEnter:Zone TStay:Zone TExit:Zone", car.Squeezed());
    }

    [Fact]
    public void IgnoredLayersDoNotMeet()
    {
        var (trigger, zone) = Volume(Vector3.Zero);
        trigger.SceneObject.Layer = 9;
        var (body, _) = Mover(Vector3.Zero, Vector3.Zero);
        body.SceneObject.Layer = 10;
        Phys.IgnoreLayerCollision(9, 10);
        Steps(3);
        Assert.Empty(zone.Events);
        Phys.IgnoreLayerCollision(9, 10, false);
        // One step after the pair is allowed again there is an enter and no stay yet.
        Steps(1);
        Assert.Equal("TEnter:Car", zone.Squeezed());
    }

    [Fact]
    public void CallbacksMayAddAndRemoveBodies()
    {
        var (_, zone) = Volume(Vector3.Zero);
        Rigidbody? added = null;
        // Adds one body and destroys another while the step is still handing out callbacks, which
        // must not disturb the rest of that step.
        zone.OnEnter = other =>
        {
            added = DynamicSphere(new Vector3(10, 10, 0));
            SceneObject.Destroy(other.SceneObject);
        };
        Mover(new Vector3(-2, 0, 0), new Vector3(5, 0, 0));
        Steps(30);
        Assert.NotNull(added);
        Assert.True(added!.Transform.Position.Y < 10f, "the body added in a callback falls");

        // The car is destroyed at the end of that frame and leaves at the next step.
        Assert.Equal("TEnter:Car TExit:Car", zone.Squeezed());
    }

    [Fact]
    public void ChildColliderOfABodyReportsToTheBodysObjectToo()
    {
        var (_, zone) = Volume(Vector3.Zero);
        var (body, carLog) = Mover(new Vector3(-3, 0, 0), new Vector3(5, 0, 0));
        // With the body's own box switched off, Fork is the only collider left that can touch the
        // zone, so the enter in carLog must have come through the child.
        body.GetComponent<BoxCollider>()!.Enabled = false;
        var fork = new SceneObject("Fork", body.Transform);
        fork.Transform.LocalPosition = new Vector3(1, 0, 0);
        fork.AddComponent<SphereCollider>().Radius = 0.25f;
        var forkLog = fork.AddComponent<Recorder>();
        // Fork's front starts at x = -1.75 and has 0.75 m to go, which takes 8 steps at 5 m/s.
        Steps(10);
        Assert.StartsWith("TEnter:Zone", forkLog.Squeezed(), StringComparison.Ordinal);
        Assert.StartsWith("TEnter:Zone", carLog.Squeezed(), StringComparison.Ordinal);
        // The zone is told the name of the collider that touched it, not the name of the body that
        // carries it.
        Assert.StartsWith("TEnter:Fork", zone.Squeezed(), StringComparison.Ordinal);
    }
}
