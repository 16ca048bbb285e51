using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TaigaHaul.Engine.Physics;

/// <summary>
/// Where a collider sits in the frame of the Jitter body that carries it (origin at the body's centre of mass),
/// and the list its shapes go into.
/// </summary>
internal readonly struct ShapeFrame(Collider owner, Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> output)
{
    public Collider Owner { get; } = owner;

    /// <summary>The collider object's origin in body space.</summary>
    public Vector3 Position { get; } = position;

    public Quaternion Rotation { get; } = rotation;

    /// <summary>Absolute world scale of the collider's object.</summary>
    public Vector3 Scale { get; } = scale;

    /// <summary>A point given in the collider object's local space (scaled), in body space.</summary>
    public Vector3 ToBody(Vector3 local) => Position + Vector3.Transform(local * Scale, Rotation);

    /// <summary>Adds a convex shape centred at a local offset with a local rotation; wraps it only when it is not at the body origin.</summary>
    public void AddConvex(Func<Collider, RigidBodyShape> owned, Func<RigidBodyShape> plain, Vector3 localCenter, Quaternion localRotation)
    {
        Vector3 t = ToBody(localCenter);
        Quaternion r = Quaternion.Normalize(Rotation * localRotation);
        bool identity = t.LengthSquared() < 1e-12f && MathF.Abs(r.W) > 0.9999999f;
        if (identity)
        {
            output.Add(owned(Owner));
        }
        else
        {
            JQuaternion jq = r;
            output.Add(new OwnedTransformed(Owner, plain(), t, JMatrix.CreateFromQuaternion(jq)));
        }
    }

    public void Add(RigidBodyShape shape) => output.Add(shape);
}
