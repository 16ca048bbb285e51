/*
 * Keeps a sphere's local centre and radius, and calls ShapeChanged after every write to either;
 * closest-point queries work from the live transform, while shape building takes its scale from
 * the frame it is given.
 */
using System.Numerics;

namespace TaigaHaul.Engine.Physics;

/// <summary>A sphere collider around <see cref="Center"/>; the radius grows with the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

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

    public override Vector3 ClosestPoint(Vector3 point)
    {
        Vector3 c = Transform.TransformPoint(_center);
        Vector3 s = Vector3.Abs(Transform.LossyScale);
        // A sphere stays round under uneven scale: radius 0.5 at scale (1, -3, 2) gives 1.5.
        float r = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        Vector3 d = point - c;
        float len = d.Length();
        // A point inside comes back unchanged, so a zero length never reaches the division.
        return len <= r ? point : c + (d * (r / len));
    }

    internal override void BuildShapes(in ShapeFrame frame)
    {
        Vector3 s = frame.Scale;
        // The floor keeps a zero radius or scale from producing a sphere of no size.
        float r = MathF.Max(1e-3f, _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        frame.AddConvex(o => new OwnedSphere(o, r), () => new Jitter2.Collision.Shapes.SphereShape(r), _center, Quaternion.Identity);
    }
}
