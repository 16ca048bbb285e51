using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Shared;

/// <summary>
/// Base of every volume that acts on the player: an entry or exit of a vehicle (or the walking player) is one
/// <see cref="OnPlayerEnter"/> or <see cref="OnPlayerExit"/>, however many of its "Player" colliders cross the edge.
/// Other tags are ignored. A subclass that overrides OnDisable calls the base.
/// </summary>
public abstract class PlayerTrigger : Behaviour
{
    public const string PlayerTag = "Player";

    private readonly TriggerArrivals _arrivals = new(PlayerTag);

    /// <summary>Whether a player vehicle is inside now.</summary>
    public bool PlayerInside => _arrivals.Any;

    /// <summary>A player vehicle arrived: the first of its colliders entered. <paramref name="vehicle"/> is its root object.</summary>
    protected virtual void OnPlayerEnter(SceneObject vehicle)
    {
    }

    /// <summary>A player vehicle left: the last of its colliders went out (or was switched off or destroyed).</summary>
    protected virtual void OnPlayerExit(SceneObject vehicle)
    {
    }

    protected sealed override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == PlayerTag && !IsPlayer(TriggerArrivals.VehicleOf(other)))
        {
            return;
        }

        if (_arrivals.Enter(other, out var vehicle))
        {
            OnPlayerEnter(vehicle);
        }
    }

    protected sealed override void OnTriggerExit(Collider other)
    {
        if (_arrivals.Exit(other, out var vehicle))
        {
            OnPlayerExit(vehicle);
        }
    }

    protected override void OnDisable() => _arrivals.Clear();

    /// <summary>
    /// Parked vehicles carry the tag too, and the player may leave one standing in a volume: only the player's
    /// current vehicle and the walking player count. Without a game controller every tagged object does.
    /// </summary>
    private static bool IsPlayer(SceneObject o) =>
        GameManager.instance is not { } gm || o.Transform == gm.playerTransform || o.Transform == gm.playerFPSTransform;
}
