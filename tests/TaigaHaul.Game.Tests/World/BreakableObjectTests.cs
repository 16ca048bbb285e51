/*
 * Drives a trigger box into a fixed fence and checks when and how the fence breaks loose. The
 * constructor builds ground, fence and a kinematic car whose Mover shifts it by a set velocity in
 * each physics step; the tests set that velocity and let time run. On contact with a breaker the
 * prop gains a rigidbody, is kicked and raises Broken, which _breaks counts. The direction of the
 * kick is also tested alone, without a scene run.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Tests.World;

/// <summary>
/// A fixed prop on the props layer and a "bumper": a trigger box tagged "Breaker" on a moving kinematic body, driven
/// into the prop through the real trigger path.
/// </summary>
public sealed class BreakableObjectTests : SceneTest
{
    private readonly BreakableObject _prop;
    private readonly Rigidbody _car;
    private readonly SceneObject _bumper;
    private readonly Mover _mover;
    private int _breaks;

    public BreakableObjectTests()
        : base(0.02)
    {
        WorldLayers.Setup();
        var ground = new SceneObject("Ground") { Layer = WorldLayers.Terrain };
        ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f), Center = new Vector3(0f, -0.5f, 0f) });

        var fence = new SceneObject("Fence 0") { Layer = WorldLayers.Props };
        fence.Transform.Position = new Vector3(0f, 0f, 10f);
        fence.AddComponent(new BoxCollider { Size = new Vector3(4f, 1.2f, 0.3f), Center = new Vector3(0f, 0.6f, 0f) });
        _prop = fence.AddComponent<BreakableObject>();
        _prop.destrucitonForce = 600f;
        _prop.Broken += _ => _breaks++;

        var car = new SceneObject("Car") { Tag = WorldTags.Player, Layer = WorldLayers.Vehicle };
        car.Transform.Position = new Vector3(0f, 0.2f, 0f);
        _car = car.AddComponent<Rigidbody>();
        // Kinematic, so the fence can't slow or turn the car and its motion is exactly what Mover
        // sets.
        _car.IsKinematic = true;
        _mover = car.AddComponent<Mover>();
        car.AddComponent(new BoxCollider { Size = new Vector3(2f, 1.5f, 4f), Center = new Vector3(0f, 0.75f, 0f) });
        _bumper = new SceneObject("BumperFront", car.Transform) { Tag = WorldTags.Breaker, Layer = WorldLayers.Breaker };
        // The trigger's front is at 2.5 + 0.6 = 3.1 m, ahead of the car's own box, which ends at 2
        // m, so the breaker reaches the fence first.
        _bumper.Transform.LocalPosition = new Vector3(0f, 0f, 2.5f);
        _bumper.AddComponent(new BoxCollider { Size = new Vector3(2.2f, 1.2f, 1.2f), Center = new Vector3(0f, 0.6f, 0f), IsTrigger = true });
    }

    [Fact]
    public void StandsFixedUntilABreakerReachesIt()
    {
        RunSeconds(0.5);
        Assert.False(_prop.blocked);
        // The prop has no rigidbody while it stands; one is added on breaking, so its absence
        // shows the prop is still fixed.
        Assert.Null(_prop.GetComponent<Rigidbody>());
        Assert.Equal(10f, _prop.Transform.Position.Z, 3);
    }

    [Fact]
    public void BreaksLooseOnce_KickedAlongTheBreakersMotion_ASecondContactDoesNothing()
    {
        Post(() => _mover.velocity = new Vector3(0f, 0f, 6f));
        // The gap from the bumper's front at 3.1 to the fence face at 9.85 is 6.75 m, about 1.1 s
        // at 6 m/s, so 3 s leaves room.
        RunUntil(() => _prop.blocked, 3);
        var body = _prop.GetComponent<Rigidbody>()!;
        Assert.Equal(BreakableObject.BrokenMass, body.Mass);
        Assert.Equal(BreakableObject.BrokenAngularDrag, body.AngularDrag);
        Assert.True(body.UseGravity);
        Assert.False(body.IsKinematic);
        RunFrames(2);
        Assert.True(body.Velocity.Z > 3f, "kicked ahead of the bumper: " + body.Velocity);
        Assert.True(MathF.Abs(body.Velocity.X) < 0.5f, "along the motion, not sideways: " + body.Velocity);

        // Back off, let it settle, then drive into the loose section again: no second break, no second kick.
        Post(() => _mover.velocity = Vector3.Zero);
        RunSeconds(3);
        Assert.True(body.Position.Y < 1f, "it fell: " + body.Position);
        float restZ = body.Position.Z;
        Post(() =>
        {
            // The bumper's front starts 1.9 m short of the section and covers 4 m in the 2 s that
            // follow, so it passes the resting place.
            _car.Transform.Position = new Vector3(0f, 0.2f, restZ - 5f);
            _mover.velocity = new Vector3(0f, 0f, 2f);
        });
        RunSeconds(2);
        // Guards the checks after it: without a real second contact, a single break would prove
        // nothing.
        Assert.True(_bumper.GetComponent<BoxCollider>()!.Bounds.Max.Z > restZ, "the bumper reached the loose section again");
        Assert.Equal(1, _breaks);
        Assert.Same(body, _prop.GetComponent<Rigidbody>());
        Assert.Single(_prop.GetComponents<Rigidbody>());
    }

    [Fact]
    public void OtherTagsDoNotBreakIt()
    {
        Post(() =>
        {
            // Tag and layer change together, so the box meets the prop as an ordinary part of the
            // car.
            _bumper.Tag = WorldTags.Player;
            _bumper.Layer = WorldLayers.Vehicle;
            _mover.velocity = new Vector3(0f, 0f, 6f);
        });
        // At 6 m/s the box travels 7.2 m, which takes its front to 10.3, past the fence face at
        // 9.85.
        RunSeconds(1.2);
        Assert.False(_prop.blocked);
        Assert.Equal(0, _breaks);
    }

    /// <summary>
    /// The last row's 0.1 is treated as a standstill, so the direction comes from the positions:
    /// (2, 2) in X and Z, normalised to 0.7071 each.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0f, 0f, 1f)]
    [InlineData(3f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 0.1f, 0.7071f, 0f, 0.7071f)]
    public void KickDirection_FollowsTheBreakersMotion_ElseAwayFromIt(float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // The prop sits to the breaker's front-right; only a breaker at a standstill pushes it straight away.
        var prop = new Vector3(2f, 0.5f, 10f);
        // Set higher than the prop, so the straight line away points downward; the kick must still
        // have an upward part.
        var breaker = new Vector3(0f, 1.5f, 8f);
        var d = BreakableObject.KickDirection(prop, breaker, new Vector3(vx, vy, vz));
        // The upward part is removed before comparing, since the expected values describe only the
        // horizontal direction.
        var flat = Vector3.Normalize(d with { Y = 0f });
        Assert.Equal(ex, flat.X, 3);
        Assert.Equal(ez, flat.Z, 3);
        Assert.True(d.Y > 0f && ey == 0f);
        Assert.Equal(1f, d.Length(), 3);
    }

    private sealed class Mover : Behaviour
    {
        public Vector3 velocity;

        protected internal override void FixedUpdate()
        {
            // Assumes a rigidbody on the same object, which the constructor adds before this
            // component.
            var rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(rb.Position + (velocity * Time.FixedDeltaTime));
        }
    }
}
