/*
 * Supplies the common base for physics tests: a host whose frame time equals the fixed step, so
 * running n frames advances physics by n steps, plus builders for simple bodies. The builders set
 * position and collider before adding the rigidbody and leave stepping to the caller.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Engine.Tests.Physics;

/// <summary>The scene-test set-up stepped one physics step per frame, with helpers to build small worlds.</summary>
public abstract class PhysicsFixture : SceneTest
{
    protected PhysicsFixture()
        : base(Time.FixedDeltaTime, hostOnly: true)
    {
    }

    protected PhysicsWorld World => Host.Physics;

    /// <summary>Runs n frames of exactly one physics step each.</summary>
    protected void Steps(int n) => RunFrames(n);

    protected static SceneObject Ground(float size = 200f, float top = 0f)
    {
        var o = new SceneObject("Ground");
        // The slab is 1 m thick, so its centre goes half a metre below the requested surface
        // height.
        o.Transform.Position = new Vector3(0, top - 0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return o;
    }

    protected static Rigidbody DynamicBox(Vector3 position, Vector3? size = null, float mass = 1f, string name = "Box")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        // A null size means a unit cube, since a vector cannot be a constant default.
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    protected static Rigidbody DynamicSphere(Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var o = new SceneObject("Ball");
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }
}
