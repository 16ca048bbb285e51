using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Towing;

/// <summary>
/// One tip of the tow fork: a trigger volume that notes the car to evacuate above it. A car is one arrival however
/// many of its colliders cross the edge; any car leaving clears the tip, whichever car it held.
/// </summary>
public sealed class Tow : Behaviour
{
    /// <summary>The "CarToEvacuate" object last arrived over the tip, or none.</summary>
    public SceneObject? carToEvacuate;

    private readonly TriggerArrivals _arrivals = new(WorldTags.CarToEvacuate);

    protected override void OnTriggerEnter(Collider other)
    {
        if (_arrivals.Enter(other, out var car))
        {
            carToEvacuate = car;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_arrivals.Exit(other, out _))
        {
            carToEvacuate = null;
        }
    }

    protected override void OnDisable()
    {
        _arrivals.Clear();
        carToEvacuate = null;
    }
}
