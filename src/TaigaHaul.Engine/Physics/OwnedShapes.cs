/*
 * Ties Jitter shapes to the colliders they were built for, so code handed a bare shape can test
 * for IOwnedShape and read its Owner. Each class passes its geometry to the Jitter base
 * constructor and adds only the owner, fixed at construction.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TaigaHaul.Engine.Physics;

/// <summary>A Jitter shape that knows the collider it was built for (filters and queries map shapes back through it).</summary>
internal interface IOwnedShape
{
    Collider Owner { get; }
}

internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>
/// The wrapper carries the owner, so the inner shape can be a plain Jitter one.
/// </summary>
internal sealed class OwnedTransformed(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation) : TransformedShape(inner, translation, rotation), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedPointCloud(Collider owner, ReadOnlySpan<JVector> points) : PointCloudShape(points), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>
/// Stands for one triangle, picked by index; MeshCollider adds one per triangle, sharing the mesh.
/// </summary>
internal sealed class OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape
{
    public Collider Owner { get; } = owner;
}
