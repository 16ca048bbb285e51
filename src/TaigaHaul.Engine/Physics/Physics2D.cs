using System.Numerics;

namespace TaigaHaul.Engine.Physics;

/// <summary>
/// Queries in the X/Y plane for top-down maps kept in that plane: rays run at Z = 0 and circles test the whole
/// line through them along Z, against the same colliders as <see cref="Physics"/>.
/// </summary>
public static class Physics2D
{
    /// <summary>Nearest collider along a ray in the X/Y plane.</summary>
    public static bool Raycast(Vector2 origin, Vector2 direction, out RaycastHit hit, float distance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers) =>
        Physics.Raycast(new Vector3(origin, 0f), new Vector3(direction, 0f), out hit, distance, layerMask);

    /// <summary>Colliders overlapping a circle in the X/Y plane.</summary>
    public static Collider[] OverlapCircleAll(Vector2 point, float radius, int layerMask = Layers.DefaultRaycastLayers)
    {
        var list = new List<Collider>();
        PhysicsWorld.Current?.OverlapCircle(point, radius, layerMask, Physics.Hits(QueryTriggerInteraction.UseGlobal), list);
        return [.. list];
    }

    public static Collider? OverlapCircle(Vector2 point, float radius, int layerMask = Layers.DefaultRaycastLayers)
    {
        var all = OverlapCircleAll(point, radius, layerMask);
        return all.Length > 0 ? all[0] : null;
    }
}
