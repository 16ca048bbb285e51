using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A kinematic body asked to jump further than this in one step (50 m/s, faster than anything on the map
    /// drives) is teleported instead of swept: swept, a parked vehicle put a few metres away hit what it passed at
    /// hundreds of m/s and, woken in the same step, kept that speed itself.
    /// </summary>
    private const float KinematicTeleportDistance = 1f;

    /// <summary>The same for turning: more than this in one step (25 rad/s) is a teleport.</summary>
    private const float KinematicTeleportAngle = 0.5f;

    /// <summary>A following body that lags its transform by more than this is put there.</summary>
    private const float FollowTeleportDistance = 5f;

    /// <summary>
    /// Before the step: a transform written by game code (or moved with its parent) teleports its dynamic body,
    /// drives its kinematic body there over the step, or moves its static collider. Material edits are picked up.
    /// </summary>
    private void SyncFromTransforms(float dt)
    {
        // Materials are compared only after some material (or a collider's choice of one) changed.
        bool checkMaterials = _materialsPending || PhysicMaterial.AnyVersion != _seenMaterialVersion;
        _materialsPending = false;
        _seenMaterialVersion = PhysicMaterial.AnyVersion;
        if (checkMaterials)
        {
            foreach (var rb in _bodies)
            {
                SyncBody(rb, dt, checkMaterials: true);
            }

            foreach (var rb in _syncQueue)
            {
                rb.SyncQueued = false;
            }
        }
        else
        {
            // Bodies that can move without a setter of their own (under a parent, kinematic, with child colliders)
            // are looked at every step; a body at the root only when its transform said it moved.
            if (_alwaysSyncDirty)
            {
                RebuildAlwaysSync();
            }

            foreach (var rb in _alwaysSync)
            {
                SyncBody(rb, dt, checkMaterials: false);
            }

            foreach (var rb in _syncQueue)
            {
                if (rb.SyncQueued)
                {
                    rb.SyncQueued = false;
                    if (rb.World == this && !rb.AlwaysSync)
                    {
                        SyncBody(rb, dt, checkMaterials: false);
                    }
                }
            }
        }

        _syncQueue.Clear();

        foreach (var c in _staticColliders)
        {
            var t = c.Transform;
            if (checkMaterials && c.SeenMaterialVersion != (c.Material?.Version ?? 0))
            {
                c.StaticBody!.Friction = c.SolverFriction;
                c.StaticBody.Restitution = c.SolverRestitution;
                c.SeenMaterialVersion = c.Material?.Version ?? 0;
            }

            if (t.Version == c.SeenTransformVersion)
            {
                continue;
            }

            c.SeenTransformVersion = t.Version;
            Vector3 pos = t.Position;
            Quaternion rot = t.Rotation;
            if (!Near(pos, c.SeenPosition) || !Near(rot, c.SeenRotation))
            {
                c.SeenPosition = pos;
                c.SeenRotation = rot;
                c.StaticBody!.Position = pos;
                c.StaticBody.Orientation = rot;
                c.StaticBody.SetActivationState(false);
                c.MovedSinceRegistered = true;
                _movedStatics.Add(c);
            }
        }

        EnsureBuilt();
        foreach (var j in _joints)
        {
            if (j.Dirty)
            {
                BuildJoint(j);
            }
        }
    }

    private void SyncBody(Rigidbody rb, float dt, bool checkMaterials)
    {
        var b = rb.Handle!;
        var t = rb.BodyTransform!;

        // Where the body was: its child colliders are checked against this, so a teleport is not a reshape.
        Vector3 wasPosition = rb.SeenPosition;
        Quaternion wasRotation = rb.SeenRotation;
        bool moved = false;
        Vector3 pos = default;
        Quaternion rot = default;
        if (t.Version != rb.SeenTransformVersion)
        {
            pos = t.Position;
            rot = t.Rotation;
            rb.SeenTransformVersion = t.Version;
            moved = !Near(pos, rb.SeenPosition) || !Near(rot, rb.SeenRotation);
        }

        if (rb.IsKinematic)
        {
            if (rb.HasMoveTarget)
            {
                rb.HasMoveTarget = false;
                rb.MovedByTarget = true;
                DriveKinematic(rb, b, rb.MoveTargetPosition, rb.MoveTargetRotation, dt);
            }
            else if (moved)
            {
                DriveKinematic(rb, b, pos, rot, dt);
            }
            else if (b.IsActive)
            {
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
        }
        else if (rb.FollowsTransform)
        {
            rb.HasMoveTarget = false;
            Follow(rb, b, t.Position, t.Rotation, dt);
        }
        else
        {
            // Written only when set, so a body nobody moves is only read here.
            if (rb.HasMoveTarget)
            {
                rb.HasMoveTarget = false;
            }

            if (moved)
            {
                b.Position = pos + Vector3.Transform(rb.ComLocalScaled, rot);
                b.Orientation = rot;
                b.SetActivationState(true);
                rb.SeenPosition = pos;
                rb.SeenRotation = rot;
            }
        }

        if (!checkMaterials && rb.ChildColliderCount == 0)
        {
            return;
        }

        foreach (var c in rb.Colliders)
        {
            if (checkMaterials && c.SeenMaterialVersion != (c.Material?.Version ?? 0))
            {
                MarkDirty(rb);
            }

            // A collider on a child object that was moved within the body changes the body's shape.
            if (c.SceneObject != rb.SceneObject && c.Transform.Version != c.SeenTransformVersion)
            {
                var ct = c.Transform;
                c.SeenTransformVersion = ct.Version;
                Quaternion inv = Quaternion.Inverse(t.Rotation);
                Quaternion wasInv = Quaternion.Inverse(wasRotation);
                Vector3 relNow = Vector3.Transform(ct.Position - t.Position, inv);
                Vector3 relWas = Vector3.Transform(c.SeenPosition - wasPosition, wasInv);
                Quaternion relRotNow = inv * ct.Rotation;
                Quaternion relRotWas = wasInv * c.SeenRotation;
                if (!Near(relNow, relWas) || !Near(relRotNow, relRotWas))
                {
                    MarkDirty(rb);
                }

                c.SeenPosition = ct.Position;
                c.SeenRotation = ct.Rotation;
            }
        }
    }

    internal void OnFollowChanged() => _alwaysSyncDirty = true;

    /// <summary>
    /// Gives a following body its transform's own motion over the step plus a capped pull onto the pose it lags:
    /// it moves exactly with its transform when nothing is in the way, and pushes gently when it is held back.
    /// </summary>
    private static void Follow(Rigidbody rb, RigidBody b, Vector3 origin, Quaternion rot, float dt)
    {
        Vector3 target = origin + Vector3.Transform(rb.ComLocalScaled, rot);
        Vector3 now = b.Position;
        Quaternion nowRot = b.Orientation;
        if (!rb.HasFollowTarget || Vector3.Distance(target, now) > FollowTeleportDistance)
        {
            b.Position = target;
            b.Orientation = rot;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            b.SetActivationState(true);
        }
        else
        {
            float cap = MathF.Max(0.01f, rb.FollowSpeed);
            Vector3 pull = Capped((rb.FollowTarget - now) * (0.5f / dt), cap);
            Vector3 v = ((target - rb.FollowTarget) / dt) + pull;
            Vector3 w = (AngleAxis(rot, rb.FollowRotation) / dt) + Capped(AngleAxis(rb.FollowRotation, nowRot) * (0.5f / dt), cap);
            bool still = v.LengthSquared() < 1e-8f && w.LengthSquared() < 1e-8f;
            b.Velocity = still ? JVector.Zero : v;
            b.AngularVelocity = still ? JVector.Zero : w;
            if (!still)
            {
                b.SetActivationState(true);
            }
        }

        rb.HasFollowTarget = true;
        rb.FollowTarget = target;
        rb.FollowRotation = rot;
        rb.SeenPosition = origin;
        rb.SeenRotation = rot;
    }

    /// <summary>The rotation from <paramref name="from"/> to <paramref name="to"/> as axis × angle (radians).</summary>
    private static Vector3 AngleAxis(Quaternion to, Quaternion from)
    {
        Quaternion delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f)
        {
            delta = -delta;
        }

        // From the vector part, not acos(w): near w = 1 a rounding error of 6e-8 in w reads as 0.04 degrees and
        // would keep every still part turning, and awake, on noise.
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        return sin > 1e-9f ? axis / sin * (2f * MathF.Atan2(sin, delta.W)) : Vector3.Zero;
    }

    private static Vector3 Capped(Vector3 v, float cap) => v.LengthSquared() > cap * cap ? Vector3.Normalize(v) * cap : v;

    /// <summary>A body's transform was set (its own setter): look at it at the next sync.</summary>
    private void OnBodyMoved(Rigidbody rb)
    {
        if (!rb.SyncQueued)
        {
            rb.SyncQueued = true;
            _syncQueue.Add(rb);
        }
    }

    private void RebuildAlwaysSync()
    {
        _alwaysSyncDirty = false;
        _alwaysSync.Clear();
        foreach (var rb in _bodies)
        {
            rb.AlwaysSync = rb.BodyTransform!.Parent is not null || rb.IsKinematic || rb.FollowsTransform || rb.ChildColliderCount > 0;
            if (rb.AlwaysSync)
            {
                _alwaysSync.Add(rb);
            }
        }
    }

    private static void DriveKinematic(Rigidbody rb, RigidBody b, Vector3 targetOrigin, Quaternion targetRot, float dt)
    {
        Vector3 target = targetOrigin + Vector3.Transform(rb.ComLocalScaled, targetRot);
        Vector3 now = b.Position;
        Quaternion q = (Quaternion)b.Orientation;
        Quaternion delta = Quaternion.Normalize(targetRot * Quaternion.Inverse(q));
        if (delta.W < 0f)
        {
            delta = -delta;
        }

        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        if (Vector3.Distance(target, now) > KinematicTeleportDistance || angle > KinematicTeleportAngle)
        {
            b.Position = target;
            b.Orientation = targetRot;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        else
        {
            b.Velocity = (target - now) / dt;
            float s = MathF.Sqrt(MathF.Max(0f, 1f - (delta.W * delta.W)));
            Vector3 axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.Zero;
            b.AngularVelocity = axis * (angle / dt);
        }

        rb.SeenPosition = targetOrigin;
        rb.SeenRotation = targetRot;
        b.SetActivationState(true);
    }

    /// <summary>
    /// After the step: every moving dynamic body (and kinematic ones driven by <see cref="Rigidbody.MovePosition"/>)
    /// writes its pose to its transform. Only awake, kinematic and nested bodies are looked at: a sleeping body's
    /// transform can only have changed since the sync through a body above it.
    /// </summary>
    private void WriteBack()
    {
        int stamp = ++_writeStamp;
        _writeList.Clear();
        foreach (var jb in _world.RigidBodies.Active)
        {
            if (jb.Tag is Rigidbody rb && rb.WriteStamp != stamp)
            {
                rb.WriteStamp = stamp;
                _writeList.Add(rb);
            }
        }

        foreach (var rb in _kinematicBodies)
        {
            if (rb.WriteStamp != stamp)
            {
                rb.WriteStamp = stamp;
                _writeList.Add(rb);
            }
        }

        if (_nestedCount > 0)
        {
            foreach (var rb in _bodies)
            {
                if (rb.Nested && rb.WriteStamp != stamp)
                {
                    rb.WriteStamp = stamp;
                    _writeList.Add(rb);
                }
            }

            // Parents before children, so a child body written after its parent keeps its own physics pose.
            for (int i = 1; i < _writeList.Count; i++)
            {
                var x = _writeList[i];
                int k = i - 1;
                while (k >= 0 && _writeList[k].Depth > x.Depth)
                {
                    _writeList[k + 1] = _writeList[k];
                    k--;
                }

                _writeList[k + 1] = x;
            }
        }

        foreach (var rb in _writeList)
        {
            WriteBackBody(rb);
        }

        // Child colliders were carried along; note where they are now so only real moves count as moves.
        foreach (var rb in _writeList)
        {
            if (rb.ChildColliderCount == 0 || !rb.Handle!.IsActive)
            {
                continue;
            }

            foreach (var c in rb.Colliders)
            {
                if (c.SceneObject != rb.SceneObject && c.Transform.Version != c.SeenTransformVersion)
                {
                    var ct = c.Transform;
                    c.SeenPosition = ct.Position;
                    c.SeenRotation = ct.Rotation;
                    c.SeenTransformVersion = ct.Version;
                }
            }
        }
    }

    private static void WriteBackBody(Rigidbody rb)
    {
        var b = rb.Handle!;
        if (b.MotionType == MotionType.Kinematic)
        {
            // The transform leads a kinematic body; snap it exactly onto where it was sent. Only when it is off:
            // setting the pose discards the body's contacts (a knock on a standing kinematic body then reported no
            // contact points) and wakes it.
            if (b.IsActive)
            {
                Quaternion kr = rb.SeenRotation;
                Vector3 kp = rb.SeenPosition + Vector3.Transform(rb.ComLocalScaled, kr);
                if ((Vector3)b.Position != kp || (Quaternion)b.Orientation != kr)
                {
                    b.Position = kp;
                    b.Orientation = kr;
                }
            }

            // Sent by MovePosition: the transform follows. Led by its transform: leave the transform alone
            // (a parent may have carried it since) so the next step sees the move.
            var kt = rb.Transform;
            if (rb.MovedByTarget)
            {
                rb.MovedByTarget = false;
                kt.SetPositionAndRotation(rb.SeenPosition, rb.SeenRotation);
                _ = kt.Position;
                rb.SeenTransformVersion = kt.Version;
            }
            else
            {
                _ = kt.Position;
            }

            return;
        }

        // The game leads a following body's transform; the physics only chases it.
        if (rb.FollowsTransform)
        {
            return;
        }

        var t = rb.Transform;
        if (!b.IsActive && t.Version == rb.SeenTransformVersion)
        {
            return;
        }

        Quaternion rot = Quaternion.Normalize(b.Orientation);
        Vector3 origin = (Vector3)b.Position - Vector3.Transform(rb.ComLocalScaled, rot);
        t.SetPositionAndRotation(origin, rot);
        if (t.Parent is null)
        {
            rb.SeenPosition = origin;
            rb.SeenRotation = rot;
        }
        else
        {
            // Read back (which also lets later moves of the parent show up as a new version).
            rb.SeenPosition = t.Position;
            rb.SeenRotation = t.Rotation;
        }

        rb.SeenTransformVersion = t.Version;
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 2e-7f;
}
