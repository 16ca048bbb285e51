using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>
/// Static colliders put into the world a batch of shapes at a time while their scene is still being built, so a
/// collider of a hundred thousand triangles does not cost one long frame when the scene wakes. Until the collider
/// registers, its body is asleep and its shapes are left out of contacts, triggers and queries; on registering it
/// takes the prepared body as it is, or, if its shape or pose changed since, builds afresh.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<Collider, PreparedStatic> _prepared = [];
    private readonly List<Collider> _preparedOrder = [];

    /// <summary>Shapes put into the world so far (for tests and benchmarks).</summary>
    public long ShapesAdded { get; private set; }

    /// <summary>
    /// One step of preparing an unregistered static collider: builds at most about <paramref name="maxShapes"/> of
    /// its shapes and puts at most <paramref name="maxShapes"/> into the world. True once it is all in (or there is
    /// nothing to prepare: a collider already registered, under a body, or without shapes).
    /// </summary>
    internal bool PrepareStatic(Collider c, int maxShapes)
    {
        if (_disposed || c.World is not null || c.IsDestroyed || !c.HasShapes || c.GetComponentInParent<Rigidbody>(includeInactive: true) is not null)
        {
            return true;
        }

        maxShapes = Math.Max(1, maxShapes);
        if (!_prepared.TryGetValue(c, out var p) || !p.Matches(c))
        {
            if (p is not null)
            {
                RemovePrepared(p);
            }

            var t = c.Transform;
            var b = _world.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Position = t.Position;
            b.Orientation = t.Rotation;
            b.SetActivationState(false);
            p = new PreparedStatic(b, t.Position, t.Rotation, Vector3.Abs(t.LossyScale), c.ShapeVersion);
            p.Building = c.BuildShapesInParts(new ShapeFrame(c, Vector3.Zero, Quaternion.Identity, p.Scale, p.Shapes)).GetEnumerator();
            if (_prepared.TryAdd(c, p))
            {
                _preparedOrder.Add(c);
            }
            else
            {
                _prepared[c] = p;
            }
        }

        int built = p.Shapes.Count;
        while (p.Building is not null && p.Shapes.Count - built < maxShapes)
        {
            if (!p.Building.MoveNext())
            {
                p.Building.Dispose();
                p.Building = null;
            }
            else if (p.Building.Current == 0)
            {
                // A part that made no shapes did the heavy set-up (a whole mesh): enough for this step.
                break;
            }
        }

        int end = Math.Min(p.Shapes.Count, p.Added + maxShapes);
        for (int i = p.Added; i < end; i++)
        {
            p.Body.AddShape(p.Shapes[i], MassInertiaUpdateMode.Preserve);

            // Known ahead (a terrain's hundred thousand entries were 10 ms of the wake); no contact can name them
            // before the collider registers, as the broad phase leaves its shapes out until then.
            _shapeOwners[p.Shapes[i].ShapeId] = c;
        }

        ShapesAdded += end - p.Added;
        p.Added = end;
        p.Body.SetActivationState(false);
        return p.Building is null && p.Added == p.Shapes.Count;
    }

    /// <summary>
    /// Prepares every static collider of the scene being built that will register when it wakes, in the order they
    /// were made, about <paramref name="maxShapes"/> shapes or <paramref name="maxColliders"/> colliders a step: the
    /// wake then takes thousands of bodies ready-made, and the world has put them to sleep before the first step of
    /// play. Yields once per step; ends at once when no scene is being built.
    /// </summary>
    internal IEnumerable<int> PrepareSceneStatics(int maxShapes, int maxColliders)
    {
        if (Runtime.Current is not { Scenes.Building: { } scene } rt)
        {
            yield break;
        }

        int colliders = 0;
        long shapes = ShapesAdded;
        foreach (var c in rt.FindObjectsOfType<Collider>(includeInactive: true))
        {
            if (c.SceneObject.Scene != scene || !c.IsEnabledSelf || !WillBeActive(c.SceneObject))
            {
                continue;
            }

            while (!PrepareStatic(c, maxShapes))
            {
                yield return colliders;
                (colliders, shapes) = (0, ShapesAdded);
            }

            if (++colliders >= maxColliders || ShapesAdded - shapes >= maxShapes)
            {
                yield return colliders;
                (colliders, shapes) = (0, ShapesAdded);
            }
        }
    }

    // Active flags are only worked out when the scene wakes.
    private static bool WillBeActive(SceneObject o)
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The static body prepared for a collider that registers now, if it is complete and still fits it.</summary>
    private RigidBody? TakePrepared(Collider c)
    {
        if (!_prepared.Remove(c, out var p))
        {
            return null;
        }

        _preparedOrder.Remove(c);

        if (p.Building is null && p.Added == p.Shapes.Count && p.Matches(c))
        {
            c.Shapes.AddRange(p.Shapes);
            return p.Body;
        }

        p.Building?.Dispose();
        RemovePrepared(p);
        return null;
    }

    /// <summary>A collider that registers under a body after all leaves its prepared static body unused.</summary>
    private void DiscardPrepared(Collider c)
    {
        if (_prepared.Remove(c, out var p))
        {
            _preparedOrder.Remove(c);
            p.Building?.Dispose();
            RemovePrepared(p);
        }
    }

    /// <summary>A scene destroyed before it woke leaves prepared bodies behind: take them out.</summary>
    private void DropDestroyedPrepared()
    {
        // In the order they were prepared: removing a body reorders Jitter's list, and the solver follows that order.
        for (int i = _preparedOrder.Count - 1; i >= 0; i--)
        {
            var c = _preparedOrder[i];
            if (c.IsDestroyed && _prepared.Remove(c, out var p))
            {
                p.Building?.Dispose();
                RemovePrepared(p);
                _preparedOrder.RemoveAt(i);
            }
        }
    }

    /// <summary>A prepared body that will not be used: out of the world, its shapes' owners forgotten.</summary>
    private void RemovePrepared(PreparedStatic p)
    {
        for (int i = 0; i < p.Added; i++)
        {
            _shapeOwners.Remove(p.Shapes[i].ShapeId);
        }

        _world.Remove(p.Body);
    }

    private sealed class PreparedStatic(RigidBody body, Vector3 position, Quaternion rotation, Vector3 scale, int shapeVersion)
    {
        public RigidBody Body { get; } = body;

        public Vector3 Scale { get; } = scale;

        public List<RigidBodyShape> Shapes { get; } = [];

        public IEnumerator<int>? Building { get; set; }

        public int Added { get; set; }

        public bool Matches(Collider c)
        {
            var t = c.Transform;
            return c.ShapeVersion == shapeVersion && t.Position == position && t.Rotation == rotation && Vector3.Abs(t.LossyScale) == Scale;
        }
    }
}
