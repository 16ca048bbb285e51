using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Cargo;

/// <summary>
/// A vehicle's cargo-keeping volume: during a log delivery every "Cargo" log that goes out of it loses the level
/// two seconds later. The call is never taken back, so a log that drops back in time still loses.
/// </summary>
public sealed class CargoCollider : Behaviour
{
    public const float LoseDelay = 2f;

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag(WorldTags.Cargo) || !CargoRules.LeftUnderItsOwnSteam(other))
        {
            return;
        }

        if (GameManager.instance?.taskController?.currentTask.actionRequired == ItemType.LogDelivery)
        {
            Invoke(LoseLevel, LoseDelay);
        }
    }

    private static void LoseLevel() => GameManager.instance?.GameOver();
}
