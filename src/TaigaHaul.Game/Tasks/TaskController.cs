/*
 * Keeps four task counters whose setters raise ItemIncremented, and runs the career mission picked
 * by PlayerData.missionLevel. Init loads it through SetMission, which places the zone, shows the
 * briefing and switches the task's objects; Init then subscribes a check that raises
 * MissionCompleted when the matching counter reaches its target. CompleteMission is the other way
 * to finish: it also advances the saved progress and opens the win screen. Free-ride code shares
 * the arrow and hands in its task and zone as delegates.
 */
using System.Collections;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Tasks;

/// <summary>
/// Runs the career mission of the level and owns the task counters everything countable raises. Its object
/// carries the target zone: a sphere trigger the arrow points at.
/// </summary>
public sealed class TaskController : PlayerTrigger
{
    public WinScreen? win_screen;
    public TextManager? textManager;
    public TextManager? textManagerCareerRegime;
    public SceneObject? gameGUI;
    public SceneObject? arrow;
    public SceneObject?[] logginTruckLogsContainers = [];
    public Task[] tasks = [];
    public Task currentTask = new();
    public int ID;
    private int _currentCarsEvacuated;
    private int _currentTreesChoped;
    private int _currentTreeDelivered;
    private int _currentLogInCar;
    /// <summary>
    /// Held so that OnDestroy can unsubscribe the very delegate that was added; null unless a
    /// briefing had to wait for a tutorial.
    /// </summary>
    private Action? _deferredBriefing;
    private Action<ItemType>? _completionCheck;
    private readonly List<Routine> _arrowRoutines = [];

    public event Action? MissionCompleted;

    public event Action<ItemType>? ItemIncremented;

    public int CurrentCarsEvacuated
    {
        get => _currentCarsEvacuated;
        // Raises the event on each assignment, even of an equal value, and after the field is
        // written, so a listener calling CounterOf reads the new count. The other three counters
        // work alike.
        set
        {
            _currentCarsEvacuated = value;
            ItemIncremented?.Invoke(ItemType.CarEvacuated);
        }
    }

    public int CurrentTreesChoped
    {
        get => _currentTreesChoped;
        set
        {
            _currentTreesChoped = value;
            ItemIncremented?.Invoke(ItemType.TreeChoped);
        }
    }

    public int CurrentTreeDelivered
    {
        get => _currentTreeDelivered;
        set
        {
            _currentTreeDelivered = value;
            ItemIncremented?.Invoke(ItemType.TreeDelivered);
        }
    }

    public int CurrentLogInCar
    {
        get => _currentLogInCar;
        set
        {
            _currentLogInCar = value;
            ItemIncremented?.Invoke(ItemType.LogInCart);
        }
    }

    private SphereCollider? Zone => GetComponent<SphereCollider>();

    /// <summary>
    /// Call once: a second call would subscribe another completion check and could start another
    /// arrow routine. Free ride returns before any mission is loaded.
    /// </summary>
    public void Init()
    {
        if (PlayerData.GameRegime == GameRegime.Free)
        {
            return;
        }

        SetMission(PlayerData.missionLevel);
        if (currentTask.position is not null && currentTask.radius != 0f)
        {
            StartRoutine(CrUpdateArrow());
        }

        ItemType kind = currentTask.actionRequired;
        if (kind is ItemType.CarEvacuated or ItemType.LogInCart or ItemType.TreeChoped or ItemType.TreeDelivered)
        {
            int target = currentTask.quantityActionRequired;
            // Kind and target are captured here, so a later change of currentTask does not alter
            // the check. It runs whichever counter was raised but reads only its own, and the
            // comparison lets a jump from 2 to 4 pass a target of 3.
            _completionCheck = _ =>
            {
                if (CounterOf(kind) >= target)
                {
                    MissionCompleted?.Invoke();
                }
            };
            ItemIncremented += _completionCheck;
        }

        bool delivery = kind == ItemType.LogDelivery;
        foreach (var container in logginTruckLogsContainers)
        {
            if (container is null)
            {
                continue;
            }

            container.SetActive(delivery);
            if (delivery)
            {
                // The children are switched on one by one too, so a log that was itself switched
                // off shows again.
                foreach (var child in container.Transform.Children)
                {
                    child.SceneObject.SetActive(true);
                }
            }
        }

        if (delivery && GameManager.instance?.loggingTruckSwitchButton is { } switchButton)
        {
            switchButton.Interactable = false;
        }
    }

    /// <summary>
    /// An id outside the table is logged and leaves the current task, ID and zone as they were. A
    /// null entry becomes an empty task, whose zero radius turns off both zone and arrow.
    /// </summary>
    public void SetMission(int id)
    {
        if (id < 0 || id >= tasks.Length)
        {
            Log.Error("SetMission: no mission " + id + " in a table of " + tasks.Length);
            return;
        }

        currentTask = tasks[id] ?? new Task();
        ID = id;
        var zone = Zone;
        if (currentTask.radius != 0f)
        {
            if (zone is not null)
            {
                zone.Enabled = true;
                zone.Radius = currentTask.radius;
            }

            arrow?.SetActive(true);
            // Without a position the zone keeps its present place but still takes the new radius.
            if (currentTask.position is { } p)
            {
                Transform.Position = p.Transform.Position;
            }
        }
        else
        {
            if (zone is not null)
            {
                zone.Enabled = false;
            }

            arrow?.SetActive(false);
        }

        ShowBriefing();
        SetObjects(currentTask);
    }

    /// <summary>Moves the target zone to the next point (checkpoints call this).</summary>
    public void SetNewTarget(SceneObject target) => Transform.Position = target.Transform.Position;

    /// <summary>
    /// The active set is handled before the inactive one, so the order matters for an object listed
    /// in both. The last loop calls each set in the array and makes no draw itself.
    /// </summary>
    public void SetObjects(Task task)
    {
        task.setObjectsActiveForTask?.SetActive(true);
        task.setObjectsInactiveForTask?.SetActive(false);
        foreach (var set in task.setOneRandomObjectsActiveAtStart ?? [])
        {
            set?.SetActive(true);
        }
    }

    public void AddGold(int reward) => PlayerData.Gold += reward;

    /// <summary>Finishes a career mission reached through the finish trigger.</summary>
    public void CompleteMission()
    {
        // Listeners run before the progress below is updated, so they still see the old
        // highestLevel.
        MissionCompleted?.Invoke();
        // Only finishing the highest open level moves progress on: with highestLevel at 4,
        // finishing 4 opens 5, while replaying 2 changes and saves nothing. LastCareerLevel is the
        // ceiling.
        if (PlayerData.missionLevel == PlayerData.highestLevel && PlayerData.missionLevel < GameManager.LastCareerLevel)
        {
            PlayerData.highestLevel++;
            PlayerData.instance?.SaveData();
        }

        AudioManager.instance?.PlaySound("win");
        if (GameManager.instance is { } gm)
        {
            gm.TurnOffCarsGUI();
            gm.commonGUI?.SetActive(false);
        }

        win_screen?.Show(currentTask.reward);
    }

    /// <summary>
    /// Assigns through the properties, so ItemIncremented is raised four times, and the earlier
    /// calls see the later counters not yet cleared.
    /// </summary>
    public void ResetTaskCounters()
    {
        CurrentCarsEvacuated = 0;
        CurrentLogInCar = 0;
        CurrentTreeDelivered = 0;
        CurrentTreesChoped = 0;
    }

    /// <summary>Drops every completion check subscribed to the counters (a free-ride task starting).</summary>
    public void ClearItemIncrementedListeners() => ItemIncremented = null;

    /// <summary>
    /// The quantity may be negative: EvacuationZone passes -1 when a counted car leaves. Kinds
    /// without a counter are ignored, and CounterOf gives 0 for them.
    /// </summary>
    public void IncrementItem(ItemType item, int quantity)
    {
        switch (item)
        {
            case ItemType.CarEvacuated:
                CurrentCarsEvacuated += quantity;
                break;
            case ItemType.TreeChoped:
                CurrentTreesChoped += quantity;
                break;
            case ItemType.TreeDelivered:
                CurrentTreeDelivered += quantity;
                break;
            case ItemType.LogInCart:
                CurrentLogInCar += quantity;
                break;
        }
    }

    public int CounterOf(ItemType item) => item switch
    {
        ItemType.CarEvacuated => _currentCarsEvacuated,
        ItemType.TreeChoped => _currentTreesChoped,
        ItemType.TreeDelivered => _currentTreeDelivered,
        ItemType.LogInCart => _currentLogInCar,
        _ => 0,
    };

    /// <summary>Starts one free-ride arrow routine; the target is the given zone's position each frame.</summary>
    public void UseArrow(Func<Task?> freeRideTask, Func<Transform?> freeRideZone) =>
        _arrowRoutines.Add(StartRoutine(SetUpArrow(freeRideTask, freeRideZone)));

    /// <summary>
    /// Stops only routines started by UseArrow, not the career one, and leaves the arrow's
    /// visibility as it is.
    /// </summary>
    public void StopUseArrow()
    {
        foreach (var r in _arrowRoutines)
        {
            StopRoutine(r);
        }

        _arrowRoutines.Clear();
    }

    protected override void OnDestroy()
    {
        if (_deferredBriefing is not null)
        {
            PlayerData.TutorialComplitedEvent -= _deferredBriefing;
        }
    }

    /// <summary>
    /// This hiding lasts in a career mission because CrUpdateArrow only turns the arrow; SetUpArrow
    /// switches it on each frame.
    /// </summary>
    protected override void OnPlayerEnter(SceneObject vehicle) => arrow?.SetActive(false);

    protected override void OnPlayerExit(SceneObject vehicle) => arrow?.SetActive(true);

    /// <summary>
    /// Levels 1, 2 and 5 each wait on a tutorial flag of their own, where 0 means pending; other
    /// levels never wait.
    /// </summary>
    private static bool TutorialPending() => PlayerData.missionLevel switch
    {
        1 => PlayerData.tutorialCompleted == 0,
        2 => PlayerData.tutorialCompletedTimber == 0,
        5 => PlayerData.tutorialCompletedTow == 0,
        _ => false,
    };

    private void ShowBriefing()
    {
        // Text and regime are read now and captured, so a deferred briefing shows this mission's
        // words even if currentTask has changed since.
        string briefing = currentTask.Briefing;
        bool free = PlayerData.GameRegime == GameRegime.Free;
        if (TutorialPending())
        {
            _deferredBriefing = () =>
            {
                // The manager is looked up when the event fires, not when the briefing is
                // deferred.
                var gm = GameManager.instance;
                (free ? gm?.textManager : gm?.textManagerCareerRegime)?.ShowText(briefing);
            };
            PlayerData.TutorialComplitedEvent += _deferredBriefing;
            return;
        }

        (free ? textManager : textManagerCareerRegime)?.ShowText(briefing);
    }

    private void PointArrowAt(System.Numerics.Vector3 target)
    {
        if (arrow is null)
        {
            return;
        }

        arrow.Transform.LookAt(target);
        var e = arrow.Transform.EulerAngles;
        // LookAt supplies the heading, then the pitch is fixed at 60 degrees so the target's
        // height and distance do not tilt the arrow: angles of (10, 135, 0) become (60, 135, 0).
        arrow.Transform.EulerAngles = new System.Numerics.Vector3(60f, e.Y, e.Z);
    }

    private IEnumerator CrUpdateArrow()
    {
        // Position and radius are read anew each frame, so the arrow follows SetNewTarget, and the
        // routine ends once the current task has no radius.
        while (currentTask.radius != 0f)
        {
            PointArrowAt(Transform.Position);
            yield return null;
        }
    }

    private IEnumerator SetUpArrow(Func<Task?> freeRideTask, Func<Transform?> freeRideZone)
    {
        while (true)
        {
            // Both delegates are asked each frame, so the caller can swap task or zone while this
            // runs. A null result or zero radius hides the arrow and ends the routine; another
            // UseArrow call is then needed.
            var task = freeRideTask();
            var zone = freeRideZone();
            if (task is null || task.radius == 0f || zone is null)
            {
                arrow?.SetActive(false);
                yield break;
            }

            arrow?.SetActive(true);
            PointArrowAt(zone.Position);
            yield return null;
        }
    }
}
