using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>
/// Base of every collider. A collider belongs to the nearest <see cref="Rigidbody"/> on its object or above it;
/// without one it is static scenery (moving its transform moves it). A trigger reports overlaps instead of
/// colliding. Settings may be set before the scene wakes; they take effect when the collider is registered.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int s_nextId;
    private bool _isTrigger;
    private PhysicMaterial? _material;

    protected Collider() => Id = Interlocked.Increment(ref s_nextId);

    /// <summary>A trigger does not collide; it reports enter, stay and exit to both objects' behaviours.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                ShapeVersion++;
                World?.OnColliderShapeChanged(this, triggerChanged: true);
            }
        }
    }

    /// <summary>Surface material; null means the default (friction 0.6, no bounce). Shared between colliders.</summary>
    public PhysicMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            World?.OnColliderMaterialChanged(this);
        }
    }

    /// <summary>The body this collider is part of, or null for static scenery.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>World-space box around the collider (its shapes once registered).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shapes.Count == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            Vector3 min = Shapes[0].WorldBoundingBox.Min;
            Vector3 max = Shapes[0].WorldBoundingBox.Max;
            for (int i = 1; i < Shapes.Count; i++)
            {
                var box = Shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
            }

            return Bounds.FromMinMax(min, max);
        }
    }

    internal int Id { get; }

    /// <summary>Bumped by every change of shape or trigger flag (shapes prepared before registering are checked against it).</summary>
    internal int ShapeVersion { get; private set; }

    internal PhysicsWorld? World { get; set; }

    internal Rigidbody? Body { get; set; }

    /// <summary>The collider's own Jitter body while it has no <see cref="Rigidbody"/> above it.</summary>
    internal RigidBody? StaticBody { get; set; }

    internal List<RigidBodyShape> Shapes { get; } = [];

    /// <summary>True once a static collider's transform was moved after it was registered.</summary>
    internal bool MovedSinceRegistered { get; set; }

    internal int SeenTransformVersion { get; set; }

    internal Vector3 SeenPosition { get; set; }

    internal Quaternion SeenRotation { get; set; }

    internal int SeenMaterialVersion { get; set; }

    /// <summary>Trigger pairs this collider is in now.</summary>
    internal int TriggerPairCount { get; set; }

    /// <summary>The trigger pass in which something moved near this trigger (or it moved).</summary>
    internal int TriggerHotStamp { get; set; }

    /// <summary>The Jitter body carrying the shapes now (the attached body or the own static one).</summary>
    internal RigidBody? CarrierBody => Body?.Handle ?? StaticBody;

    /// <summary>True when a collision or trigger with this collider counts as moving (a body above it or a moved static).</summary>
    internal bool IsMoving => Body is not null || MovedSinceRegistered;

    internal float SolverFriction => _material?.SolverFriction ?? 0.6f;

    internal float SolverRestitution => _material?.Bounciness ?? 0f;

    /// <summary>The point on (or in) the collider nearest to a world point; its bounds' nearest point for shapes without an exact answer.</summary>
    public virtual Vector3 ClosestPoint(Vector3 point) => Bounds.ClosestPoint(point);

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (World is null || Shapes.Count == 0 || direction.LengthSquared() < 1e-12f)
        {
            return false;
        }

        Vector3 dir = Vector3.Normalize(direction);
        float best = float.MaxValue;
        foreach (var s in Shapes)
        {
            Jitter2.LinearMath.JVector o = origin;
            Jitter2.LinearMath.JVector d = dir;
            if (s.RayCast(o, d, out var n, out float lambda) && lambda <= maxDistance && lambda < best)
            {
                best = lambda;
                hit = new RaycastHit { Point = origin + (dir * lambda), Normal = n, Distance = lambda, Collider = this };
            }
        }

        return best < float.MaxValue;
    }

    /// <summary>Adds this collider's shapes in the carrier body's frame.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame);

    /// <summary>
    /// The same shapes as <see cref="BuildShapes"/>, built a part at a time: each step yields after adding some, so
    /// a collider of many shapes can be built across frames. Each yield says how many shapes the part added; a
    /// part that added none did heavy set-up. One part by default.
    /// </summary>
    internal virtual IEnumerable<int> BuildShapesInParts(ShapeFrame frame)
    {
        BuildShapes(frame);
        yield break;
    }

    /// <summary>Colliders without shapes (wheels) are handled by the world separately.</summary>
    internal virtual bool HasShapes => true;

    protected internal override void OnEnable() => PhysicsWorld.Current?.AddCollider(this);

    protected internal override void OnDisable() => World?.RemoveCollider(this);

    /// <summary>A setting that changes the shape was changed: rebuild at the next step.</summary>
    protected void ShapeChanged()
    {
        ShapeVersion++;
        World?.OnColliderShapeChanged(this, triggerChanged: false);
    }

    protected static float Abs(float v) => MathF.Abs(v);
}
