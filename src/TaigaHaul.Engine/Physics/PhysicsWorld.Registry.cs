/*
 * Keeps Jitter's bodies, shapes and constraints in line with the rigidbodies, colliders and joints
 * of the scene as they come, go, change or move between parents. A collider belongs to the nearest
 * live body at or above it; without one it gets a static body of its own, except a wheel, which
 * waits. Most changes only mark something dirty, and EnsureBuilt catches up before a step or
 * query: owners first, then bodies, then statics. Shapes put into the world are listed in
 * _shapeOwners by id and must be unlisted when taken out.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Does nothing for a body that already has a world. World and Handle are set early because
    /// FindOwner skips bodies without a handle, and the search for colliders below relies on it
    /// finding this one.
    /// </summary>
    internal void AddBody(Rigidbody rb)
    {
        if (rb.World is not null || _disposed)
        {
            return;
        }

        GuardStructure();
        var b = _world.CreateRigidBody();
        b.Tag = rb;
        rb.World = this;
        rb.Handle = b;
        rb.BodyTransform = rb.Transform;
        rb.HomeLocalPosition = rb.Transform.LocalPosition;
        rb.HomeLocalRotation = rb.Transform.LocalRotation;
        // Created once per rigidbody and kept, so RemoveBody can unsubscribe the same delegate. It
        // looks up the world when called, so it still works after the body is removed and added
        // again.
        rb.MovedHandler ??= _ => rb.World?.OnBodyMoved(rb);
        rb.BodyTransform.Moved += rb.MovedHandler;
        _alwaysSyncDirty = true;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.UseGravity;
        b.Damping = rb.DampingFactors(Time.FixedDeltaTime);
        b.EnableCcd = rb.CollisionDetection != CollisionDetectionMode.Discrete;
        ApplyConstraints(b, rb.Constraints);
        ApplySleepThreshold(b, rb.SleepThreshold);
        rb.FreshBody = true;
        _impulseQueue.Add(rb);
        b.BeginCollide += _onBeginCollide;
        b.EndCollide += _onEndCollide;
        _bodies.Add(rb);
        if (rb.IsKinematic)
        {
            _kinematicBodies.Add(rb);
        }

        // Colliders already registered below this body now belong to it.
        foreach (var c in rb.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            // Colliders not registered yet are left alone, as they find this body in their own
            // AddCollider. The owner check leaves out those with a nearer body in between.
            if (c.World == this && FindOwner(c) == rb)
            {
                // Takes the collider off its static body or the body above. AttachTo then only
                // lists it, so the single RebuildBody after the loop makes the shapes of all of
                // them together.
                Detach(c);
                AttachTo(c, rb);
            }
        }

        RebuildBody(rb);
        if (!rb.IsKinematic)
        {
            b.Velocity = rb.StoredVelocity;
            b.AngularVelocity = rb.StoredAngularVelocity;
        }

        // Joints on this object that had no owner get one, and joints at either end of this body
        // are marked so they are built against the new handle.
        foreach (var j in _joints)
        {
            if (j.Owner is null && j.SceneObject == rb.SceneObject)
            {
                j.Owner = rb;
            }

            if (j.Owner == rb || j.ConnectedBody == rb)
            {
                j.Dirty = true;
            }
        }

        // Makes the next EnsureBuilt run ResolveOwners even if no parent changed, as the new body
        // needs its depth, nesting and place in the list.
        _seenHierarchyVersion = -1;
    }

    /// <summary>
    /// Takes a body out in an order that matters: constraints, colliders and contacts go while the
    /// handle still exists, then the Jitter body, and last the colliders look for a new owner.
    /// </summary>
    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.World != this || rb.Handle is not { } b)
        {
            return;
        }

        GuardStructure();
        foreach (var j in _joints)
        {
            // Tests BuiltConnected, the body the constraints were really made with, as
            // ConnectedBody may have been changed since.
            if (j.Owner == rb || j.BuiltConnected == rb)
            {
                // Comes before the owner is cleared below, because RemoveConstraints wakes the
                // owner through it.
                RemoveConstraints(j);
                j.Dirty = true;
            }

            if (j.Owner == rb)
            {
                j.Owner = null;
            }
        }

        // A copy, because Detach removes from the list being walked and the same colliders are
        // needed again at the end.
        var colliders = rb.Colliders.ToArray();
        foreach (var c in colliders)
        {
            Detach(c);
        }

        foreach (var w in rb.Wheels)
        {
            // The wheels stay in _wheels without a body; the next ResolveOwners tries to attach
            // them to a body further up.
            w.Body = null;
        }

        rb.Wheels.Clear();
        ForgetContactsOf(b);
        rb.BodyTransform!.Moved -= rb.MovedHandler;
        _alwaysSyncDirty = true;
        b.BeginCollide -= _onBeginCollide;
        b.EndCollide -= _onEndCollide;
        _world.Remove(b);
        // Must be null before the colliders are attached again, or FindOwner would hand them back
        // to this body.
        rb.Handle = null;
        rb.World = null;
        _bodies.Remove(rb);
        // The Detach calls above marked this body dirty, so it has to leave the list here.
        _dirtyBodies.Remove(rb);
        _kinematicBodies.Remove(rb);
        if (rb.Nested)
        {
            rb.Nested = false;
            _nestedCount--;
        }

        // Its colliders fall to the next body above, or become static scenery.
        foreach (var c in colliders)
        {
            if (c.World == this)
            {
                Attach(c);
            }
        }

        _seenHierarchyVersion = -1;
    }

    /// <summary>
    /// Registers a collider and builds its shapes at once through Attach, under a body or as a
    /// static one.
    /// </summary>
    internal void AddCollider(Collider c)
    {
        if (c.World is not null || _disposed)
        {
            return;
        }

        GuardStructure();
        c.World = this;
        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }

        if (c is WheelCollider w)
        {
            _wheels.Add(w);
        }

        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this)
        {
            return;
        }

        GuardStructure();
        // Runs while the collider still has its world. A body that loses shapes here is marked
        // dirty and gets its new mass and centre at the next EnsureBuilt.
        Detach(c);
        _triggers.Remove(c);
        if (c is WheelCollider w)
        {
            _wheels.Remove(w);
        }

        EndPairsOf(c);
        c.World = null;
    }

    /// <summary>
    /// Only lists the joint and marks it; the constraints are made later by BuildJoint, once the
    /// bodies it needs exist.
    /// </summary>
    internal void AddJoint(Joint j)
    {
        if (j.World is not null || _disposed)
        {
            return;
        }

        j.World = this;
        j.Owner = OwnerOf(j);
        j.Dirty = true;
        _joints.Add(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.World != this)
        {
            return;
        }

        // Before Owner is cleared, so the bodies the joint held are still reachable and can be
        // woken.
        RemoveConstraints(j);
        _joints.Remove(j);
        j.World = null;
        j.Owner = null;
    }

    internal void OnJointChanged(Joint j) => j.Dirty = true;

    /// <summary>
    /// The body a joint moves with: the one on its own object, else, for a joint to another body, the nearest body
    /// among its parents (a hitch arm on a truck is part of the truck's body). A bodiless joint to the world waits.
    /// </summary>
    private Rigidbody? OwnerOf(Joint j)
    {
        var rb = j.GetComponent<Rigidbody>();
        if (rb is null && j.NamesConnectedBody)
        {
            // Starts at the parent, as the joint's own object has just been found to have no body.
            rb = j.Transform.Parent?.GetComponentInParent<Rigidbody>();
        }

        // A body not registered in this world counts as none; BuildJoint asks again while the
        // owner is null.
        return rb is not null && rb.World == this ? rb : null;
    }

    internal void OnChildCollidersChanged() => _alwaysSyncDirty = true;

    /// <summary>
    /// Puts the rebuild off to EnsureBuilt, so several changes to one collider in a frame cost one
    /// rebuild.
    /// </summary>
    internal void OnColliderShapeChanged(Collider c, bool triggerChanged)
    {
        if (triggerChanged)
        {
            if (c.IsTrigger)
            {
                if (!_triggers.Contains(c))
                {
                    _triggers.Add(c);
                }
            }
            else
            {
                _triggers.Remove(c);
                // A collider that stops being a trigger can have no more trigger pairs, so the
                // open ones end now.
                EndPairsOf(c);
            }
        }

        if (c.Body is { } rb)
        {
            // MarkDirty guards against double entries with a flag on the body; statics have no
            // such flag, hence the Contains test in the other branch.
            MarkDirty(rb);
        }
        else if (c.StaticBody is not null && !_dirtyStatics.Contains(c))
        {
            _dirtyStatics.Add(c);
        }
    }

    internal void OnColliderMaterialChanged(Collider c)
    {
        // Builds store the material's version, or 0 without a material, so -1 marks the stored one
        // as out of date.
        c.SeenMaterialVersion = -1;
        _materialsPending = true;
    }

    internal void OnBodyShapeChanged(Rigidbody rb) => MarkDirty(rb);

    internal void OnBodyMassChanged(Rigidbody rb) => MarkDirty(rb);

    internal void OnBodyKinematicChanged(Rigidbody rb)
    {
        if (rb.Handle is not { } b)
        {
            return;
        }

        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Removed first in either case, so a repeated call cannot list the body twice.
        _kinematicBodies.Remove(rb);
        _alwaysSyncDirty = true;
        if (rb.IsKinematic)
        {
            _kinematicBodies.Add(rb);
            // A speed left over from its dynamic time would otherwise keep carrying the kinematic
            // body along.
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        else
        {
            // Dynamic again: mass and inertia come back from the shapes.
            MarkDirty(rb);
        }

        b.SetActivationState(true);
    }

    /// <summary>Brings shapes, owners and static bodies up to date (before a step and before queries).</summary>
    internal void EnsureBuilt()
    {
        if (_prepared.Count > 0)
        {
            DropDestroyedPrepared();
        }

        // Owners come before the rebuilds because ResolveOwners moves colliders between bodies and
        // marks bodies dirty, which the next block then handles in the same call.
        if (_seenHierarchyVersion != Transform.HierarchyVersion)
        {
            _seenHierarchyVersion = Transform.HierarchyVersion;
            ResolveOwners();
        }

        if (_dirtyBodies.Count > 0)
        {
            for (int i = 0; i < _dirtyBodies.Count; i++)
            {
                RebuildBody(_dirtyBodies[i]);
            }

            _dirtyBodies.Clear();
        }

        if (_dirtyStatics.Count > 0)
        {
            for (int i = 0; i < _dirtyStatics.Count; i++)
            {
                var c = _dirtyStatics[i];
                // Skips an entry whose collider has left this world or no longer has a static
                // body, as BuildStatic needs one.
                if (c.World == this && c.StaticBody is not null)
                {
                    BuildStatic(c);
                }
            }

            _dirtyStatics.Clear();
        }
    }

    /// <summary>
    /// Called at the start of adding and removing bodies and colliders, before any list is touched,
    /// so a refused call leaves the state as it was.
    /// </summary>
    private void GuardStructure()
    {
        if (_inJitterStep)
        {
            throw new InvalidOperationException("Bodies and colliders cannot be added or removed while the physics world steps.");
        }
    }

    /// <summary>
    /// The flag and the list go together: a body whose flag is set is not queued again, and
    /// RebuildBody clears the flag.
    /// </summary>
    private void MarkDirty(Rigidbody rb)
    {
        if (rb.World == this && !rb.ShapesDirty)
        {
            rb.ShapesDirty = true;
            _dirtyBodies.Add(rb);
        }
    }

    /// <summary>Re-checks which body every collider and wheel belongs to (after parenting changes) and the write-back order.</summary>
    private void ResolveOwners()
    {
        foreach (var rb in _bodies)
        {
            // Depth counts the parents above: 0 for a body on a root object, 2 for one on a
            // grandchild.
            int depth = 0;
            for (var t = rb.Transform.Parent; t is not null; t = t.Parent)
            {
                depth++;
            }

            rb.Depth = depth;
        }

        // Bodies below another body are written back after it.
        _alwaysSyncDirty = true;
        _nestedCount = 0;
        foreach (var rb in _bodies)
        {
            rb.Nested = false;
            for (var t = rb.Transform.Parent; t is not null; t = t.Parent)
            {
                // One registered body anywhere above is enough, so the walk stops there and the
                // body is counted once.
                if (t.SceneObject.GetComponent<Rigidbody>() is { World: not null } above && above.World == this)
                {
                    rb.Nested = true;
                    _nestedCount++;
                    break;
                }
            }
        }

        // Parents before children, so a child body written after its parent keeps its own physics pose.
        for (int i = 1; i < _bodies.Count; i++)
        {
            // An insertion sort in place, which keeps bodies of equal depth in their order and is
            // quick on a list already nearly sorted. Depths 0, 2, 1: the 2 moves up one place and
            // the 1 goes into the gap, giving 0, 1, 2.
            var x = _bodies[i];
            int k = i - 1;
            while (k >= 0 && _bodies[k].Depth > x.Depth)
            {
                _bodies[k + 1] = _bodies[k];
                k--;
            }

            _bodies[k + 1] = x;
        }

        CheckOwners(_staticColliders);
        foreach (var rb in _bodies.ToArray())
        {
            CheckOwners(rb.Colliders);
            // Wheels are kept apart from the body's Colliders, so CheckOwners does not see them.
            // The copy is needed because Detach takes the wheel out of rb.Wheels.
            foreach (var w in rb.Wheels.ToArray())
            {
                if (FindOwner(w) != rb)
                {
                    Detach(w);
                    Attach(w);
                }
            }

            // A child collider moved between parents keeps its body but sits elsewhere in it.
            MarkDirty(rb);
        }

        // Wheels still without a body try again; Attach leaves them as they are if there is none
        // above.
        foreach (var w in _wheels)
        {
            if (w.Body is null)
            {
                Attach(w);
            }
        }
    }

    private void CheckOwners(List<Collider> list)
    {
        // Runs backwards because Detach removes the entry from this same list, and Attach may
        // append it again at the end.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count)
            {
                continue;
            }

            var c = list[i];
            // A static collider has a null Body, so one newly parented under a body differs here
            // and moves into it, while scenery with no body above stays untouched.
            if (FindOwner(c) != c.Body)
            {
                Detach(c);
                Attach(c);
            }
        }
    }

    /// <summary>
    /// Walks up from the collider's own object. A rigidbody without a handle is passed over, so its
    /// colliders go to the next body above.
    /// </summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.Handle is not null)
            {
                return rb;
            }
        }

        return null;
    }

    /// <summary>
    /// Gives a collider its place: under the body found above it, in a body prepared earlier, or in
    /// a new static one. It must not be attached already, so callers detach first.
    /// </summary>
    private void Attach(Collider c)
    {
        var rb = FindOwner(c);
        if (rb is not null && rb.World == this)
        {
            if (_prepared.Count > 0)
            {
                DiscardPrepared(c);
            }

            AttachTo(c, rb);
            // Without shapes the body's mass and centre stay as they are, so there is nothing to
            // rebuild.
            if (!c.HasShapes)
            {
                return;
            }

            // Shapes are needed at once so a query in the same frame sees them.
            if (rb.ShapesDirty)
            {
                // The rebuild follows right away, so the queued one is dropped rather than done
                // twice.
                _dirtyBodies.Remove(rb);
            }

            RebuildBody(rb);
            return;
        }

        if (c is WheelCollider)
        {
            return;
        }

        if (TakePrepared(c) is { } prepared)
        {
            // The shapes are already in the world and listed under this collider, so only the tag,
            // the lists and the finishing are left.
            prepared.Tag = c;
            c.StaticBody = prepared;
            _staticColliders.Add(c);
            FinishStatic(c, prepared);
            return;
        }

        var b = _world.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Tag = c;
        c.StaticBody = b;
        _staticColliders.Add(c);
        BuildStatic(c);
    }

    /// <summary>
    /// Bookkeeping only: no shapes are made, so the caller has to see to a RebuildBody.
    /// </summary>
    private static void AttachTo(Collider c, Rigidbody rb)
    {
        c.Body = rb;
        if (c is WheelCollider w)
        {
            rb.Wheels.Add(w);
        }
        else
        {
            rb.Colliders.Add(c);
            if (c.SceneObject != rb.SceneObject)
            {
                // Counts colliders on objects other than the body's own; Detach must take off what
                // is added here.
                rb.ChildColliderCount++;
                rb.World?.OnChildCollidersChanged();
            }
        }
    }

    /// <summary>
    /// Undoes Attach for either kind of owner but leaves the collider registered, so it can be
    /// attached elsewhere.
    /// </summary>
    private void Detach(Collider c)
    {
        if (c.Body is { } rb)
        {
            // Remove returns false for a wheel, which was not in this list, so the child count
            // stays right.
            if (rb.Colliders.Remove(c) && c.SceneObject != rb.SceneObject)
            {
                rb.ChildColliderCount--;
                OnChildCollidersChanged();
            }

            if (c is WheelCollider w)
            {
                rb.Wheels.Remove(w);
            }

            if (c.Shapes.Count > 0 && rb.Handle is { } b)
            {
                // Contacts are ended first, while the shapes can still be traced to their
                // collider.
                ForgetContactsOf(b);
                foreach (var s in c.Shapes)
                {
                    _shapeOwners.Remove(s.ShapeId);
                    // Preserve leaves mass and inertia alone for each shape; MarkDirty below has
                    // them worked out once for the whole body.
                    b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                }

                c.Shapes.Clear();
                MarkDirty(rb);
            }

            c.Shapes.Clear();
            c.Body = null;
        }

        if (c.StaticBody is { } sb)
        {
            foreach (var s in c.Shapes)
            {
                // The shapes leave the world together with their body, so they only need to be
                // unlisted.
                _shapeOwners.Remove(s.ShapeId);
            }

            c.Shapes.Clear();
            ForgetContactsOf(sb);
            _world.Remove(sb);
            c.StaticBody = null;
            _staticColliders.Remove(c);
            _dirtyStatics.Remove(c);
        }
    }

    /// <summary>
    /// Builds a static collider's shapes anew in its existing body, which must not be null. Old
    /// shapes are unlisted and removed first.
    /// </summary>
    private void BuildStatic(Collider c)
    {
        var b = c.StaticBody!;
        if (c.Shapes.Count > 0)
        {
            ForgetContactsOf(b);
        }

        foreach (var s in c.Shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
            b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }

        c.Shapes.Clear();
        var t = c.Transform;
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        // The body sits at the collider's own pose, so the shapes need no offset or turn. Scale is
        // built into them without its sign: (-2,1,1) is built as (2,1,1).
        c.BuildShapes(new ShapeFrame(c, Vector3.Zero, Quaternion.Identity, Vector3.Abs(t.LossyScale), c.Shapes));
        AddShapes(b, c);
        FinishStatic(c, b);
    }

    /// <summary>A static body whose shapes are in: the pose it was built at, its material, asleep.</summary>
    private void FinishStatic(Collider c, RigidBody b)
    {
        var t = c.Transform;
        c.SeenPosition = t.Position;
        c.SeenRotation = t.Rotation;
        c.SeenTransformVersion = t.Version;
        b.Friction = c.SolverFriction;
        b.Restitution = c.SolverRestitution;
        // Records what the body was built with, so a later comparison sees only newer changes.
        c.SeenMaterialVersion = c.Material?.Version ?? 0;

        // New or reshaped: triggers near it look again.
        _movedStatics.Add(c);

        // A static body cannot move on its own: asleep from the start, or thousands of them sit in Jitter's active
        // set for its whole deactivation time after a map is built.
        b.SetActivationState(false);
    }

    /// <summary>
    /// Puts the collider's finished shapes into the body and lists their owner. Mass is left as it
    /// was, so a moving body needs its mass set by the caller.
    /// </summary>
    private void AddShapes(RigidBody b, Collider c)
    {
        if (c.Shapes.Count == 0)
        {
            return;
        }

        b.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        ShapesAdded += c.Shapes.Count;
        foreach (var s in c.Shapes)
        {
            _shapeOwners[s.ShapeId] = c;
        }
    }

    /// <summary>Rebuilds a body's shapes from its colliders, its centre of mass, mass and inertia; keeps its velocity.</summary>
    private void RebuildBody(Rigidbody rb)
    {
        rb.ShapesDirty = false;
        if (rb.Handle is not { } b)
        {
            return;
        }

        // Removing shapes drops their contacts without an end callback: end them here, so none is left dangling.
        ForgetContactsOf(b);
        // Everything goes out before the new centre of mass is known, as every shape is placed
        // relative to that centre.
        foreach (var c in rb.Colliders)
        {
            foreach (var s in c.Shapes)
            {
                _shapeOwners.Remove(s.ShapeId);
                b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }

            c.Shapes.Clear();
        }

        var t = rb.Transform;
        Vector3 origin = t.Position;
        Quaternion rot = t.Rotation;
        Quaternion inv = Quaternion.Inverse(rot);
        Vector3 bodyScale = Vector3.Abs(t.LossyScale);

        // First in the object's frame to find the centre of mass, then again around it.
        Vector3 com = rb.HasExplicitCenterOfMass ? rb.CenterOfMass * bodyScale : Vector3.Zero;
        if (!rb.HasExplicitCenterOfMass)
        {
            float volume = 0f;
            Vector3 sum = Vector3.Zero;
            foreach (var c in rb.Colliders)
            {
                // Triggers have no weight and must not pull the centre towards them.
                if (c.IsTrigger)
                {
                    continue;
                }

                _shapeScratch.Clear();
                BuildInFrame(c, origin, inv, Vector3.Zero, _shapeScratch);
                foreach (var s in _shapeScratch)
                {
                    // Jitter works with unit density here, so m is the shape's volume. Volume 1 at
                    // x = 0 and volume 3 at x = 4 give a sum of 12 over 4, a centre at x = 3.
                    s.CalculateMassInertia(out _, out JVector sc, out float m);
                    if (m > 0f && float.IsFinite(m))
                    {
                        volume += m;
                        sum += (Vector3)sc * m;
                    }
                }
            }

            // With nothing solid to weigh, the centre is the object's own origin.
            com = volume > 0f ? sum / volume : Vector3.Zero;
            // Kept without the scale, like an explicit centre of mass. A zero scale on an axis
            // cannot be divided out, so the scaled value is stored then.
            rb.AutoCenterOfMass = bodyScale.X > 0 && bodyScale.Y > 0 && bodyScale.Z > 0 ? com / bodyScale : com;
        }

        // Joints hold points fixed to the body's centre of mass: when it moves (a collider switched off or on), they
        // are rebuilt from their scene anchors, or they would hold the car by a point metres off its hitch.
        if (Vector3.DistanceSquared(rb.ComLocalScaled, com) > 1e-8f)
        {
            foreach (var j in _joints)
            {
                if (j.Owner == rb || j.BuiltConnected == rb)
                {
                    j.Dirty = true;
                }
            }
        }

        rb.ComLocalScaled = com;
        foreach (var c in rb.Colliders)
        {
            BuildInFrame(c, origin, inv, com, c.Shapes);
        }

        // Jitter's position is the centre of mass, not the object's origin. With the origin at
        // (10,0,0), a centre of (0,0,1) and a quarter turn about Y, the body stands at (11,0,0).
        // SeenPosition below keeps the object's own origin.
        b.Position = origin + Vector3.Transform(com, rot);
        b.Orientation = rot;
        rb.SeenPosition = origin;
        rb.SeenRotation = rot;
        rb.SeenTransformVersion = t.Version;

        // Mass and inertia come from the solid shapes only; trigger shapes are added after.
        foreach (var c in rb.Colliders)
        {
            if (!c.IsTrigger)
            {
                AddShapes(b, c);
            }
        }

        if (HasVolume(rb))
        {
            // Spreads the set mass over the solid shapes added so far, which is why the triggers
            // must wait until after this.
            b.SetMassInertia(rb.Mass);
        }
        else
        {
            // Without solid volume the body gets the inertia of a solid ball of radius 0.5, 2/5 of
            // mass times radius squared: a mass of 10 gives 1 on each axis. This covers bodies
            // with no colliders, only triggers or only triangles.
            float i = 0.4f * rb.Mass * 0.25f;
            b.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), rb.Mass, setAsInverse: false);
        }

        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger)
            {
                AddShapes(b, c);
            }
        }

        // A Jitter body has one friction and one restitution, so the first solid collider speaks
        // for them all; without one, 0.6 and 0 apply.
        var first = rb.Colliders.Find(static c => !c.IsTrigger);
        b.Friction = first?.SolverFriction ?? 0.6f;
        b.Restitution = first?.SolverRestitution ?? 0f;
        foreach (var c in rb.Colliders)
        {
            c.SeenMaterialVersion = c.Material?.Version ?? 0;
            c.SeenTransformVersion = c.Transform.Version;
            c.SeenPosition = c.Transform.Position;
            c.SeenRotation = c.Transform.Rotation;
        }

        b.SetActivationState(true);
    }

    /// <summary>
    /// Triangles are surfaces without volume, so a body made only of them cannot get its inertia
    /// from its shapes.
    /// </summary>
    private static bool HasVolume(Rigidbody rb)
    {
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger)
            {
                continue;
            }

            foreach (var s in c.Shapes)
            {
                if (s is not TriangleShape)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Appends the collider's shapes to the output, placed relative to the body's centre of mass.
    /// With the body unrotated at x = 10, the collider at x = 12 and a centre of 0.5, the offset is
    /// 1.5. A first pass with a zero centre gives the positions that the centre is worked out from.
    /// </summary>
    private static void BuildInFrame(Collider c, Vector3 origin, Quaternion inv, Vector3 com, List<RigidBodyShape> output)
    {
        var ct = c.Transform;
        Vector3 rel = Vector3.Transform(ct.Position - origin, inv) - com;
        // Normalized because rounding in the product would otherwise leave a quaternion that is
        // not quite of unit length.
        Quaternion relRot = Quaternion.Normalize(inv * ct.Rotation);
        c.BuildShapes(new ShapeFrame(c, rel, relRot, Vector3.Abs(ct.LossyScale), output));
    }

    /// <summary>
    /// Leaves the joint listed and ready to be built again; BuildJoint itself calls this first, and
    /// after a failed build.
    /// </summary>
    private void RemoveConstraints(Joint j)
    {
        // Bodies held still by the joint must notice that it is gone.
        j.Owner?.Handle?.SetActivationState(true);
        j.BuiltConnected?.Handle?.SetActivationState(true);
        foreach (var c in j.Constraints)
        {
            // A constraint Jitter no longer holds must not be removed a second time; it is just
            // dropped from the list.
            if (c.IsValid)
            {
                _world.Remove(c);
            }
        }

        j.Constraints.Clear();
        j.BuiltWithoutConstraints = false;
        // Cleared only after the wake-up above, which still needs to reach that body.
        j.BuiltConnected = null;
        j.OnRemoved();
    }
}
