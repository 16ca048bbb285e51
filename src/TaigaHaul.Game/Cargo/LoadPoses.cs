using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Game.Cargo;

/// <summary>
/// Records and puts back the poses of a mounted load: a trailer relative to its vehicle, and the logs of its set
/// relative to their own parents. Only logs 0 to n - 2 are kept; the last log keeps whatever pose it has.
/// </summary>
public static class LoadPoses
{
    /// <summary>The trailer's pose relative to its parent (identity when there is no trailer).</summary>
    public static (Vector3 Position, Quaternion Rotation) RecordTrailer(SceneObject? trailer) =>
        SceneObject.IsAlive(trailer) ? (trailer!.Transform.LocalPosition, trailer.Transform.LocalRotation) : (Vector3.Zero, Quaternion.Identity);

    /// <summary>Fills one slot per log; slots 0 to n - 2 get the log's pose and its parent, the last stays empty.</summary>
    public static void RecordLogs(SceneObject?[] logs, out Vector3[] positions, out Quaternion[] rotations, out Transform?[] parents)
    {
        positions = new Vector3[logs.Length];
        rotations = new Quaternion[logs.Length];
        parents = new Transform?[logs.Length];
        for (int i = 0; i < logs.Length; i++)
        {
            rotations[i] = Quaternion.Identity;
        }

        for (int i = 0; i < logs.Length - 1; i++)
        {
            if (SceneObject.IsAlive(logs[i]))
            {
                var t = logs[i]!.Transform;
                (positions[i], rotations[i], parents[i]) = (t.LocalPosition, t.LocalRotation, t.Parent);
            }
        }
    }

    public static void RestoreTrailer(SceneObject? trailer, Vector3 position, Quaternion rotation)
    {
        if (!SceneObject.IsAlive(trailer))
        {
            return;
        }

        trailer!.Transform.LocalPosition = position;
        trailer.Transform.LocalRotation = rotation;
        Still(trailer);
    }

    /// <summary>
    /// Puts logs 0 to n - 2 back. A log that lay on a bed was carried under the bed's volume, so it goes back under
    /// the parent it had when the poses were recorded before its local pose means anything.
    /// </summary>
    public static void RestoreLogs(SceneObject?[] logs, Vector3[] positions, Quaternion[] rotations, Transform?[] parents)
    {
        int n = Math.Min(logs.Length - 1, Math.Min(positions.Length, Math.Min(rotations.Length, parents.Length)));
        for (int i = 0; i < n; i++)
        {
            if (!SceneObject.IsAlive(logs[i]))
            {
                continue;
            }

            var t = logs[i]!.Transform;
            if (parents[i] is { } parent && SceneObject.IsAlive(parent.SceneObject) && t.Parent != parent)
            {
                t.SetParent(parent, false);
            }

            t.LocalPosition = positions[i];
            t.LocalRotation = rotations[i];
            Still(logs[i]!);
        }
    }

    public static void SetActive(SceneObject?[] logs, bool on)
    {
        foreach (var log in logs)
        {
            if (SceneObject.IsAlive(log))
            {
                log!.SetActive(on);
            }
        }
    }

    private static void Still(SceneObject o)
    {
        if (o.GetComponent<Rigidbody>() is { IsKinematic: false } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}
