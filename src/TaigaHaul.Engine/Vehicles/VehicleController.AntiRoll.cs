using System.Numerics;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Engine.Vehicles;

public partial class VehicleController
{
    private readonly List<(WheelCollider Left, WheelCollider Right)> _axles = [];

    /// <summary>Finds the left and right wheel of each axle (same place along, opposite sides).</summary>
    private void PairAxles()
    {
        _axles.Clear();
        var placed = new List<(WheelCollider C, Vector3 P)>();
        foreach (var w in Wheels)
        {
            if (w.Collider is { } c)
            {
                placed.Add((c, Transform.InverseTransformPoint(c.Transform.TransformPoint(c.Center))));
            }
        }

        foreach (var (c, p) in placed)
        {
            if (p.X >= 0f)
            {
                continue;
            }

            foreach (var (o, q) in placed)
            {
                if (q.X > 0f && MathF.Abs(q.Z - p.Z) < 0.3f)
                {
                    _axles.Add((c, o));
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Anti-roll bars: the side of an axle pressed further in pushes its body corner up and pulls the other side's
    /// down, so the chassis leans less in a turn. An axle with a wheel in the air still loads the one on the ground.
    /// </summary>
    private void ApplyAntiRoll(Rigidbody body)
    {
        if (AntiRoll <= 0f)
        {
            return;
        }

        foreach (var (left, right) in _axles)
        {
            if (!left.IsGrounded && !right.IsGrounded)
            {
                continue;
            }

            float force = (left.Compression - right.Compression) * AntiRoll;
            Vector3 up = Transform.Up;
            if (left.IsGrounded)
            {
                body.AddForceAtPosition(up * force, left.Transform.TransformPoint(left.Center));
            }

            if (right.IsGrounded)
            {
                body.AddForceAtPosition(up * -force, right.Transform.TransformPoint(right.Center));
            }
        }
    }
}
