using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Cargo;

/// <summary>
/// A vehicle's cargo bed: a "Cargo" log that comes in rides under the bed (so a teleported vehicle takes its load),
/// and one that goes out falls back under the world container of the player's vehicle.
/// </summary>
public sealed class LogTrigger : Behaviour, ICargoVolume
{
    private readonly HashSet<Collider> _inside = [];

    public bool Holds(Collider log) => _inside.Contains(log);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(WorldTags.Cargo))
        {
            _inside.Add(other);
            other.Transform.SetParent(Transform, true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!_inside.Remove(other) || !CargoRules.LeftUnderItsOwnSteam(other))
        {
            return;
        }

        // Only a log that still hangs under this bed: one that rides on a neighbouring bed goes back under that one.
        if (other.Transform.Parent == Transform)
        {
            var parent = CargoRules.OtherHolding(this, other)?.Transform ?? GameManager.instance?.playerTransform?.Parent;
            other.Transform.SetParent(parent, true);
        }
    }

    protected override void OnDisable() => _inside.Clear();
}
