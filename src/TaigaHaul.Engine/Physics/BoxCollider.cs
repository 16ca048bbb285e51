/*
 * Describes a box for the physics world and answers closest-point queries from its own settings,
 * without needing registered shapes.
 */
using System.Numerics;

namespace TaigaHaul.Engine.Physics;

/// <summary>A box collider: <see cref="Size"/> is the full size along the object's local axes, around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            ShapeChanged();
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        // In local space the box is axis-aligned, so a clamp per component is enough: with size 2
        // around zero, (3, 0.5, 0) becomes (1, 0.5, 0).
        Vector3 local = Transform.InverseTransformPoint(point) - _center;
        Vector3 half = _size * 0.5f;
        return Transform.TransformPoint(Vector3.Clamp(local, -half, half) + _center);
    }

    internal override void BuildShapes(in ShapeFrame frame)
    {
        // The floor keeps a side of zero size from producing a flat shape.
        Vector3 s = Vector3.Max(_size * frame.Scale, new Vector3(1e-3f));
        frame.AddConvex(o => new OwnedBox(o, s), () => new Jitter2.Collision.Shapes.BoxShape(s), _center, Quaternion.Identity);
    }
}
