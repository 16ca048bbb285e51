/*
 * Describes a capsule for the physics world and answers closest-point queries by treating it as a
 * segment with a radius. Both paths derive their dimensions from the scale by the same rule, so a
 * change to one must be repeated in the other or queries will disagree with collisions.
 */
using System.Numerics;

namespace TaigaHaul.Engine.Physics;

/// <summary>A capsule collider: <see cref="Height"/> is the full length caps included, along local X, Y or Z (<see cref="Direction"/> 0, 1, 2).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Abs(value);
            ShapeChanged();
        }
    }

    /// <summary>The axis the capsule runs along: 0 = X, 1 = Y (default), 2 = Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            // Out-of-range values go to the nearest valid axis: 5 becomes 2 (Z).
            _direction = Math.Clamp(value, 0, 2);
            ShapeChanged();
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        Vector3 axis = _direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        Vector3 s = Vector3.Abs(Transform.LossyScale);
        float along = Vector3.Dot(s, axis);
        // A capsule's cross-section stays round, so the larger of the two sideways scales sets the
        // radius.
        float across = _direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = _radius * across;
        // Half the distance between the cap centres. The defaults at scale 1 give 1 - 0.5 = 0.5;
        // at scale (2, 1, 3) the radius is 1.5, the result stops at 0 and the capsule becomes a
        // sphere.
        float half = MathF.Max(0f, (_height * along * 0.5f) - r);
        Vector3 c = Transform.TransformPoint(_center);
        Vector3 a = Transform.TransformDirection(axis);
        float t = Math.Clamp(Vector3.Dot(point - c, a), -half, half);
        Vector3 p = c + (a * t);
        Vector3 d = point - p;
        float len = d.Length();
        // A point inside is its own answer. This also covers a point exactly on the segment, where
        // len is 0 and the division must not run.
        return len <= r ? point : p + (d * (r / len));
    }

    internal override void BuildShapes(in ShapeFrame frame)
    {
        Vector3 s = frame.Scale;
        Vector3 axis = _direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        float along = Vector3.Dot(s, axis);
        float across = _direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = MathF.Max(1e-3f, _radius * across);
        // Height includes both caps but the shape takes only the straight part: the defaults at
        // scale 1 give 2 - 1 = 1.
        float length = MathF.Max(0f, (_height * along) - (2f * r));

        // Jitter's capsule runs along Y; turn it onto the chosen axis.
        Quaternion turn = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        frame.AddConvex(o => new OwnedCapsule(o, r, length), () => new Jitter2.Collision.Shapes.CapsuleShape(r, length), _center, turn);
    }
}
