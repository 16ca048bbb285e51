using System.Collections;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Towing;

/// <summary>
/// A zone where towed cars are left. Each uncoupled car inside counts once as evacuated and is uncounted when it
/// leaves; a car still coupled only brings up the detach prompt. A finished free-ride task makes the zone forget
/// its cars a second later (the mission counter is left alone).
/// </summary>
public sealed class EvacuationZone : Behaviour
{
    /// <summary>The prompt shown while a car to evacuate is inside.</summary>
    public SceneObject? detachMessage;

    /// <summary>The cars this zone has counted.</summary>
    public List<SceneObject> evacuatedCars = [];

    private readonly TriggerArrivals _arrivals = new(WorldTags.CarToEvacuate);
    private FreeRideTaskController? _freeRide;

    protected override void Start()
    {
        _freeRide = GameManager.instance?.freeRideTaskController;
        if (_freeRide is not null)
        {
            _freeRide.TaskCompleted += OnTaskCompleted;
        }
    }

    protected override void OnDestroy()
    {
        if (_freeRide is not null)
        {
            _freeRide.TaskCompleted -= OnTaskCompleted;
        }
    }

    protected override void OnTriggerEnter(Collider other) => _arrivals.Enter(other, out _);

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.SceneObject.CompareTag(WorldTags.CarToEvacuate))
        {
            return;
        }

        if (detachMessage is { ActiveSelf: false })
        {
            detachMessage.SetActive(true);
        }

        var car = TriggerArrivals.VehicleOf(other);
        if (evacuatedCars.Contains(car) || car.GetComponent<CarEvacuation>() is not { State: EvacuationState.Decoupled })
        {
            return;
        }

        GetComponent<AudioSource>()?.Play();
        evacuatedCars.Add(car);
        GameManager.instance?.taskController?.IncrementItem(ItemType.CarEvacuated, 1);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // One car is one departure, however many of its colliders cross the edge.
        if (!_arrivals.Exit(other, out var car))
        {
            return;
        }

        detachMessage?.SetActive(false);
        if (evacuatedCars.Remove(car))
        {
            GameManager.instance?.taskController?.IncrementItem(ItemType.CarEvacuated, -1);
        }
    }

    protected override void OnDisable()
    {
        _arrivals.Clear();
        detachMessage?.SetActive(false);
    }

    private void OnTaskCompleted()
    {
        detachMessage?.SetActive(false);
        StartRoutine(ForgetCars());
    }

    private IEnumerator ForgetCars()
    {
        yield return new WaitForSeconds(1f);
        evacuatedCars.Clear();
        detachMessage?.SetActive(false);
    }
}
