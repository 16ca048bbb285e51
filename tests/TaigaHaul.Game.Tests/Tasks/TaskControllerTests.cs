/*
 * Checks career missions: completion from item counters, counter notifications, briefing texts,
 * object sets switched at the start, and checkpoints that pass the target on. Tests fill the
 * mission table first and then call LoadGame, because the level number picks the entry at that
 * index. LoadCounted does this for counted missions and replaces the win menu with a completion
 * counter. Checkpoint tests add their volumes to the running scene and move the player's vehicle
 * into them with DriveInto.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.Tests.Control;

namespace TaigaHaul.Game.Tests.Tasks;

public sealed class TaskControllerTests : GameTest
{
    /// <summary>
    /// Counts MissionCompleted events; only LoadCounted hooks it up.
    /// </summary>
    private int _completions;

    private void LoadCounted(ItemType kind, int quantity, int level = 3)
    {
        // Fills the table until the index equal to level exists. With level 3 and one entry
        // present, three equal missions are added at indexes 1 to 3.
        while (Table.Count <= level)
        {
            Table.Add(new Task { carType = [CarType.LoggingTruck], radius = 10f, reward = 500, actionRequired = kind, quantityActionRequired = quantity, description = "Load logs\\nnow" });
        }

        // All three tutorials are marked done so that none of them holds the mission's briefing
        // back.
        LoadGame(GameRegime.Missions, level, () => PlayerData.tutorialCompleted = PlayerData.tutorialCompletedTimber = PlayerData.tutorialCompletedTow = 1);
        // The win menu is unhooked so that a completion is only counted, and the tests can go on
        // changing counters afterwards.
        Tasks.MissionCompleted -= Gm.ShowWinMenu;
        Tasks.MissionCompleted += () => _completions++;
    }

    [Fact]
    public void CountedMission_CompletesOnAnyCounterNotification_AndAgainAfterADropAndRise()
    {
        // Two logs are needed. The count goes 1, 2, then a tree is reported while it is still 2,
        // which completes again. It drops to 1 without completing, and the return to 2 makes the
        // third completion. Listeners must therefore cope with repeated events, unlike in free
        // ride, which pays once.
        LoadCounted(ItemType.LogInCart, 2);
        Tasks.IncrementItem(ItemType.LogInCart, 1);
        Assert.Equal(0, _completions);
        Tasks.IncrementItem(ItemType.LogInCart, 1);
        Assert.Equal(1, _completions);
        Tasks.IncrementItem(ItemType.TreeChoped, 1);
        Assert.Equal(2, _completions);
        Tasks.IncrementItem(ItemType.LogInCart, -1);
        Assert.Equal(2, _completions);
        Tasks.IncrementItem(ItemType.LogInCart, 1);
        Assert.Equal(3, _completions);
    }

    [Fact]
    public void QuantityZero_CompletesOnTheFirstNotificationOfAnyKind()
    {
        LoadCounted(ItemType.TreeChoped, 0);
        // Assigning 0 still raises a notification, and zero trees already meet a quantity of zero.
        // The notified kind differs from the mission's, which shows that the mission's own count
        // is compared on each notification.
        Tasks.CurrentCarsEvacuated = 0;
        Assert.Equal(1, _completions);
    }

    [Theory]
    [InlineData(ItemType.Default)]
    [InlineData(ItemType.No)]
    [InlineData(ItemType.LogDelivery)]
    public void UncountedKinds_ChangeNothing_AndRaiseNothing(ItemType kind)
    {
        LoadCounted(ItemType.LogInCart, 5);
        int raised = 0;
        // Hooked up after loading, so notifications raised while the game starts aren't counted.
        Tasks.ItemIncremented += _ => raised++;
        Tasks.IncrementItem(kind, 3);
        Assert.Equal(0, raised);
        Assert.Equal(0, Tasks.CurrentLogInCar);
    }

    [Fact]
    public void ResetTaskCounters_RaisesFourNotificationsInOrder()
    {
        // A quantity of 99 is out of reach of counters that have just been reset, so completion
        // doesn't interfere with the recorded order.
        LoadCounted(ItemType.LogInCart, 99);
        var kinds = new List<ItemType>();
        Tasks.ItemIncremented += kinds.Add;
        Tasks.ResetTaskCounters();
        Assert.Equal([ItemType.CarEvacuated, ItemType.LogInCart, ItemType.TreeDelivered, ItemType.TreeChoped], kinds);
    }

    [Fact]
    public void Briefing_TurnsBackslashNIntoALineBreak()
    {
        LoadCounted(ItemType.LogInCart, 3);
        // Inactive children are included so that the text is found even when its box is hidden.
        // The table's string holds a backslash and an n as two characters.
        var text = Tasks.textManagerCareerRegime!.GetComponentInChildren<Engine.UI.Text>(includeInactive: true)!;
        Assert.Equal("Load logs\nnow", text.Content);
    }

    [Theory]
    [InlineData(1, CarType.UAZ)]
    [InlineData(2, CarType.TimberHarvester)]
    [InlineData(5, CarType.TowTruck)]
    public void TutorialLevels_DeferTheBriefing_UntilTheTutorialIsDone(int level, CarType car)
    {
        while (Table.Count <= level)
        {
            // Table.Count is read before the entry is added, so each text carries its own index:
            // the entry at index 5 says "Briefing 5".
            Table.Add(new Task { carType = [car], radius = 10f, reward = 300, description = "Briefing " + Table.Count });
        }

        // No tutorial is marked as done here, so the briefing box has to stay hidden until the
        // matching completion call below. Each of the three levels waits for a different tutorial.
        LoadGame(GameRegime.Missions, level);
        var box = Tasks.textManagerCareerRegime!.textObject!;
        Assert.False(box.ActiveSelf);

        if (level == 1)
        {
            PlayerData.instance!.TutorialCompleted();
        }
        else if (level == 2)
        {
            PlayerData.instance!.TutorialCompletedTimber();
        }
        else
        {
            PlayerData.instance!.TutorialCompletedTow();
        }

        Assert.True(box.ActiveSelf);
        Assert.Equal("Briefing " + level, box.GetComponentInChildren<Engine.UI.Text>()!.Content);
    }

    [Fact]
    public void MissionStart_SwitchesItsObjectSets_AndEveryStartSetNotJustOneAtRandom()
    {
        SceneObject Obj(string name, bool active)
        {
            var o = new SceneObject(name);
            o.SetActive(active);
            return o;
        }

        SceneObject on = null!, off = null!, a = null!, b = null!, c = null!;
        Table.Add(new Task { carType = [CarType.UAZ], radius = 10f });
        var mission = new Task { carType = [CarType.UAZ], radius = 10f };
        Table.Add(mission);
        BuildExtras = () =>
        {
            (on, off, a, b, c) = (Obj("Pile", false), Obj("Roadblock", true), Obj("CarA", false), Obj("CarB", false), Obj("CarC", false));
            mission.setObjectsActiveForTask = new ObjectSet { objects = [on, null] };
            mission.setObjectsInactiveForTask = new ObjectSet { objects = [off] };
            // The null set, like the null object above, must be skipped without stopping the sets
            // after it: CarC comes after the gap and is still expected on.
            mission.setOneRandomObjectsActiveAtStart = [new ObjectSet { objects = [a, b] }, null!, new ObjectSet { objects = [c] }];
        };
        LoadGame(GameRegime.Missions, 2);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        Assert.True(a.ActiveSelf && b.ActiveSelf && c.ActiveSelf, "every start set is switched on");
    }

    /// <summary>A checkpoint volume at a point; the player's stand-in vehicle is moved into it and the physics step raises the entry.</summary>
    private Checkpoint CheckpointAt(string name, System.Numerics.Vector3 at, SceneObject? next)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        obj.AddComponent(new Engine.Physics.BoxCollider { IsTrigger = true, Size = new System.Numerics.Vector3(8f, 8f, 8f) });
        var cp = obj.AddComponent<Checkpoint>();
        cp.newTarget = next;
        return cp;
    }

    private void DriveInto(SceneObject zone)
    {
        Gm.playerTransform!.Position = zone.Transform.Position;
        Host.RunFrames(3);
    }

    [Fact]
    public void Checkpoints_HandTheTargetOn_Once_AndALastOneWithoutANextPointHidesTheArrow()
    {
        // This mission asks for no counted item, so the zone and arrow change only through the
        // checkpoints.
        LoadCounted(ItemType.Default, 0);
        var next = new SceneObject("Next");
        next.Transform.Position = new System.Numerics.Vector3(300f, 0f, 0f);
        next.SetActive(false);
        var cp = CheckpointAt("Checkpoint", new System.Numerics.Vector3(-300f, 0f, 0f), next);
        DriveInto(cp.SceneObject);
        Assert.True(cp.reached);
        Assert.True(next.ActiveSelf);
        Assert.False(cp.SceneObject.ActiveSelf);
        Assert.Equal(next.Transform.Position, Tasks.Transform.Position);

        // Back on again and re-entered: reached once, it hands nothing on.
        next.Transform.Position = System.Numerics.Vector3.Zero;
        cp.SceneObject.SetActive(true);
        // The vehicle still stands inside the volume, so it is taken away for three frames to make
        // the next move a fresh entry.
        Gm.playerTransform!.Position = new System.Numerics.Vector3(0f, 0f, 400f);
        Host.RunFrames(3);
        DriveInto(cp.SceneObject);
        Assert.NotEqual(next.Transform.Position, Tasks.Transform.Position);

        var last = CheckpointAt("Last", new System.Numerics.Vector3(0f, 0f, -300f), null);
        // Switched on by hand, so that finding it off afterwards is the last checkpoint's doing.
        Tasks.arrow!.SetActive(true);
        DriveInto(last.SceneObject);
        Assert.False(Tasks.arrow.ActiveSelf);
        Assert.True(last.SceneObject.ActiveSelf, "a checkpoint that ends the chain stays");
    }
}
