using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>
/// What a collision callback receives, seen from the receiving object: the other collider, its body, the contact
/// points and how fast the two met. Valid during the callback; copy what you keep.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[4];

    /// <summary>The other collider.</summary>
    public Collider? Collider { get; internal set; }

    /// <summary>The receiver's own collider in this contact.</summary>
    public Collider? ThisCollider { get; internal set; }

    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public SceneObject? SceneObject => Collider is { } c && Component.IsAlive(c) ? c.SceneObject : null;

    public Transform? Transform => SceneObject?.Transform;

    /// <summary>Velocity of the other side relative to this one at the first touch (enter) or now (stay).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total impulse of the contact's last step, in newton-seconds.</summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount { get; internal set; }

    /// <summary>The contact points of this step (at most four).</summary>
    public ReadOnlySpan<ContactPoint> Contacts => _contacts.AsSpan(0, ContactCount);

    public ContactPoint GetContact(int index) => (uint)index < (uint)ContactCount ? _contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal ContactPoint[] ContactBuffer => _contacts;
}
