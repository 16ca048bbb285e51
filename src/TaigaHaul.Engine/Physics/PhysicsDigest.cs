using System.Numerics;

namespace TaigaHaul.Engine.Physics;

/// <summary>
/// A fingerprint of bodies' exact poses and motions (FNV-1a over the bits of position, rotation, velocity and
/// spin), so two plays of the same scene can be compared: the same scene with the same input must step alike.
/// </summary>
public static class PhysicsDigest
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    /// <summary>One body's fingerprint as physics has it now.</summary>
    public static ulong Of(Rigidbody body)
    {
        ulong h = Offset;
        Mix(ref h, body.Position);
        Mix(ref h, body.Velocity);
        Mix(ref h, body.AngularVelocity);
        var q = body.Rotation;
        Mix(ref h, new Vector3(q.X, q.Y, q.Z));
        Mix(ref h, q.W);
        return h;
    }

    /// <summary>Every body of the world in the order they joined it, folded into one value.</summary>
    public static ulong Of(PhysicsWorld world)
    {
        ulong h = Offset;
        foreach (var body in world.Bodies)
        {
            h = (h ^ Of(body)) * Prime;
        }

        return h;
    }

    private static void Mix(ref ulong h, Vector3 v)
    {
        Mix(ref h, v.X);
        Mix(ref h, v.Y);
        Mix(ref h, v.Z);
    }

    /// <summary>Folds a vector's exact bits into a running fingerprint (for fingerprints of other state).</summary>
    internal static ulong Mix(ulong h, Vector3 v)
    {
        Mix(ref h, v);
        return h;
    }

    private static void Mix(ref ulong h, float f) => h = (h ^ (uint)BitConverter.SingleToInt32Bits(f)) * Prime;
}
