/*
 * Answers ray, sphere sweep and overlap queries against Jitter's dynamic tree and reports the
 * colliders that own the shapes found. A query calls EnsureBuilt, so pending changes to bodies and
 * shapes count, and SetQuery, which stores the mask, the trigger choice and the ignored body in
 * fields. QueryAccepts reads those fields for every candidate shape. Those fields, the scratch
 * collections and the probe shapes are shared between calls, so one query must finish before the
 * next starts, and two threads must not query the same world at once.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TaigaHaul.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// About 3e-4 units long, with a different amount on each axis, so the second ray leaves an
    /// edge that runs along any one axis.
    /// </summary>
    private static readonly Vector3 s_edgeNudge = new(1.7e-4f, 1.1e-4f, 2.3e-4f);
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private static readonly Comparison<RaycastHit> s_byDistance = static (a, b) => a.Distance.CompareTo(b.Distance);
    private readonly List<IDynamicTreeProxy> _queryScratch = new(64);
    /// <summary>
    /// Nearest hit so far per collider, as one collider can own many shapes along the same ray.
    /// </summary>
    private readonly Dictionary<Collider, RaycastHit> _bestHits = [];
    private readonly List<RaycastHit> _hitScratch = [];
    private readonly HashSet<Collider> _colliderScratch = [];
    private readonly SphereShape _probeSphere = new(1f);
    private readonly CylinderShape _probeCylinder = new(10000f, 1f);
    private int _qMask;
    private bool _qTriggers;
    private RigidBody? _qIgnore;

    /// <summary>
    /// The direction may have any usable length: it is normalized before the cast, so maxDistance
    /// and the hit's distance are in world units.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool includeTriggers, out RaycastHit hit)
    {
        hit = default;
        if (!Valid(origin, direction) || maxDistance <= 0f)
        {
            return false;
        }

        EnsureBuilt();
        SetQuery(mask, includeTriggers, null);
        return RayNearest(origin, Vector3.Normalize(direction), maxDistance, out hit, out _);
    }

    /// <summary>
    /// Returns a fresh array, so the result stays valid when the next query reuses the scratch
    /// list.
    /// </summary>
    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool includeTriggers)
    {
        CollectHits(origin, direction, maxDistance, mask, includeTriggers);
        return [.. _hitScratch];
    }

    /// <summary>The nearest hits (one per collider) written into the buffer, nearest first: how many.</summary>
    internal int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int mask, bool includeTriggers)
    {
        CollectHits(origin, direction, maxDistance, mask, includeTriggers);
        // The list is sorted by now, so a short buffer loses the farthest hits: five hits and room
        // for two give the two nearest. Entries past the returned count keep their old content.
        int n = Math.Min(results.Length, _hitScratch.Count);
        _hitScratch.CopyTo(0, results, 0, n);
        return n;
    }

    /// <summary>Every collider's nearest hit along the ray into the scratch list, nearest first.</summary>
    private void CollectHits(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool includeTriggers)
    {
        _bestHits.Clear();
        _hitScratch.Clear();
        if (!Valid(origin, direction) || maxDistance <= 0f)
        {
            return;
        }

        EnsureBuilt();
        SetQuery(mask, includeTriggers, null);
        Vector3 dir = Vector3.Normalize(direction);
        _queryScratch.Clear();
        JVector o = origin;
        JVector d = dir;
        // This tree query takes no length, so shapes beyond maxDistance come back too and are
        // dropped by the lambda test below.
        _world.DynamicTree.Query(_queryScratch, o, d);
        foreach (var proxy in _queryScratch)
        {
            if (!QueryAccepts(proxy) || proxy is not RigidBodyShape shape)
            {
                continue;
            }

            // With a unit direction lambda is the distance itself. Zero lambda together with a
            // zero normal means the ray starts inside the shape, which does not count as a hit,
            // the same rule as in RayPostFilter.
            if (shape.RayCast(o, d, out JVector n, out float lambda) && lambda <= maxDistance && !(lambda == 0f && n.LengthSquared() == 0f))
            {
                var owner = ((IOwnedShape)proxy).Owner;
                // If two shapes of one collider are hit at 7 and then at 4, the second replaces
                // the first; a later hit at 5 changes nothing.
                if (!_bestHits.TryGetValue(owner, out var prev) || lambda < prev.Distance)
                {
                    _bestHits[owner] = new RaycastHit { Point = origin + (dir * lambda), Normal = n, Distance = lambda, Collider = owner };
                }
            }
        }

        foreach (var hit in _bestHits.Values)
        {
            _hitScratch.Add(hit);
        }

        _bestHits.Clear();
        // Hits at equal distance come out in no fixed order, as List.Sort is not stable.
        _hitScratch.Sort(s_byDistance);
    }

    /// <summary>
    /// Every collider along a ray of finite length into <paramref name="results"/> (cleared first, nearest hit of
    /// each collider, in no order): only what the segment's box reaches is looked at, and nothing is allocated.
    /// </summary>
    internal int RaycastAllNonAlloc(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool includeTriggers, List<RaycastHit> results)
    {
        results.Clear();
        if (!Valid(origin, direction) || maxDistance <= 0f)
        {
            return 0;
        }

        EnsureBuilt();
        SetQuery(mask, includeTriggers, null);
        Vector3 dir = Vector3.Normalize(direction);
        Vector3 end = origin + (dir * maxDistance);
        _queryScratch.Clear();
        // Min and Max put the corners in order whichever way the ray points: from (0,0,0) along
        // (0,0,-2) with maxDistance 5, the end is (0,0,-5) and the box spans Z from -5 to 0. A
        // slanted ray has a box much wider than itself, hence the exact ray test that follows.
        _world.DynamicTree.Query(_queryScratch, new JBoundingBox(Vector3.Min(origin, end), Vector3.Max(origin, end)));
        JVector o = origin;
        JVector d = dir;
        foreach (var proxy in _queryScratch)
        {
            if (!QueryAccepts(proxy) || proxy is not RigidBodyShape shape)
            {
                continue;
            }

            if (!shape.RayCast(o, d, out JVector n, out float lambda) || lambda > maxDistance || (lambda == 0f && n.LengthSquared() == 0f))
            {
                continue;
            }

            var owner = ((IOwnedShape)proxy).Owner;
            var hit = new RaycastHit { Point = origin + (dir * lambda), Normal = n, Distance = lambda, Collider = owner };
            int known = -1;
            // A linear search instead of a dictionary, so its cost grows with the number of
            // different colliders already hit.
            for (int i = 0; i < results.Count; i++)
            {
                if (results[i].Collider == owner)
                {
                    known = i;
                    break;
                }
            }

            if (known < 0)
            {
                results.Add(hit);
            }
            else if (lambda < results[known].Distance)
            {
                results[known] = hit;
            }
        }

        return results.Count;
    }

    /// <summary>
    /// Sweeps a sphere and reports the first collider it meets. A zero maxDistance is let through
    /// here, unlike in the ray queries, while a zero or negative radius finds nothing.
    /// </summary>
    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, bool includeTriggers, out RaycastHit hit)
    {
        hit = default;
        if (!Valid(origin, direction) || radius <= 0f || maxDistance < 0f)
        {
            return false;
        }

        EnsureBuilt();
        SetQuery(mask, includeTriggers, null);
        Vector3 dir = Vector3.Normalize(direction);
        JVector o = origin;
        JVector d = dir;
        if (!_world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, _sweepPost, out var proxy, out _, out JVector pointB, out JVector normal, out float lambda))
        {
            return false;
        }

        var owner = ((IOwnedShape)proxy!).Owner;
        hit = new RaycastHit { Point = pointB, Normal = -(Vector3)normal, Distance = lambda, Collider = owner };
        // The reported normal must face against the sweep. Moving along (1,0,0), a normal that
        // comes out as (1,0,0) has a dot product of 1 and is turned to (-1,0,0).
        if (Vector3.Dot(hit.Normal, dir) > 0f)
        {
            hit.Normal = -hit.Normal;
        }

        return true;
    }

    /// <summary>
    /// Appends to the results without clearing them, and returns only how many this call added.
    /// </summary>
    internal int OverlapSphere(Vector3 center, float radius, int mask, bool includeTriggers, List<Collider> results)
    {
        EnsureBuilt();
        SetQuery(mask, includeTriggers, null);
        // The probe needs a positive size, so a zero radius is tested as a tiny sphere of 1e-4.
        _probeSphere.Radius = MathF.Max(1e-4f, radius);
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        return Overlap(_probeSphere, JQuaternion.Identity, center, box, results);
    }

    /// <summary>Colliders crossing the vertical line of a circle in the X/Y plane (a long cylinder along Z).</summary>
    internal int OverlapCircle(Vector2 point, float radius, int mask, bool includeTriggers, List<Collider> results)
    {
        EnsureBuilt();
        SetQuery(mask, includeTriggers, null);
        _probeCylinder.Radius = MathF.Max(1e-4f, radius);
        _probeCylinder.Height = 20000f;
        // Jitter's cylinder stands along Y, and a quarter turn about X lays it along Z.
        JQuaternion alongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var center = new Vector3(point, 0f);
        // Z from -10000 to 10000 matches the probe's height of 20000 around Z = 0; change the two
        // together, or the box and the exact test disagree.
        var box = new JBoundingBox(new Vector3(point.X - radius, point.Y - radius, -10000f), new Vector3(point.X + radius, point.Y + radius, 10000f));
        return Overlap(_probeCylinder, alongZ, center, box, results);
    }

    /// <summary>
    /// The box query gives candidates and the narrow phase decides. Generic so that the sphere and
    /// the cylinder probe share one path.
    /// </summary>
    private int Overlap<T>(T probe, JQuaternion orientation, JVector position, JBoundingBox box, List<Collider> results)
        where T : RigidBodyShape
    {
        _queryScratch.Clear();
        _colliderScratch.Clear();
        _world.DynamicTree.Query(_queryScratch, box);
        int added = 0;
        foreach (var proxy in _queryScratch)
        {
            if (!QueryAccepts(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body)
            {
                continue;
            }

            var owner = ((IOwnedShape)proxy).Owner;
            // A collider is remembered only after one of its shapes overlaps, so a miss on one
            // shape does not rule out its others, and a collider with many touching shapes is
            // added once.
            if (_colliderScratch.Contains(owner))
            {
                continue;
            }

            JQuaternion ob = body.Orientation;
            JVector pb = body.Position;
            if (NarrowPhase.Overlap(probe, shape, orientation, ob, position, pb))
            {
                _colliderScratch.Add(owner);
                results.Add(owner);
                added++;
            }
        }

        return added;
    }

    /// <summary>
    /// Must run before a tree query or cast, as the values of the previous query stay in place
    /// until they are overwritten.
    /// </summary>
    private void SetQuery(int mask, bool includeTriggers, RigidBody? ignore)
    {
        _qMask = mask;
        _qTriggers = includeTriggers;
        _qIgnore = ignore;
    }

    private bool QueryAccepts(IDynamicTreeProxy proxy)
    {
        // The ignored body first: a wheel's ray starts against its own body's shapes.
        if (_qIgnore is not null && proxy is RigidBodyShape s && s.RigidBody == _qIgnore)
        {
            return false;
        }

        if (proxy is not IOwnedShape o)
        {
            return false;
        }

        // A collider prepared before its scene woke is not there yet.
        Collider c = o.Owner;
        // The mask has one bit per layer: layer 3 gives 1 << 3 = 8, so mask 12 (8 + 4) accepts it
        // and mask 4 does not.
        return c.World == this && (_qTriggers || !c.IsTrigger) && (_qMask & (1 << c.SceneObject.Layer)) != 0;
    }

    /// <summary>Nearest accepted hit; a ray that lands exactly on a mesh edge is cast once more a hair to the side.</summary>
    private bool RayNearest(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit, out IDynamicTreeProxy? proxy)
    {
        hit = default;
        JVector o = origin;
        JVector d = dir;
        if (!_world.DynamicTree.RayCast(o, d, maxDistance, _rayPre, _rayPost, out proxy, out JVector n, out float lambda))
        {
            // A ray that truly misses also pays for this second cast.
            JVector o2 = origin + s_edgeNudge;
            if (!_world.DynamicTree.RayCast(o2, d, maxDistance, _rayPre, _rayPost, out proxy, out n, out lambda))
            {
                return false;
            }
        }

        // Lambda may come from the nudged ray but is applied to the true origin, so the point can
        // lie slightly off the surface.
        hit = new RaycastHit { Point = origin + (dir * lambda), Normal = n, Distance = lambda, Collider = ((IOwnedShape)proxy!).Owner };
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) => QueryAccepts(proxy);

    // A ray that starts inside a collider does not report that collider.
    private bool RayPostFilter(DynamicTree.RayCastResult result) => !(result.Lambda == 0f && result.Normal.LengthSquared() == 0f);

    private bool SweepPreFilter(IDynamicTreeProxy proxy) => QueryAccepts(proxy);

    /// <summary>
    /// Rejects nothing, not even zero distance with a zero normal, which the ray's filter turns
    /// away.
    /// </summary>
    private bool SweepPostFilter(DynamicTree.SweepCastResult result) => true;

    /// <summary>
    /// The direction must be longer than 1e-6, as its squared length is compared with 1e-12;
    /// shorter ones cannot be normalized reliably. Lengths whose square overflows a float, such as
    /// 1e20, are refused, and NaN fails the comparison.
    /// </summary>
    private static bool Valid(Vector3 origin, Vector3 direction) =>
        float.IsFinite(origin.X) && float.IsFinite(origin.Y) && float.IsFinite(origin.Z) && direction.LengthSquared() > 1e-12f && float.IsFinite(direction.LengthSquared());
}
