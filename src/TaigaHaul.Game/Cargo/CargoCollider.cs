using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Cargo;

/// <summary>
/// A vehicle's cargo-keeping volume: during a log delivery every "Cargo" log that goes out of it loses the level
/// two seconds later. The call is never taken back, so a log that drops back in time still loses. A log that goes
/// out of one volume while it lies in another (a trailer's load brushing the truck's bed in a turn) is not lost.
/// </summary>
public sealed class CargoCollider : Behaviour, ICargoVolume
{
    public const float LoseDelay = 2f;

    private readonly HashSet<Collider> _inside = [];

    public bool Holds(Collider log) => _inside.Contains(log);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(WorldTags.Cargo))
        {
            _inside.Add(other);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!_inside.Remove(other) || !CargoRules.LeftUnderItsOwnSteam(other) || CargoRules.OtherHolding(this, other) is not null)
        {
            return;
        }

        if (GameManager.instance?.taskController?.currentTask.actionRequired == ItemType.LogDelivery)
        {
            Invoke(LoseLevel, LoseDelay);
        }
    }

    protected override void OnDisable() => _inside.Clear();

    private static void LoseLevel() => GameManager.instance?.GameOver();
}
