using System.Globalization;
using System.Numerics;
using Jitter2.LinearMath;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody> _escaped = [];

    /// <summary>
    /// Where bodies may be (the map and the sky above it); none by default. A dynamic body found outside it, or
    /// with a position or velocity that is not a finite number, is put back at rest where it entered the world,
    /// with a warning.
    /// </summary>
    public Bounds? WorldBounds { get; set; }

    /// <summary>How many times a body has been put back so far.</summary>
    public long BodiesPutBack { get; private set; }

    /// <summary>After the step: every awake body checked for a pose that is off the map or not a number.</summary>
    private void KeepBodiesInBounds()
    {
        var limits = WorldBounds;
        Vector3 min = limits?.Min ?? new Vector3(float.NegativeInfinity);
        Vector3 max = limits?.Max ?? new Vector3(float.PositiveInfinity);
        _escaped.Clear();
        foreach (var jb in _world.RigidBodies.Active)
        {
            if (jb.Tag is not Rigidbody rb)
            {
                continue;
            }

            Vector3 p = jb.Position;
            Vector3 v = jb.Velocity;
            Vector3 w = jb.AngularVelocity;
            bool finite = float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z + w.X + w.Y + w.Z);
            if (!finite || p.X < min.X || p.Y < min.Y || p.Z < min.Z || p.X > max.X || p.Y > max.Y || p.Z > max.Z)
            {
                _escaped.Add(rb);
            }
        }

        foreach (var rb in _escaped)
        {
            PutBack(rb);
        }
    }

    /// <summary>Puts a body back at rest at the pose it had (under its parent) when it entered the world.</summary>
    private void PutBack(Rigidbody rb)
    {
        var b = rb.Handle!;
        Vector3 p = b.Position;
        float speed = ((Vector3)b.Velocity).Length();
        rb.PutBackCount++;
        BodiesPutBack++;
        if (rb.PutBackCount == 1 || IsPowerOfTen(rb.PutBackCount))
        {
            string at = float.IsFinite(p.X + p.Y + p.Z) ? p.ToString("0", CultureInfo.InvariantCulture) : "an undefined position";
            string moving = float.IsFinite(speed) ? speed.ToString("0", CultureInfo.InvariantCulture) + " m/s" : "an undefined speed";
            string times = rb.PutBackCount == 1 ? string.Empty : " (" + rb.PutBackCount + " times so far)";
            Log.Warning(rb.SceneObject.Name + " left the map at " + at + " moving at " + moving + ": put back where it started" + times);
        }

        var t = rb.BodyTransform!;
        t.LocalPosition = rb.HomeLocalPosition;
        t.LocalRotation = rb.HomeLocalRotation;
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        if (!float.IsFinite(pos.X + pos.Y + pos.Z + rot.X + rot.Y + rot.Z + rot.W))
        {
            // Its parent is lost as well: the world origin is better than no number at all.
            t.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
        }

        b.Position = pos + Vector3.Transform(rb.ComLocalScaled, rot);
        b.Orientation = rot;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.SetActivationState(true);
        rb.SeenPosition = pos;
        rb.SeenRotation = rot;
        rb.SeenTransformVersion = t.Version;
    }

    /// <summary>1, 10, 100 …: the counts at which a repeating fault is logged again.</summary>
    internal static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0)
        {
            n /= 10;
        }

        return n == 1;
    }
}
