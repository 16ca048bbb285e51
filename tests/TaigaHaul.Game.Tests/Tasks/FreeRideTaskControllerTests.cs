/*
 * Checks how a free-ride task is offered, accepted, completed, paid, declined and lost, with the
 * real controller and givers in a loaded scene. LoadFreeRide builds one giver per task through the
 * BuildExtras callback, then hooks counters to the controller's events. EnterGiver moves the
 * player's vehicle into a giver's volume, the physics step raises the trigger and the controller
 * opens an offer, which Accept clicks. Changes made through Tasks.IncrementItem then drive
 * completion. Frames last 0.02 s, so the frame counts stand for times: 26 frames are 0.52 s.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.Tests.Control;

namespace TaigaHaul.Game.Tests.Tasks;

/// <summary>Free-ride tasks on a small scene: the player's stand-in vehicle is moved into givers and zones, and the physics step raises the triggers.</summary>
public sealed class FreeRideTaskControllerTests : GameTest
{
    /// <summary>
    /// Filled while the scene is built, in the order of the tasks passed in, so _givers[i] holds
    /// tasks[i]. Empty until LoadFreeRide has run.
    /// </summary>
    private readonly List<TaskGiver> _givers = [];
    private int _started;
    private int _completed;
    /// <summary>
    /// Set it before LoadFreeRide, which reads it while building. It moves the givers but not their
    /// targets: at 10, the second giver stands at x = 10 and its target at x = 240.
    /// </summary>
    private float _spacing = 40f;

    /// <summary>
    /// LoadGame runs later, from the test bodies, so the flag is in place before a scene is built.
    /// </summary>
    public FreeRideTaskControllerTests() => WithFreeRide = true;

    private FreeRideTaskController FreeRide => Gm.freeRideTaskController!;

    /// <summary>
    /// With no vehicles passed, the params array is empty and the job takes the UAZ, which the
    /// player starts in. The defaults ask for two logs in the cart and pay 400.
    /// </summary>
    private static Task Job(ItemType kind = ItemType.LogInCart, int quantity = 2, float radius = 12f, int reward = 400, params CarType[] cars) => new()
    {
        special_name = "Job",
        description = "Line one\\nline two",
        reward = reward,
        radius = radius,
        actionRequired = kind,
        quantityActionRequired = quantity,
        carType = cars.Length == 0 ? [CarType.UAZ] : cars,
    };

    /// <summary>Builds givers at x = 0, 40, 80… (or closer) on the line z = 100, each with a marker and a target point 200 m east of it.</summary>
    private void LoadFreeRide(params Task[] tasks)
    {
        // Nothing is built here. The callback is only stored, and LoadGame below runs it, so it
        // has to be assigned first.
        BuildExtras = () =>
        {
            for (int i = 0; i < tasks.Length; i++)
            {
                var obj = new SceneObject("Giver" + i) { Tag = "Untagged" };
                obj.Transform.Position = new Vector3(i * _spacing, 0f, 100f);
                obj.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 1.5f, 0f), Size = new Vector3(12f, 5f, 12f) });
                var giver = obj.AddComponent<TaskGiver>();
                giver.activeMarker = new SceneObject("Marker", obj.Transform);
                var target = new SceneObject("Target" + i);
                target.Transform.Position = new Vector3((i * 40f) + 200f, 0f, 100f);
                target.SetActive(false);
                // A task that brings its own position keeps it; otherwise it gets the switched-off
                // target built just above.
                tasks[i].position ??= target;
                giver.task = tasks[i];
                _givers.Add(giver);
            }
        };

        LoadGame(GameRegime.Free);
        // The controller exists only once the game is loaded, so these handlers count events from
        // here on.
        FreeRide.TaskStarted += () => _started++;
        FreeRide.TaskCompleted += () => _completed++;
    }

    /// <summary>Puts the player's vehicle at a point at rest and lets the physics see it there (game time runs for the step).</summary>
    private void MoveCar(Vector3 at, int frames = 2)
    {
        // One metre up puts the vehicle inside a giver's box, which spans y from -1 to 4. The
        // velocity is cleared so that motion left from an earlier step can't carry it out again
        // before the trigger is raised.
        var car = Gm.playerTransform!;
        car.Position = at + new Vector3(0f, 1f, 0f);
        car.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        Host.RunFrames(frames, 0.02);
    }

    private void EnterGiver(int i) => MoveCar(_givers[i].Transform.Position);

    /// <summary>
    /// Invokes the click event directly, without looking at Interactable, so a test can also press
    /// a disabled button.
    /// </summary>
    private void Accept() => FreeRide.offerScreen!.accept!.OnClick.Invoke();

    [Fact]
    public void TwoGiversAtOnce_OnlyOneOffers_AndASecondOfferWhileOneRunsOnlyShowsTheRedMark()
    {
        // The boxes are 12 m wide, so givers at x = 0 and x = 10 cover -6 to 6 and 4 to 16. They
        // overlap from 4 to 6, and the vehicle is put at x = 5.
        _spacing = 10f;
        LoadFreeRide(Job(), Job());
        Assert.All(_givers, g => Assert.True(g.activeMarker!.ActiveSelf));

        // Standing on both volumes in one step: the first to hear the vehicle offers and switches the other off.
        MoveCar(new Vector3(5f, 0f, 100f));
        Assert.Equal(1, _started);
        var running = FreeRide.CurrentTaskGiver!;
        var other = _givers.Single(g => g != running);
        Assert.False(other.SceneObject.ActiveSelf);
        Assert.True(running.BlockMission);
        Assert.False(running.activeMarker!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(FreeRide.offerScreen!.IsOpen);

        var task = FreeRide.CurrentTask;
        // Switched off by hand first, so that finding it on afterwards proves the refused
        // StartTask call did it.
        FreeRide.RedMark!.SetActive(false);
        // Called directly because the other giver is switched off and can't raise a trigger. The
        // running task, its giver and the start count must all survive the call.
        FreeRide.StartTask(other);
        Assert.True(FreeRide.RedMark.ActiveSelf);
        Assert.Equal(1, _started);
        Assert.Same(task, FreeRide.CurrentTask);
        Assert.Same(running, FreeRide.CurrentTaskGiver);
        Assert.False(other.BlockMission);
    }

    [Fact]
    public void RadiusZero_HasNoZoneAndNoArrow_AndCompletesFromTheCountersAlone()
    {
        // One tree is enough, and the zero radius is passed explicitly because the helper's
        // default of 12 would give the job a zone.
        LoadFreeRide(Job(ItemType.TreeChoped, 1, radius: 0f));
        EnterGiver(0);
        Accept();
        Host.RunFrames(5, 0.02);
        Assert.False(FreeRide.GetComponent<SphereCollider>()!.Enabled);
        Assert.False(Tasks.arrow!.ActiveSelf);

        Tasks.IncrementItem(ItemType.TreeChoped, 1);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void WrongVehicle_ZoneSitsAtTheRequiredVehicle_ThenMovesToTheTargetOnceThePlayerIsInIt()
    {
        // The player arrives in the UAZ while the job wants the logging truck, so the offer can be
        // accepted but the zone has to lead to the truck first.
        LoadFreeRide(Job(ItemType.Default, cars: [CarType.LoggingTruck]));
        EnterGiver(0);
        var truck = Car(CarType.LoggingTruck);
        Assert.True(FreeRide.AgreeButton!.Interactable, "the default roster owns the logging truck");
        Assert.Equal(truck.Transform.Position, FreeRide.Transform.Position);
        Assert.NotNull(truck.GetComponent<SetTargetAfterCar>());
        Accept();
        // These 1.2 s show that accepting alone doesn't move the zone on; only boarding does. The
        // helper component on the truck must still be waiting then, and is gone once the zone has
        // reached the target.
        Host.RunFrames(60, 0.02);
        Assert.Equal(truck.Transform.Position, FreeRide.Transform.Position);

        // Boarding wakes the truck and parks the UAZ, which switches every script on the vehicles off and on.
        Gm.ChooseCar(CarType.LoggingTruck);
        Host.RunFrames(30, 0.02);
        var target = _givers[0].task.position!;
        Assert.Equal(target.Transform.Position, FreeRide.Transform.Position);
        Assert.True(target.ActiveSelf);
        Assert.Null(truck.GetComponent<SetTargetAfterCar>());
    }

    [Fact]
    public void CompletedTask_PaysWhileTheTaskIsSet_OnceOnly_ThenTheMapAndTheGiverReopen()
    {
        LoadFreeRide(Job(reward: 400), Job(), Job());
        int gold = PlayerData.Gold;
        EnterGiver(0);
        Accept();
        Assert.Equal(1f, Time.TimeScale);
        int? rewardSeen = null;
        // Reads CurrentTask from inside the event. If the controller cleared the task before
        // raising it, rewardSeen would stay null and the check for 400 would fail.
        FreeRide.TaskCompleted += () => rewardSeen = FreeRide.CurrentTask?.reward;

        // The job needs two logs, so the first leaves it open and the second completes it.
        Tasks.IncrementItem(ItemType.LogInCart, 1);
        Assert.Equal(0, _completed);
        Tasks.IncrementItem(ItemType.LogInCart, 1);
        Assert.Equal(1, _completed);
        Assert.Equal(400, rewardSeen);
        Assert.Equal(gold + 400, PlayerData.Gold);
        Assert.True(Gm.taskCompletionMenu!.SceneObject.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);

        // A log bouncing out and back in before the reset pays nothing more.
        Gm.Play();
        Tasks.IncrementItem(ItemType.LogInCart, -1);
        Tasks.IncrementItem(ItemType.LogInCart, 1);
        Assert.Equal(1, _completed);
        Assert.Equal(gold + 400, PlayerData.Gold);

        // 0.52 s of running time is enough for the reset that follows completion, but not for the
        // finished giver, which waits another half second. The next 26 frames carry it past that.
        Host.RunFrames(26, 0.02);
        Assert.Null(FreeRide.CurrentTask);
        Assert.True(_givers[1].SceneObject.ActiveSelf && _givers[2].SceneObject.ActiveSelf);
        Assert.True(_givers[1].activeMarker!.ActiveSelf);
        Assert.True(_givers[0].BlockMission, "the giver opens half a second after its reset");
        Host.RunFrames(26, 0.02);
        Assert.False(_givers[0].BlockMission);
        Assert.True(_givers[0].activeMarker!.ActiveSelf);

        // No task runs now: counter changes complete nothing.
        Tasks.IncrementItem(ItemType.LogInCart, 5);
        Assert.Equal(1, _completed);
        Assert.Equal(gold + 400, PlayerData.Gold);
    }

    [Fact]
    public void NoOwnedVehicleFits_AcceptStaysDisabled_AndDeclineResumesAndReopensTheGiver()
    {
        // The tow truck is a vehicle the controller doesn't accept as available here, so the
        // reason text shows in place of a usable button.
        LoadFreeRide(Job(ItemType.Default, cars: [CarType.TowTruck]));
        EnterGiver(0);
        var offer = FreeRide.offerScreen!;
        Assert.True(offer.IsOpen);
        Assert.False(FreeRide.AgreeButton!.Interactable);
        Assert.True(offer.reason!.SceneObject.ActiveSelf);
        // The click event is raised although the button is disabled. The offer staying open and
        // time staying stopped show that this starts nothing.
        Accept();
        Assert.True(offer.IsOpen);
        Assert.Equal(0f, Time.TimeScale);

        offer.decline!.OnClick.Invoke();
        Assert.False(offer.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        // 1.1 s covers both half-second waits, the task's reset and the giver's reopening.
        Host.RunFrames(55, 0.02);
        Assert.Null(FreeRide.CurrentTask);
        Assert.False(_givers[0].BlockMission);
        Assert.Null(Car(CarType.TowTruck).GetComponent<SetTargetAfterCar>());
    }

    [Fact]
    public void LostInWater_TheTaskStops_ButTheGiversStayAsTheyAre()
    {
        LoadFreeRide(Job(), Job());
        EnterGiver(0);
        Accept();
        // The flag has to be set before the event is raised, since it is what tells this loss
        // apart when the handlers run.
        Gm.isLoseInWater = true;
        Gm.RaiseYouLose();
        // 1.2 s is longer than a completed task needs to reopen its giver, so a giver still
        // blocked here is not just late.
        Host.RunFrames(60, 0.02);
        Assert.Null(FreeRide.CurrentTask);
        Assert.False(_givers[1].SceneObject.ActiveSelf);
        Assert.True(_givers[0].BlockMission);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomGiver_NeverDrawsTheLastEntry(int entries)
    {
        // The loaded task only gets the giver built. The container is swapped in afterwards and
        // the draw is called by hand.
        LoadFreeRide(Job());
        var giver = _givers[0];
        var container = Enumerable.Range(0, entries).Select(_ => Job()).ToArray();
        giver.chooseRandomly = true;
        giver.randomMissionContainer = container;
        var drawn = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            giver.GetRandomMissionIfNeeded();
            // Records the index of the drawn task. A task from outside the container would give -1
            // and fail the comparison below.
            drawn.Add(Array.IndexOf(container, giver.task));
        }

        // One entry gives {0}, two also give {0}, and three give {0, 1}. A single entry is the
        // exception to the rule, as it is still drawn.
        Assert.Equal(Enumerable.Range(0, Math.Max(1, entries - 1)), drawn.Order());
    }

    [Fact]
    public void ResetTask_PutsTheTaskObjectsBack_WithTheFirstTasksPosesForANewlyDrawnTask()
    {
        var first = Job();
        var second = Job();
        LoadFreeRide(first);
        var a = new SceneObject("LogA");
        var b = new SceneObject("LogB");
        var giver = _givers[0];
        a.Transform.Position = new Vector3(5f, 0f, 5f);
        b.Transform.Position = new Vector3(9f, 0f, 9f);
        first.setObjectsActiveForTask = new ObjectSet { objects = [a] };
        second.setObjectsActiveForTask = new ObjectSet { objects = [b] };
        // The saved poses belong to the giver and are matched to a task's objects by index, not by
        // object. Only LogA's pose is stored here.
        giver.initialObjectPositions = [a.Transform.Position];
        giver.initialObjectQuaternions = [Quaternion.Identity];

        a.Transform.Position = new Vector3(50f, 0f, 50f);
        giver.ResetTask();
        Assert.Equal(new Vector3(5f, 0f, 5f), a.Transform.Position);

        // LogB is first in the new task's set, so it takes saved pose 0 and lands at (5, 0, 5),
        // not at its own starting point (9, 0, 9).
        giver.task = second;
        giver.ResetTask();
        Assert.Equal(new Vector3(5f, 0f, 5f), b.Transform.Position);
    }
}
