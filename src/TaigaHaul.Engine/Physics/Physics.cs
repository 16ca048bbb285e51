using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>
/// Queries and settings of the running host's physics world. Without a running host every query finds nothing.
/// Masks default to every layer but "Ignore Raycast"; triggers are hit unless the query or
/// <see cref="QueriesHitTriggers"/> says otherwise.
/// </summary>
public static class Physics
{
    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers. Default true.</summary>
    public static bool QueriesHitTriggers
    {
        get => !HostState<Settings>.Current.QueriesSkipTriggers;
        set => HostState<Settings>.Current.QueriesSkipTriggers = !value;
    }

    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set
        {
            if (PhysicsWorld.Current is { } w)
            {
                w.Gravity = value;
            }
        }
    }

    /// <summary>
    /// While a scene is built: puts at most <paramref name="maxShapes"/> more of a static collider's shapes into the
    /// world, so a collider of very many shapes can go in across loading frames instead of in the frame the scene
    /// wakes. True once all are in (and at once for a collider that is registered, under a body, or without a host).
    /// The collider takes the prepared shapes when it wakes unchanged; changed or moved, it builds afresh.
    /// </summary>
    public static bool PrepareStatic(Collider collider, int maxShapes) => PhysicsWorld.Current?.PrepareStatic(collider, maxShapes) ?? true;

    /// <summary>
    /// Prepares, a batch a step, every static collider of the scene being built that will register when it wakes
    /// (see <see cref="PrepareStatic"/>); for a staged scene builder to yield between batches.
    /// </summary>
    public static IEnumerable<int> PrepareSceneStatics(int maxShapes, int maxColliders) => PhysicsWorld.Current?.PrepareSceneStatics(maxShapes, maxColliders) ?? [];

    /// <summary>Nearest hit along a ray within maxDistance.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return PhysicsWorld.Current is { } w && w.Raycast(origin, direction, Finite(maxDistance), layerMask, Hits(triggers), out hit);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider along the ray (nearest hit of each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Current?.RaycastAll(origin, direction, Finite(maxDistance), layerMask, Hits(triggers)) ?? [];

    /// <summary>
    /// Like <see cref="RaycastAll(Vector3, Vector3, float, int, QueryTriggerInteraction)"/> without allocating: the
    /// nearest hits go into <paramref name="results"/> (the farther ones are dropped when it is full); returns how many.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Current?.RaycastNonAlloc(origin, direction, results, Finite(maxDistance), layerMask, Hits(triggers)) ?? 0;

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    /// <summary>Every collider along a ray of finite length into a caller's list (cleared first, in no order); returns the count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (PhysicsWorld.Current is { } w)
        {
            return w.RaycastAllNonAlloc(origin, direction, Finite(maxDistance), layerMask, Hits(triggers), results);
        }

        results.Clear();
        return 0;
    }

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Vector3 d = end - start;
        float len = d.Length();
        hit = default;
        return len > 0f && Raycast(start, d / len, out hit, len, layerMask, triggers);
    }

    /// <summary>Sweeps a sphere along the ray; the hit point is on the collider, the distance how far the sphere travelled.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return PhysicsWorld.Current is { } w && w.SphereCast(origin, radius, direction, Finite(maxDistance), layerMask, Hits(triggers), out hit);
    }

    /// <summary>Colliders touching a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        PhysicsWorld.Current?.OverlapSphere(center, radius, layerMask, Hits(triggers), list);
        return [.. list];
    }

    /// <summary>Like <see cref="OverlapSphere"/> into a caller's list (cleared first); returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, List<Collider> results, int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        return PhysicsWorld.Current?.OverlapSphere(center, radius, layerMask, Hits(triggers), results) ?? 0;
    }

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphere(center, radius, layerMask, triggers).Length > 0;

    /// <summary>Stops (or restores) contacts and trigger events between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Layers.IgnoreCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !Layers.Collide(layer1, layer2);

    internal static bool Hits(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    private static float Finite(float d) => float.IsFinite(d) ? d : 1e7f;

    private sealed class Settings
    {
        public bool QueriesSkipTriggers { get; set; }
    }
}
