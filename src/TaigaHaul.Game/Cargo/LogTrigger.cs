using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Cargo;

/// <summary>
/// A vehicle's cargo bed: a "Cargo" log that comes in rides under the bed (so a teleported vehicle takes its load),
/// and one that goes out falls back under the world container of the player's vehicle.
/// </summary>
public sealed class LogTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(WorldTags.Cargo))
        {
            other.Transform.SetParent(Transform, true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag(WorldTags.Cargo) || !CargoRules.LeftUnderItsOwnSteam(other))
        {
            return;
        }

        // Only a log that still hangs under this bed: one the crane already carries elsewhere keeps its parent.
        if (other.Transform.Parent == Transform)
        {
            other.Transform.SetParent(GameManager.instance?.playerTransform?.Parent, true);
        }
    }
}
