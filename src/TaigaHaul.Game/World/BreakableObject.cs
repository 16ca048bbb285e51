using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Game.World;

/// <summary>
/// A prop that stands fixed (fence section, sign, bin) until a "Breaker" volume — a vehicle's bumper — touches it:
/// then, once only, it becomes a loose body of mass 100 with angular drag 5 under gravity and is kicked with an
/// impulse of <see cref="destrucitonForce"/>. The kick goes the way the breaker moves (straight away from it when
/// it stands), a little upward and above the middle, so a section is thrown ahead of the bumper and topples.
/// </summary>
public sealed class BreakableObject : Behaviour
{
    public const float BrokenMass = 100f;
    public const float BrokenAngularDrag = 5f;

    /// <summary>Impulse given when the prop breaks loose, N·s.</summary>
    public float destrucitonForce;

    /// <summary>Set once the prop has broken loose.</summary>
    public bool blocked;

    /// <summary>Raised once, when the prop breaks loose.</summary>
    public event Action<BreakableObject>? Broken;

    /// <summary>The body the prop got when it broke loose; null while it stands.</summary>
    public Rigidbody? Body { get; private set; }

    /// <summary>Which way a prop at <paramref name="prop"/> is kicked by a breaker at <paramref name="breaker"/> moving at <paramref name="breakerVelocity"/>.</summary>
    public static Vector3 KickDirection(Vector3 prop, Vector3 breaker, Vector3 breakerVelocity)
    {
        var flat = breakerVelocity with { Y = 0f };
        Vector3 along;
        if (flat.LengthSquared() > 0.25f)
        {
            along = Vector3.Normalize(flat);
        }
        else
        {
            var away = (prop - breaker) with { Y = 0f };
            along = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitZ;
        }

        return Vector3.Normalize(along + new Vector3(0f, 0.35f, 0f));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (blocked || !other.SceneObject.CompareTag(WorldTags.Breaker))
        {
            return;
        }

        blocked = true;
        var rb = SceneObject.GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        rb.Mass = BrokenMass;
        rb.AngularDrag = BrokenAngularDrag;
        rb.IsKinematic = false;
        rb.UseGravity = true;
        Body = rb;

        Vector3 middle = Middle();
        Vector3 velocity = other.AttachedRigidbody?.GetPointVelocity(middle) ?? Vector3.Zero;
        Vector3 impulse = KickDirection(middle, other.Bounds.Center, velocity) * destrucitonForce;
        rb.AddForce(impulse, ForceMode.Impulse);

        // Struck above its middle, the prop tips over away from the bumper instead of sliding upright.
        var solid = SolidBounds();
        float lever = solid.Extents.Y * 0.5f;
        rb.AddTorque(Vector3.Cross(new Vector3(0f, lever, 0f), impulse) * 0.5f, ForceMode.Impulse);
        Broken?.Invoke(this);
    }

    private Vector3 Middle() => SolidBounds().Center;

    private Bounds SolidBounds()
    {
        foreach (var c in SceneObject.GetComponents<Collider>())
        {
            if (!c.IsTrigger)
            {
                return c.Bounds;
            }
        }

        return new Bounds(Transform.Position, Vector3.One);
    }
}
