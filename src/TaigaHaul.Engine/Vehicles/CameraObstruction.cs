using System.Numerics;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Engine.Vehicles;

/// <summary>Keeps a following camera out of hills and walls: pulls it in front of what hides the target and lifts it above the ground.</summary>
public static class CameraObstruction
{
    // Scratch for the two rays each camera casts per frame; one per thread, as engines in tests run side by side.
    [ThreadStatic]
    private static RaycastHit[]? s_hits;

    /// <summary>
    /// Moves <paramref name="wanted"/> towards <paramref name="focus"/> until nothing solid lies between them, then up
    /// until it is <paramref name="clearance"/> metres above the ground below it. Colliders of <paramref name="ignore"/> are skipped.
    /// </summary>
    public static Vector3 Resolve(Vector3 focus, Vector3 wanted, Rigidbody? ignore, int layerMask, float clearance = 0.6f)
    {
        Vector3 offset = wanted - focus;
        float length = offset.Length();
        Vector3 result = wanted;
        if (length > 1e-3f)
        {
            Vector3 dir = offset / length;
            if (FirstHit(focus, dir, length + clearance, ignore, layerMask, out var hit))
            {
                result = focus + (dir * MathF.Max(0.5f, hit.Distance - clearance));
            }
        }

        // Then keep it above the ground under it, so it never looks up from inside a slope.
        const float probe = 60f;
        Vector3 top = result + (Vector3.UnitY * probe);
        if (FirstHit(top, -Vector3.UnitY, probe + 200f, ignore, layerMask, out var ground) && ground.Point.Y + clearance > result.Y)
        {
            result.Y = ground.Point.Y + clearance;
        }

        return result;
    }

    private static bool FirstHit(Vector3 origin, Vector3 dir, float distance, Rigidbody? ignore, int mask, out RaycastHit first)
    {
        first = default;
        float best = float.PositiveInfinity;
        var hits = s_hits ??= new RaycastHit[64];
        int count = Physics.Physics.RaycastNonAlloc(origin, dir, hits, distance, mask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < count; i++)
        {
            var hit = hits[i];
            if (hit.Collider is null || hit.Collider.IsTrigger || hit.Collider is WheelCollider)
            {
                continue;
            }

            if (ignore is not null && hit.Rigidbody == ignore)
            {
                continue;
            }

            // A body the camera would sit inside (a log, a car) is not terrain; only static ground and scenery block.
            if (hit.Rigidbody is not null && !hit.Rigidbody.IsKinematic)
            {
                continue;
            }

            if (hit.Distance < best)
            {
                best = hit.Distance;
                first = hit;
            }
        }

        // The scratch must not keep a scene's colliders alive after it is gone.
        Array.Clear(hits, 0, count);
        return float.IsFinite(best);
    }
}
