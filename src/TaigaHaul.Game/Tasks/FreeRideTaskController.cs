/*
 * Takes a free-ride job from offer to reset. Init must run first: it finds the givers and
 * subscribes StartTask and StopMission. A giver's event leads to StartTask, which stores the job,
 * places the zone and pauses the game. The job ends through TaskCompleted, raised by the counter
 * check or by CompleteTask, or through the manager's YouLose; both run StopMission, whose routine
 * clears the shared state TurnOffDelay seconds later.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Ads;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Tasks;

/// <summary>
/// Runs free-ride tasks: a giver's offer, the running task with its target zone (a sphere trigger on this object)
/// and the borrowed arrow, completion by the counters or the finish, and the reset of the giver and the map after.
/// </summary>
public sealed class FreeRideTaskController : PlayerTrigger
{
    public const float TurnOffDelay = 0.5f;

    public Button? AgreeButton;
    public TaskGiver[] taskGivers = [];
    public SceneObject? arrow;
    public TaskController? taskController;
    public SceneObject? RedMark;
    public SceneObject? laterTarget;

    /// <summary>The offer's screen: briefing, reward, vehicle, accept and decline.</summary>
    public TaskOfferScreen? offerScreen;

    /// <summary>
    /// Kept from Init so that OnDestroy unsubscribes from the same manager, whatever
    /// GameManager.instance holds by then.
    /// </summary>
    private GameManager? _gameManager;

    // Between StopMission and the reset the task is still set (the reward is read from it) but over: nothing may
    // complete it a second time.
    private bool _stopping;

    public event Action? TaskCompleted;

    public event Action? TaskStarted;

    public TaskGiver? CurrentTaskGiver { get; private set; }

    public Task? CurrentTask { get; private set; }

    /// <summary>
    /// Looked up again on each use; without a sphere collider it is null and the zone settings are
    /// skipped.
    /// </summary>
    private SphereCollider? Zone => GetComponent<SphereCollider>();

    public void Init()
    {
        if (PlayerData.GameRegime != GameRegime.Free)
        {
            return;
        }

        taskGivers = SceneObject.FindObjectsOfType<TaskGiver>();
        taskController = SceneObject.FindObjectOfType<TaskController>();
        arrow = taskController?.arrow;
        arrow?.SetActive(false);
        if (taskController is null)
        {
            Log.Error("There is no \"TaskController\" in FreeRideTaskController Component");
        }

        if (taskGivers.Length == 0)
        {
            Log.Error("In free ride there is no one who gives tasks, add some \"TaskGiver\" components");
        }

        Log.Info("Init");
        foreach (var giver in taskGivers)
        {
            giver.TaskCanBeStarted += StartTask;
        }

        TaskCompleted += StopMission;
        _gameManager = GameManager.instance;
        if (_gameManager is not null)
        {
            _gameManager.YouLose += StopMission;
        }
    }

    public void StartTask(TaskGiver taskGiver)
    {
        RedMark?.SetActive(true);
        // One job at a time: offers are refused until TurnOffTask clears CurrentTask, which
        // includes the delay after a job has ended.
        if (CurrentTask is not null)
        {
            return;
        }

        var task = taskGiver.task ?? new Task();
        bool canAccept = false;
        // One bought car of a listed type is enough. With carType holding LoggingTruck and
        // Kirovets, a bought Kirovets is found at index 1 and enables the button; a lone UAZ gives
        // -1 and leaves it disabled. An empty list matches nothing.
        foreach (var car in PlayerData.instance?.playerCars ?? [])
        {
            if (car is not null && car.bought && Array.IndexOf(task.carType, car.type) >= 0)
            {
                canAccept = true;
            }
        }

        if (AgreeButton is not null)
        {
            AgreeButton.Interactable = canAccept;
        }

        taskController?.ResetTaskCounters();
        // Raised before the job is stored, so handlers still see CurrentTask as null.
        TaskStarted?.Invoke();
        CurrentTask = task;
        SetObjects(task);
        CurrentTaskGiver = taskGiver;
        taskGiver.BlockMission = true;
        if (task.radius != 0f)
        {
            // Both arguments are delegates, read when called: the first follows CurrentTask to
            // null after the reset, the second gives null once this component is destroyed.
            taskController?.UseArrow(() => CurrentTask, () => Component.IsAlive(this) ? Transform : null);
        }

        foreach (var giver in taskGivers)
        {
            giver.activeMarker?.SetActive(false);
            if (!ReferenceEquals(giver, taskGiver))
            {
                giver.SceneObject.SetActive(false);
            }
        }

        var zone = Zone;
        // A radius of zero means a job without a zone: collider and arrow go off, and the object
        // is not moved here.
        if (task.radius != 0f)
        {
            zone?.Enabled = true;
            arrow?.SetActive(true);
            if (task.position is { } p)
            {
                Transform.Position = p.Transform.Position;
            }

            zone?.Radius = task.radius;
            Log.Info("Side task radius " + task.radius.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            zone?.Enabled = false;
            arrow?.SetActive(false);
        }

        var gm = GameManager.instance;
        gm?.textManager?.ShowText(task.Briefing);
        offerScreen?.Show(task, canAccept);
        Log.Info("SetTaskTarget");
        SetTaskTarget();
        if (gm is not null)
        {
            gm.Pause();
        }
        else
        {
            Log.Info("Pause");
            Time.TimeScale = 0f;
        }

        // Comes last because it may overwrite the zone position set above with that of a car the
        // player has to fetch first.
        RedirectToRequiredCar(task, gm);
    }

    /// <summary>Wires the running task's completion check to the counters, and the log loads to its kind.</summary>
    public void SetTaskTarget()
    {
        var task = CurrentTask;
        if (task is null)
        {
            return;
        }

        // Cleared before subscribing, so that an earlier job's CheckCompletion does not pile up
        // with the one added below.
        taskController?.ClearItemIncrementedListeners();
        ItemType kind = task.actionRequired;
        // Only these kinds are checked against a counter; Default, No and LogDelivery end through
        // CompleteTask.
        if (kind is ItemType.CarEvacuated or ItemType.TreeChoped or ItemType.TreeDelivered or ItemType.LogInCart)
        {
            taskController?.ItemIncremented += CheckCompletion;
        }

        if (kind == ItemType.LogDelivery)
        {
            GameManager.instance?.loggingTruckSwitchButton?.Interactable = false;
        }
        else
        {
            foreach (var container in taskController?.logginTruckLogsContainers ?? [])
            {
                container?.SetActive(false);
            }
        }
    }

    /// <summary>The finish of a free-ride task (the finish trigger calls it).</summary>
    public void CompleteTask()
    {
        if (CurrentTask is null || _stopping)
        {
            Log.Info("CompleteTask: no side task running");
            return;
        }

        RedMark?.SetActive(false);
        TaskCompleted?.Invoke();
    }

    /// <summary>Ends the running task: resumes time, shows an interstitial and resets the map a moment later.</summary>
    public void StopMission()
    {
        RedMark?.SetActive(false);
        // Below 0.1 counts as paused: 0 becomes 1, while a slowed 0.5 is left alone.
        if (Time.TimeScale < 0.1f)
        {
            Time.TimeScale = 1f;
        }

        // A loss with no job running leaves this false; the routine still starts, but finds no
        // giver to reset.
        _stopping = CurrentTask is not null;
        OvraAdsManager.Instance?.ShowInterstitial();
        StartRoutine(TurnOffTask());
        taskController?.StopUseArrow();
        arrow?.SetActive(false);
    }

    /// <summary>Moves the free-ride target zone to the target's position.</summary>
    public void SetNewTarget(SceneObject target) => Transform.Position = target.Transform.Position;

    public void SetObjects(Task task)
    {
        // On first, then off: an object in both sets ends up off.
        task.setObjectsActiveForTask?.SetActive(true);
        task.setObjectsInactiveForTask?.SetActive(false);
    }

    public void SetInactiveAfterSubtask(Task? task)
    {
        if (task is null)
        {
            return;
        }

        // Off first, then on, the reverse of SetObjects: an object in both sets ends up on, unless
        // the random sets below switch it off.
        task.setObjectsInactiveAfterTask?.SetActive(false);
        task.setObjectsActiveAfterTask?.SetActive(true);
        foreach (var set in task.setOneRandomObjectsActiveAtStart ?? [])
        {
            set?.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        // Removing a handler that was never added does nothing, so this also holds when Init
        // returned early.
        foreach (var giver in taskGivers)
        {
            giver.TaskCanBeStarted -= StartTask;
        }

        if (_gameManager is not null)
        {
            _gameManager.YouLose -= StopMission;
        }
    }

    protected override void OnPlayerEnter(SceneObject vehicle) => arrow?.SetActive(false);

    protected override void OnPlayerExit(SceneObject vehicle)
    {
        // The reset moves the zone after clearing CurrentTask, so an exit caused by that move
        // keeps the arrow hidden.
        arrow?.SetActive(CurrentTask is not null);
        Log.Info("Exit side task trigger");
    }

    private void CheckCompletion(ItemType changed)
    {
        // Reads the counter of the job's own kind, whatever kind changed. With a quantity of 3, a
        // count of 2 goes on and 3 or more completes; _stopping then blocks further increments.
        if (CurrentTask is { } task && !_stopping && taskController is not null && taskController.CounterOf(task.actionRequired) >= task.quantityActionRequired)
        {
            TaskCompleted?.Invoke();
        }
    }

    private void RedirectToRequiredCar(Task task, GameManager? gm)
    {
        if (PlayerData.instance?.GetCurrentCar() is { } current && Array.IndexOf(task.carType, current.type) >= 0)
        {
            return;
        }

        // Guards the carType[0] read below, which would throw on an empty list.
        if (task.carType.Length == 0)
        {
            Log.Warning("Side task '" + task.special_name + "' names no vehicle");
            return;
        }

        laterTarget = task.position;
        foreach (var car in gm?.cars ?? [])
        {
            if (car is null || car.type != task.carType[0])
            {
                continue;
            }

            // The zone waits at the car, while the added SetTargetAfterCar holds the job's own
            // position as the next target.
            Transform.Position = car.Transform.Position;
            var follow = car.SceneObject.AddComponent<SetTargetAfterCar>();
            follow.newTarget = laterTarget;
        }
    }

    private IEnumerator TurnOffTask()
    {
        yield return new WaitForSeconds(TurnOffDelay);
        var gm = GameManager.instance;
        // A missing manager counts as not lost in water. After a loss in water this block is
        // skipped, but the cleanup below still runs.
        if (!(gm?.isLoseInWater ?? false) && CurrentTaskGiver is not null)
        {
            SetInactiveAfterSubtask(CurrentTask);
            CurrentTaskGiver.ResetTask();
            foreach (var giver in taskGivers)
            {
                giver.SceneObject.SetActive(true);
                if (!giver.BlockMission)
                {
                    giver.activeMarker?.SetActive(true);
                }
            }
        }

        // A redirect the player never followed must not move the zone of a later task.
        foreach (var car in gm?.cars ?? [])
        {
            if (car?.GetComponent<SetTargetAfterCar>() is { } follow)
            {
                SceneObject.Destroy(follow);
            }
        }

        // A delivery darkened the crane switch for its run only: the logging vehicles get their cranes back after it.
        if (CurrentTask?.actionRequired == ItemType.LogDelivery)
        {
            gm?.loggingTruckSwitchButton?.Interactable = true;
        }

        // The job's briefing has had its day once the job is over.
        gm?.textManager?.textObject?.SetActive(false);
        // Cleared only now, since the steps above still read the job and its giver; from here
        // StartTask accepts a new offer.
        CurrentTaskGiver = null;
        CurrentTask = null;
        _stopping = false;
        Transform.Position = Vector3.Zero;
    }
}
