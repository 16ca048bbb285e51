using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Cargo;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Towing;
using Log = TaigaHaul.Engine.Core.Log;

namespace TaigaHaul.Game.Tasks;

/// <summary>
/// A follow-up target: a logging vehicle arriving here sends the target on to the next point (and a log hauler
/// gets its load here); with the tow truck, every coupling of a car sends it on. In career only the next point is
/// switched on; the mission's zone stays.
/// </summary>
public sealed class SetNewTarget : PlayerTrigger
{
    public SceneObject? newTarget;
    public TowController? tow;

    /// <summary>Moves the zone of the running mode to the next point and switches the point on.</summary>
    public void MoveTarget()
    {
        if (newTarget is null)
        {
            Log.Warning("SetNewTarget " + Name + ": no next target");
            return;
        }

        if (PlayerData.GameRegime == GameRegime.Missions)
        {
            GameManager.instance?.taskController?.SetNewTarget(newTarget);
        }
        else
        {
            GameManager.instance?.freeRideTaskController?.SetNewTarget(newTarget);
        }

        newTarget.SetActive(true);
    }

    protected override void Start()
    {
        if (GameManager.instance is { } gm)
        {
            TakeTow(gm);

            // The tow truck boarded later (a task taken in another vehicle sends the player to it): its couplings
            // lead on as well.
            Subscribe(h => gm.PlayerCarChanged += h, h => gm.PlayerCarChanged -= h, OnPlayerCarChanged, SubscriptionLifetime.UntilDestroyed);
        }
    }

    protected override void OnDestroy()
    {
        if (tow is not null)
        {
            tow.CarCoupled -= OnCarCoupled;
        }
    }

    protected override void OnPlayerEnter(SceneObject vehicle)
    {
        Log.Info("TriggerEnter");
        var gm = GameManager.instance;

        // The walking player arriving brings no vehicle to load or to send on.
        if (gm?.playerCar is not { } car || car.Transform != vehicle.Transform)
        {
            return;
        }

        bool free = PlayerData.GameRegime == GameRegime.Free;
        if (car.type is CarType.LoggingTractor or CarType.LoggingTruck)
        {
            SendOn(free);
            return;
        }

        if (car.type is not (CarType.MAZLoggingTrack or CarType.Kirovets))
        {
            return;
        }

        Log.Info("Kir||MAZ");
        if (free)
        {
            Log.Info("NewTarget");
        }

        SendOn(free);
        if (car.SceneObject.GetComponent<LoggingTruckSpawnLogs>() is { } truckLoad)
        {
            truckLoad.TurnOnLogs();
        }
        else if (car.SceneObject.GetComponent<KirovetsSpawnLogs>() is { } tractorLoad)
        {
            tractorLoad.TurnOnLogs();
        }
        else
        {
            Log.Warning("SetNewTarget: " + car.Name + " carries no log load");
        }
    }

    private void SendOn(bool free)
    {
        if (newTarget is null)
        {
            Log.Warning("SetNewTarget " + Name + ": no next target");
            return;
        }

        if (free)
        {
            GameManager.instance?.freeRideTaskController?.SetNewTarget(newTarget);
        }

        newTarget.SetActive(true);
    }

    private void OnPlayerCarChanged()
    {
        if (GameManager.instance is { } gm)
        {
            TakeTow(gm);
        }
    }

    private void TakeTow(GameManager gm)
    {
        if (gm.playerCar is not { type: CarType.TowTruck } car || car.SceneObject.GetComponent<TowController>() is not { } hitch || ReferenceEquals(hitch, tow))
        {
            return;
        }

        tow = hitch;
        tow.CarCoupled += OnCarCoupled;
    }

    private void OnCarCoupled(string carName)
    {
        // Only while this point's task is on: another tow job's point must not take the target away.
        if (SceneObject.ActiveInHierarchy)
        {
            MoveTarget();
        }
    }
}
