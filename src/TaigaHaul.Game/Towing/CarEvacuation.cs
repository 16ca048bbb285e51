using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Towing;

/// <summary>
/// A broken-down car to be towed away. Coupled, it is a free body without its halo; uncoupled, the halo shows and
/// the body freezes (kinematic) 2 s later. A hard knock, not against a log, raises <see cref="CollisionHappened"/>.
/// </summary>
public sealed class CarEvacuation : Behaviour
{
    public const float HardCollisionSpeed = 6f;

    /// <summary>The marker shown while the car is not towed.</summary>
    public SceneObject? halo;

    /// <summary>Where a grapple or hook attaches to this car.</summary>
    public SceneObject? hookPos;

    /// <summary>Hard collisions are ignored while this is set (see <see cref="DamageBlocker"/>).</summary>
    public bool block;

    private Rigidbody? rb;

    public event Action? CollisionHappened;

    public EvacuationState State { get; set; } = EvacuationState.Decoupled;

    public void ChangeState(EvacuationState newState)
    {
        Log.Info("CarNewState " + newState);
        State = newState;
        if (newState == EvacuationState.Coupled)
        {
            if (rb is not null)
            {
                rb.IsKinematic = false;
            }

            halo?.SetActive(false);
        }
        else
        {
            // Never cancelled: the hitch refuses a new coupling for 3 s after an uncoupling.
            Invoke(SetRigidbody, 2f);
            halo?.SetActive(true);
        }
    }

    public void SetRigidbody()
    {
        if (rb is not null)
        {
            rb.IsKinematic = true;
        }
    }

    public void DamageBlocker()
    {
        block = true;
        Invoke(DeactivateBlock, 5f);
    }

    public void DeactivateBlock() => block = false;

    protected override void Awake() => rb = GetComponent<Rigidbody>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0 || collision.RelativeVelocity.Length() < HardCollisionSpeed || block)
        {
            return;
        }

        if (collision.SceneObject is { } other && other.Name.Contains("Log", StringComparison.Ordinal))
        {
            return;
        }

        CollisionHappened?.Invoke();
    }
}
