using System.Collections;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Garage;

/// <summary>
/// A dealer point: the player's vehicle driving in is held still for a moment and the garage opens. Each arrival
/// opens it again; other bodies, and vehicles parked in the zone, are ignored.
/// </summary>
public sealed class DealerTriggerEnter : PlayerTrigger
{
    public const float StopSeconds = 0.5f;

    public GarageMenu? garageMenu;

    protected override void OnPlayerEnter(SceneObject vehicle)
    {
        if (!IsPlayer(vehicle))
        {
            return;
        }

        if (garageMenu is null)
        {
            Log.Warning("DealerTriggerEnter: no garage in the scene");
        }
        else
        {
            garageMenu.ShowGarage();
        }

        StartRoutine(StopCar(vehicle));
    }

    /// <summary>Holds the body still (kinematic) for <see cref="StopSeconds"/> of game time, then lets it go.</summary>
    private static IEnumerator StopCar(SceneObject other)
    {
        var body = other.GetComponent<Rigidbody>() ?? other.GetComponentInParent<Rigidbody>();
        if (body is null)
        {
            yield break;
        }

        body.IsKinematic = true;
        yield return new WaitForSeconds(StopSeconds);
        if (Component.IsAlive(body))
        {
            body.IsKinematic = false;
        }
    }

    /// <summary>The vehicle the player drives or the walking player; parked vehicles carry the tag too.</summary>
    private static bool IsPlayer(SceneObject vehicle)
    {
        if (GameManager.instance is not { } gm)
        {
            return true;
        }

        return ReferenceEquals(vehicle.Transform, gm.playerTransform) || ReferenceEquals(vehicle.Transform, gm.playerFPSTransform);
    }
}
