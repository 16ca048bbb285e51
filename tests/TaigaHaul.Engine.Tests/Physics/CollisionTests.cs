/*
 * Checks contact reporting and contact response by building small worlds from the fixture's
 * helpers, stepping them and reading what behaviours on the bodies were told. Listeners must be
 * attached before the steps that produce contact, because they only collect callbacks as the steps
 * run. The tests cover enter, stay and exit events, then kinematic bodies pushing dynamic ones,
 * then friction edited while in use. Distances in the comments assume the 0.02 s step implied by
 * 0.04 m per step being 2 m/s.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Engine.Tests.Physics;

public sealed class CollisionTests : PhysicsFixture
{
    [Fact]
    public void ImpactReportsTheSpeedItHitWith()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<Recorder>();
        var rb = DynamicBox(new Vector3(0, 2.5f, 0), name: "Crate");
        var log = rb.SceneObject.AddComponent<Recorder>();
        // The 2 m fall takes √(2·2/9.81) = 0.64 s, about 32 steps, so 60 steps leave time for the
        // box to rest and report stays. A bounce that broke contact would add a second collision
        // and fail the next assertion.
        Steps(60);
        Assert.Single(log.Collisions);
        var hit = log.Collisions[0];
        Assert.Equal("Ground", hit.Collider!.Name);

        // Dropped from 2 m (box bottom at 2 m): √(2·g·h) = 6.26 m/s.
        float expected = MathF.Sqrt(2f * 9.81f * 2f);
        float speed = hit.RelativeVelocity.Length();
        // Gravity adds 0.196 m/s per step, about 3% of 6.26 m/s, so the 5% band absorbs an impact
        // sampled one step early or late.
        Assert.True(MathF.Abs(speed - expected) / expected < 0.05f, $"impact {speed} m/s, expected {expected}");
        Assert.True(hit.RelativeVelocity.Y > 0f, "the ground comes up at the falling box: " + hit.RelativeVelocity);
        Assert.True(hit.ContactCount > 0);
        foreach (var c in hit.Contacts)
        {
            Assert.True(c.Normal.Y > 0.99f, "normal points from the ground to the box: " + c.Normal);
            Assert.InRange(c.Point.Y, -0.05f, 0.05f);
        }

        var seenByGround = groundLog.Collisions[0];
        Assert.Equal("Crate", seenByGround.Collider!.Name);
        Assert.True(seenByGround.Contacts[0].Normal.Y < -0.99f);
        // Both sides describe one impact: the speeds agree, while the normal is flipped for the
        // ground.
        Assert.Equal(speed, seenByGround.RelativeVelocity.Length(), 3);
        Assert.Contains("CStay:Ground", log.Events);
    }

    // A parked kinematic body (a wreck waiting for the tow truck) knocked by a free one: the knock has its contact
    // points, and the body still stands where it was put.
    [Fact]
    public void AKnockOnAStandingKinematicBody_ReportsItsContactPoints()
    {
        var post = DynamicBox(new Vector3(0, 1f, 0), new Vector3(1.5f, 1f, 3f), name: "Post");
        post.IsKinematic = true;
        post.UseGravity = false;
        var log = post.SceneObject.AddComponent<Recorder>();
        var rock = DynamicBox(new Vector3(-3f, 1f, 0), new Vector3(0.5f, 0.5f, 0.5f), mass: 200f, name: "Rock");
        rock.UseGravity = false;
        Steps(5);
        // The rock's near face is at x = -2.75 and the post's at -0.75. The 2 m gap closes at 0.12
        // m per step in about 17 steps, inside the 30 that follow. With gravity off, the rock
        // should arrive still at 6 m/s.
        rock.Velocity = new Vector3(6f, 0, 0);
        Steps(30);
        var hit = Assert.Single(log.Collisions);
        Assert.Equal("Rock", hit.Collider!.Name);
        Assert.True(hit.ContactCount > 0, "the knock has contact points");
        Assert.Equal(6f, hit.RelativeVelocity.Length(), 3);
        Assert.Equal(new Vector3(0, 1f, 0), post.Transform.Position);
    }

    // Stay contacts are built only for behaviours that take OnCollisionStay; the rest still get enter and exit.
    [Fact]
    public void StayGoesToStayListenersEnterAndExitToAll()
    {
        var ground = Ground();
        var enterOnly = ground.AddComponent<EnterCounter>();
        var rb = DynamicBox(new Vector3(0, 0.6f, 0), name: "Crate");
        var body = rb.SceneObject;
        // With the body's own box off, only the child's box can touch the ground. The stay must
        // therefore reach a listener on the body yet name "Part" as the collider that touched.
        body.GetComponent<BoxCollider>()!.Enabled = false;
        var part = new SceneObject("Part", body.Transform);
        part.AddComponent<BoxCollider>();
        var stayOnly = body.AddComponent<StayCounter>();
        Steps(30);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 3, 0);
        Steps(20);
        Assert.Equal(1, enterOnly.Enters);
        Assert.Equal(1, enterOnly.Exits);
        // The box falls 0.1 m in about 7 steps and then rests for about 23 of the 30. More than 30
        // stays would mean some step reported the same contact twice.
        Assert.InRange(stayOnly.Stays, 15, 30);
        Assert.Equal("Part", stayOnly.Last);
    }

    [Fact]
    public void SeparatingEndsTheContact()
    {
        Ground();
        var rb = DynamicBox(new Vector3(0, 0.5f, 0), name: "Crate");
        var log = rb.SceneObject.AddComponent<Recorder>();
        Steps(10);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 3, 0);
        Steps(20);
        // The contact lasts several steps but appears as one CStay here, so the comparison is
        // about the order of events and not how many stays there were.
        Assert.Equal("CEnter:Ground CStay:Ground CExit:Ground", log.Squeezed());
    }

    /// <summary>
    /// A rescue moves a resting vehicle far through its transform; a crane part moves a collider within its body.
    /// Either way the contacts of a body whose collider sits on a child end cleanly, with no stale pair left behind.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodyWithAChildCollider_TeleportedOrReshaped_EndsItsOldContactsCleanly(bool reshape)
    {
        // The teleport goes to x = 150, which the default 200 m ground, reaching only 100 m from
        // its centre, would not hold up.
        Ground(400f);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(1.5f, 1f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 4f);
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0.5f, 0.5f, 0f);
        var hull = new SceneObject("Hull", crate.Transform);
        hull.AddComponent<BoxCollider>().Size = Vector3.One;
        var rb = crate.AddComponent<Rigidbody>();
        var log = crate.AddComponent<Recorder>();
        // The hull's right face and the wall's left face both start at x = 1, so this velocity
        // presses them together at once.
        rb.Velocity = new Vector3(2f, 0f, 0f);
        Steps(30);
        Assert.Contains("CStay:Wall", log.Events);
        Log.Clear();
        int before = log.Events.Count;
        if (reshape)
        {
            // Shifting the hull by -0.3 m opens a gap to the wall while the crate's own transform
            // stays untouched, so the change has to be noticed through the child.
            hull.Transform.LocalPosition = new Vector3(-0.3f, 0f, 0f);
        }
        else
        {
            crate.Transform.Position = new Vector3(150f, 0.6f, -120f);
        }

        Steps(30);
        Assert.DoesNotContain(Log.Recent, e => e.Level >= LogLevel.Error);
        var after = log.Events.Skip(before).ToList();
        Assert.Contains("CExit:Wall", after);
        // Stays logged before the exit are allowed; one after it would mean the old pair had
        // survived.
        Assert.DoesNotContain("CStay:Wall", after.SkipWhile(e => e != "CExit:Wall"));
        Assert.Equal("CStay:Ground", after[^1]);
    }

    [Fact]
    public void KinematicBodyMovedAlongAPathPushesADynamicOne()
    {
        Ground();
        var pusher = DynamicBox(new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 2), name: "Pusher");
        pusher.IsKinematic = true;
        var crate = DynamicBox(new Vector3(0, 0.5f, 0), mass: 50f, name: "Crate");
        Steps(10);
        for (int i = 0; i < 100; i++)
        {
            // 2 m/s along +X, then a turn: a path, not a straight line.
            Vector3 p = pusher.Position + new Vector3(0.04f, 0, i > 70 ? 0.01f : 0f);
            pusher.MovePosition(p);
            Steps(1);
            // The target is reached within the one step that follows the call, and the next target
            // is built from that position, so lag would show here at once.
            Assert.InRange(pusher.Transform.Position.X, p.X - 1e-3f, p.X + 1e-3f);
        }

        // The pusher travels 4 m, from x = -2 to 2. Unit-wide boxes touch with centres 1 m apart,
        // which puts the crate near x = 3; the 0.95 m check below allows 5 cm of overlap.
        Assert.True(crate.Transform.Position.X > 2.5f, "the crate was pushed along: " + crate.Transform.Position);
        Assert.True(crate.Transform.Position.X - pusher.Transform.Position.X >= 0.95f, "it stays in front of the pusher, not inside it");
    }

    [Fact]
    public void KinematicBodyLedByItsTransformPushesToo()
    {
        Ground();
        var pusher = DynamicBox(new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 2), name: "Pusher");
        pusher.IsKinematic = true;
        var crate = DynamicBox(new Vector3(0, 0.5f, 0), name: "Crate");
        for (int i = 0; i < 100; i++)
        {
            // The same 4 m journey, but written to the transform, so the body must derive its
            // pushing motion from the change in pose.
            pusher.Transform.Position += new Vector3(0.04f, 0, 0);
            Steps(1);
        }

        Assert.True(crate.Transform.Position.X > 2.5f, "pushed to " + crate.Transform.Position);
    }

    [Fact]
    public void MaterialChangesTakeEffectAtRunTime()
    {
        var ice = new PhysicMaterial("Ice") { StaticFriction = 1f, DynamicFriction = 1f };
        var ground = Ground();
        ground.GetComponent<BoxCollider>()!.Material = ice;
        var crate = DynamicBox(new Vector3(0, 0.5f, 0));
        crate.GetComponent<BoxCollider>()!.Material = ice;
        Steps(20);
        crate.Velocity = new Vector3(5, 0, 0);
        Steps(50);
        float grippy = crate.Transform.Position.X;
        // Going back to x = 0 lets both slides be read directly from X. With friction 1 the crate
        // stops after roughly 5²/(2·9.81) = 1.3 m; on ice it keeps nearly all its speed and covers
        // almost 5 m in 50 steps. The material object is the one already attached, so its new
        // values must reach existing shapes.
        crate.Transform.Position = new Vector3(0, 0.5f, 0);
        ice.StaticFriction = 0.02f;
        ice.DynamicFriction = 0.02f;
        Steps(5);
        crate.Velocity = new Vector3(5, 0, 0);
        Steps(50);
        Assert.True(crate.Transform.Position.X > grippy * 2f, $"slides {crate.Transform.Position.X} m on ice, {grippy} m with grip");
    }

    /// <summary>
    /// Has no stay handler, which makes it the listener that must still get enter and exit.
    /// </summary>
    private sealed class EnterCounter : Behaviour
    {
        public int Enters { get; private set; }

        public int Exits { get; private set; }

        protected internal override void OnCollisionEnter(Collision collision) => Enters++;

        protected internal override void OnCollisionExit(Collision collision) => Exits++;
    }

    private sealed class StayCounter : Behaviour
    {
        public int Stays { get; private set; }

        public string? Last { get; private set; }

        protected internal override void OnCollisionStay(Collision collision)
        {
            Stays++;
            // Keeps the collider on this body's side of the contact, not the one it touched.
            Last = collision.ThisCollider?.Name;
        }
    }
}
