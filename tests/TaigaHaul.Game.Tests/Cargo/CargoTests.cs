/*
 * Covers the counting, carrying, losing and selling of logs in a small scene. The constructor
 * wires a game manager, a task controller, the lose screen and a player truck, and the helpers add
 * trigger boxes, logs and ropes as a case needs them. A case sets a log's position and then runs
 * frames, because entering and leaving are reported by the physics pass and not by the assignment.
 * Outcomes are read from the controller's count, the log's parent, the lose screen and the
 * player's gold.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Cargo;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.Towing;
using TaigaHaul.Game.World;
using GameTask = TaigaHaul.Game.Tasks.Task;

namespace TaigaHaul.Game.Tests.Cargo;

/// <summary>
/// The cargo volumes and log rules through the real trigger and contact paths: logs are moved into and out of
/// volumes (or dropped onto the ground) and the physics reports them, as it does on the map.
/// </summary>
public sealed class CargoTests : SceneTest
{
    /// <summary>
    /// A volume at the origin spans x -1.5 to 1.5, y 0 to 2 and z -3 to 3. This point is its
    /// centre, and z 20 below is clear of it even for a log 4 long.
    /// </summary>
    private static readonly Vector3 Inside = new(0f, 1f, 0f);
    private static readonly Vector3 Outside = new(0f, 1f, 20f);

    private readonly GameManager _gm;
    private readonly TaskController _tasks;
    private readonly SceneObject _lose;
    private readonly SceneObject _lostLog;
    private readonly SceneObject _world;

    public CargoTests()
        : base(0.02)
    {
        var holder = new SceneObject("GameManager");
        // The holder stays off until every reference is set, so nothing that runs on activation
        // meets a half-wired manager.
        holder.SetActive(false);
        _gm = holder.AddComponent<GameManager>();
        GameManager.instance = _gm;
        _tasks = holder.AddComponent<TaskController>();
        _gm.taskController = _tasks;
        _lose = new SceneObject("LoseScreen");
        _lose.SetActive(false);
        // A child of the lose screen with its own switch, so ActiveSelf tells whether the message
        // was chosen, apart from the screen being shown.
        _lostLog = new SceneObject("LostLogMessage", _lose.Transform);
        _lostLog.SetActive(false);
        _gm.lose_screen = _lose;
        _gm.lostLogMessage = _lostLog;
        _world = new SceneObject("Vehicles");
        var player = new SceneObject("PlayerTruck", _world.Transform) { Tag = WorldTags.Player };
        // At z 60 the truck, 6 long, covers 57 to 63. That is outside the volumes and the market
        // zone, which ends at 48, until a case moves it.
        player.Transform.Position = new Vector3(0f, 1f, 60f);
        player.AddComponent<Rigidbody>().IsKinematic = true;
        player.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 6f) });
        _gm.playerTransform = player.Transform;
        holder.SetActive(true);
    }

    /// <summary>
    /// The counts are read after entering, leaving and entering again. A Tree log gives 1, 0, 1. A
    /// Cargo log stays counted while outside and is not added a second time on its return, so it
    /// gives 1, 1, 1.
    /// </summary>
    [Theory]
    [InlineData(WorldTags.Tree, new[] { 1, 0, 1 })]
    [InlineData(WorldTags.Cargo, new[] { 1, 1, 1 })]
    public void LoadVolume_CountsEachLogOnce_ATreeLogLeavingCountsDown_ACargoLogStaysCounted(string tag, int[] counts)
    {
        var load = Volume<LogsLoadTrigger>("LoadVolume");
        var log = MovingLog("Log 0", tag, Inside);
        RunFrames(2);
        Assert.Equal(counts[0], _tasks.CurrentLogInCar);
        Assert.Single(load.logsInCart);

        log.Transform.Position = Outside;
        RunFrames(2);
        Assert.Equal(counts[1], _tasks.CurrentLogInCar);

        log.Transform.Position = Inside;
        RunFrames(2);
        Assert.Equal(counts[2], _tasks.CurrentLogInCar);
        Assert.Single(load.logsInCart);
    }

    [Fact]
    public void LoadVolume_IgnoresOtherTags_CountsALogOfTwoCollidersOnce_PlaysTheThud_AndSwitchedOffTakesItsLogs()
    {
        var load = Volume<LogsLoadTrigger>("LoadVolume");
        load.fallSound = new Engine.Audio.AudioClip("thud", new float[800], 8000);
        MovingLog("Crate", "Untagged", Inside);
        var log = MovingLog("Log 0", WorldTags.Cargo, Inside);
        // This collider lies inside the volume as well, so one log touches the trigger with two
        // shapes and must still add only one.
        log.AddComponent(new SphereCollider { Radius = 0.3f, Center = new Vector3(0f, 0f, 1f) });
        var tree = MovingLog("Log 1", WorldTags.Tree, Inside);
        RunFrames(2);
        Assert.Equal(2, _tasks.CurrentLogInCar);
        Assert.Equal([log, tree], load.logsInCart);
        // Volume adds no audio source, so the one found here came with the trigger component.
        Assert.NotNull(load.source);
        Assert.Equal(load.SceneObject, load.source!.SceneObject);

        // A listed log switched off where it lies did not leave the cart.
        tree.SetActive(false);
        RunFrames(2);
        Assert.Equal(2, _tasks.CurrentLogInCar);

        // Switching the volume off destroys its listed logs, including the one already inactive.
        // The list and the count are left as they were, so logsInCart then holds two dead objects.
        load.SceneObject.SetActive(false);
        RunFrames(1);
        Assert.False(SceneObject.IsAlive(log));
        Assert.False(SceneObject.IsAlive(tree));
        Assert.Equal(2, load.logsInCart.Count);
        Assert.Equal(2, _tasks.CurrentLogInCar);
    }

    [Fact]
    public void NeighbouringLoadVolumes_ALogReachingIntoBothCountsOnce_AndPassesToTheOtherWhenItLeavesTheFirst()
    {
        var truck = Volume<LogsLoadTrigger>("LoadVolume");
        var trailer = Volume<LogsLoadTrigger>("LoadVolume");
        // The trailer's volume now spans z 2 to 8 and the truck's -3 to 3. A log 4 long at z 2.5
        // covers 0.5 to 4.5 and lies in both.
        trailer.Transform.Position = new Vector3(0f, 0f, 5f);
        var log = MovingLog("PileTimber 0", WorldTags.Tree, new Vector3(0f, 1f, 2.5f));
        RunFrames(2);
        Assert.Equal(1, _tasks.CurrentLogInCar);
        // Either volume may hold the log, as only the joined lists are checked.
        Assert.Single(truck.logsInCart.Concat(trailer.logsInCart));

        // Over onto the trailer, then off it.
        log.Transform.Position = new Vector3(0f, 1f, 6f);
        // At z 6 the log covers 4 to 8, past the truck's edge at 3. It was already inside the
        // trailer's volume, so the trailer has to take it over without a fresh entry.
        RunFrames(2);
        Assert.Equal(1, _tasks.CurrentLogInCar);
        Assert.Equal([log], trailer.logsInCart.Concat(truck.logsInCart));
        log.Transform.Position = Outside;
        RunFrames(2);
        Assert.Equal(0, _tasks.CurrentLogInCar);
    }

    [Fact]
    public void Bed_CarriesACargoLogUnderItself_AndDropsItUnderThePlayersWorldContainerWhenItLeaves()
    {
        var bed = Volume<LogTrigger>("BedVolume");
        var log = MovingLog("Log 0", WorldTags.Cargo, Inside);
        var tree = MovingLog("Log 1", WorldTags.Tree, Inside);
        RunFrames(2);
        Assert.Equal(bed.Transform, log.Transform.Parent);
        // Lying in the same place is not enough: the Tree log is not taken under the bed.
        Assert.Null(tree.Transform.Parent);

        log.Transform.Position = Outside;
        RunFrames(2);
        // The log started without a parent, so this one was chosen on the drop: it is the object
        // that holds the player's truck.
        Assert.Equal(_world.Transform, log.Transform.Parent);
        Assert.Equal(Outside, log.Transform.Position);
    }

    /// <summary>
    /// Of the three actions tried, only LogDelivery turns a log leaving the volume into a loss.
    /// </summary>
    [Theory]
    [InlineData(ItemType.LogDelivery, true)]
    [InlineData(ItemType.LogInCart, false)]
    [InlineData(ItemType.Default, false)]
    public void CargoVolume_DuringADeliveryALostLogLosesTwoSecondsLater_EvenIfPutBack(ItemType action, bool loses)
    {
        _tasks.currentTask = new GameTask { actionRequired = action };
        Volume<CargoCollider>("CargoVolume");
        var log = MovingLog("Log 0", WorldTags.Cargo, Inside);
        RunFrames(2);
        log.Transform.Position = Outside;
        RunFrames(2);
        // Putting the log back does not stop the countdown that began when it left. The checks at
        // roughly 1.8 and 2.2 seconds stand on either side of the two-second delay.
        log.Transform.Position = Inside;
        RunSeconds(1.8);
        Assert.False(_lose.ActiveSelf, "not before two seconds");
        RunSeconds(0.4);
        Assert.Equal(loses, _lose.ActiveSelf);
        // Losing also stops game time, so the scale is 0 after a loss and stays 1 otherwise.
        Assert.Equal(loses ? 0f : 1f, Time.TimeScale);
    }

    [Fact]
    public void CargoVolume_ALogSoldOrSwitchedOffInsideIsNotLost()
    {
        _tasks.currentTask = new GameTask { actionRequired = ItemType.LogDelivery };
        Volume<CargoCollider>("CargoVolume");
        var sold = MovingLog("Log 0", WorldTags.Cargo, Inside);
        var stored = MovingLog("Log 1", WorldTags.Cargo, Inside);
        RunFrames(2);
        // Both logs vanish from the volume without being moved out of it, and neither may start
        // the countdown. Three seconds outlasts the two-second delay, so a late loss would show.
        SceneObject.Destroy(sold);
        stored.SetActive(false);
        RunSeconds(3);
        Assert.False(_lose.ActiveSelf);
    }

    [Fact]
    public void NeighbouringBeds_ALogLeavingOneWhileItLiesInTheOther_StaysCarriedByIt_AndIsNotLost()
    {
        _tasks.currentTask = new GameTask { actionRequired = ItemType.LogDelivery };
        var truckBed = Volume<LogTrigger>("BedVolume");
        Volume<CargoCollider>("CargoVolume");
        var trailerBed = Volume<LogTrigger>("BedVolume");
        // Each bed has a cargo volume in the same place: the truck's pair spans z -3 to 3 and the
        // trailer's 2 to 8, so they share one metre.
        trailerBed.Transform.Position = new Vector3(0f, 0f, 5f);
        Volume<CargoCollider>("CargoVolume").Transform.Position = new Vector3(0f, 0f, 5f);
        var log = MovingLog("TrailerLog 0", WorldTags.Cargo, new Vector3(0f, 1f, 6f));
        RunFrames(2);
        Assert.Equal(trailerBed.Transform, log.Transform.Parent);

        // It reaches into the truck's volumes and out again.
        log.Transform.Position = new Vector3(0f, 1f, 3.5f);
        // At z 3.5 the log covers 1.5 to 5.5 and lies in both pairs. Back at 6 it leaves only the
        // truck's pair, and that exit must neither change its parent nor start the countdown.
        RunFrames(2);
        log.Transform.Position = new Vector3(0f, 1f, 6f);
        RunFrames(2);
        Assert.Equal(trailerBed.Transform, log.Transform.Parent);
        Assert.NotEqual(truckBed.Transform, log.Transform.Parent);
        RunSeconds(3);
        Assert.False(_lose.ActiveSelf);
    }

    [Theory]
    [InlineData(GameRegime.Free)]
    [InlineData(GameRegime.Missions)]
    public void Market_SellsTheCargoLogsTheArrivingVehicleCarries_AndLeavesOtherLoadsAlone(GameRegime regime)
    {
        PlayerData.GameRegime = regime;
        PlayerData.Gold = 1000;
        var zone = new SceneObject("MarketTrigger");
        zone.Transform.Position = new Vector3(0f, 1f, 40f);
        // The zone spans z 32 to 48, which the truck at z 60 does not reach.
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(14f, 6f, 16f) });
        var market = zone.AddComponent<MarketPlace>();
        market.taskController = _tasks;
        var player = _gm.playerTransform!;
        var bed = new SceneObject("BedVolume", player);
        var carried = new[] { MovingLog("TrailerLog 0", WorldTags.Cargo, player.Position), MovingLog("TrailerLog 1", WorldTags.Cargo, player.Position) };
        // One log hangs directly on the truck and the other one level deeper under its bed, so the
        // sale has to look below the direct children.
        carried[0].Transform.SetParent(player, true);
        carried[1].Transform.SetParent(bed.Transform, true);
        var parked = new SceneObject("ParkedHauler", _world.Transform) { Tag = WorldTags.Player };
        parked.Transform.Position = new Vector3(0f, 1f, 40f);
        // This log lies in the zone from the start and shares its name with a carried one, so only
        // its parent vehicle tells the two apart.
        var otherLoad = MovingLog("TrailerLog 0", WorldTags.Cargo, new Vector3(0f, 1f, 40f));
        otherLoad.Transform.SetParent(parked.Transform, true);
        var loose = MovingLog("Log 2", WorldTags.Cargo, new Vector3(200f, 1f, 0f));
        // Named Cargo but tagged Tree: the sale goes by tag, so this log stays although the truck
        // carries it.
        var felled = MovingLog("Cargo", WorldTags.Tree, new Vector3(50f, 1f, 0f));
        felled.Transform.SetParent(player, true);
        RunFrames(2);
        // No gold yet, although the parked hauler's load is already in the zone: a log lying there
        // is no sale without the arriving truck.
        Assert.Equal(1000, PlayerData.Gold);

        player.Position = new Vector3(0f, 1f, 40f);
        RunFrames(2);
        // Two logs are sold at 100 each, taking 1000 to 1200.
        Assert.Equal(1200, PlayerData.Gold);
        // In free ride a hauler's load is put away to be given again; in career the sold load is gone for good.
        RunFrames(1);
        Assert.All(carried, l => Assert.Equal(regime == GameRegime.Free, SceneObject.IsAlive(l) && !l.ActiveSelf));
        // In career the check above would also pass for a log that is alive and still switched on,
        // so this one is needed to show that it was destroyed.
        Assert.All(carried, l => Assert.Equal(regime == GameRegime.Missions, !SceneObject.IsAlive(l)));
        Assert.True(otherLoad.ActiveSelf, "a load on another vehicle is not the market's");
        Assert.True(loose.ActiveSelf);
        Assert.True(felled.ActiveSelf);

        // Still inside: nothing more to sell, nothing paid twice.
        RunFrames(5);
        Assert.Equal(1200, PlayerData.Gold);
    }

    [Theory]
    [InlineData("Terrain", true)]
    [InlineData("Road", false)]
    public void LogOnTheGround_LosesWithTheLostLogMessage_AndEveryRopeLineGoesOffUntilItsRopeDecidesAgain(string ground, bool loses)
    {
        var floor = new SceneObject(ground);
        // The box is centred on the origin, so its top is at y 0.5. The log starts at y 2 with
        // radius 0.28 and has about 1.2 to fall.
        floor.AddComponent(new BoxCollider { Size = new Vector3(50f, 1f, 50f) });
        var (near, far) = (Rope("Strap", 2f), Rope("Far", 8f));
        var log = new SceneObject("TrailerLog 0") { Tag = WorldTags.Cargo };
        log.Transform.Position = new Vector3(0f, 2f, 0f);
        log.AddComponent(new CapsuleCollider { Radius = 0.28f, Height = 4f, Direction = 2 });
        log.AddComponent<Rigidbody>().Mass = 120f;
        // Added before the probe so that its contact handler runs first. The other way round, the
        // probe would read the lines before they were switched off.
        log.AddComponent<Game.Cargo.Log>();
        var probe = log.AddComponent<LineProbe>();
        probe.lines = [near.lr!, far.lr!];
        RunFrames(2);
        Assert.True(near.lr!.Enabled);
        RunUntil(() => probe.touched, 3, "the log lands");
        Assert.Equal(loses, _lose.ActiveSelf);
        Assert.Equal(loses, _lostLog.ActiveSelf);
        // On Terrain both lines read off. On Road the contact changes nothing: the rope of length
        // 2 stays visible, and the one of length 8 was already hidden.
        Assert.Equal(loses ? [false, false] : [true, false], probe.seen);

        RunFrames(1);
        Assert.True(near.lr.Enabled, "the short rope shows again the next frame");
        Assert.False(far.lr!.Enabled);
    }

    [Fact]
    public void LogDestroy_GoesForGoodWhenItsParentIsSwitchedOff_LoggingTruckLogSleepsReadily()
    {
        var load = new SceneObject("Load");
        var log = MovingLog("TrailerLog 0", WorldTags.Cargo, Inside);
        log.Transform.SetParent(load.Transform, true);
        log.AddComponent<LogDestroy>();
        var kept = MovingLog("TrailerLog 1", WorldTags.Cargo, Outside);
        kept.Transform.SetParent(load.Transform, true);
        var sleeper = kept.AddComponent<LoggingTruckLog>();
        RunFrames(1);
        // The component has found the body on its own object within the first frame and set that
        // body's sleep threshold.
        Assert.Equal(kept.GetComponent<Rigidbody>(), sleeper.rigid);
        Assert.Equal(0.1f, sleeper.rigid!.SleepThreshold);

        // Neither log's own switch is touched. Going inactive through the parent is enough for
        // LogDestroy to remove its log, while the one without that component survives.
        load.SetActive(false);
        RunFrames(1);
        Assert.False(SceneObject.IsAlive(log));
        Assert.True(SceneObject.IsAlive(kept));
    }

    /// <summary>
    /// The box sits 1 above the object's origin, so moving the object moves its floor. It is added
    /// before T so that the behaviour finds its trigger in place.
    /// </summary>
    private static T Volume<T>(string name)
        where T : Behaviour, new()
    {
        var o = new SceneObject(name);
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3f, 2f, 6f), Center = new Vector3(0f, 1f, 0f) });
        return o.AddComponent<T>();
    }

    /// <summary>A log the test moves by its transform: a kinematic body, so the trigger pass sees it move.</summary>
    private static SceneObject MovingLog(string name, string tag, Vector3 at)
    {
        var log = new SceneObject(name) { Tag = tag };
        log.Transform.Position = at;
        log.AddComponent(new CapsuleCollider { Radius = 0.28f, Height = 4f, Direction = 2 });
        log.AddComponent<Rigidbody>().IsKinematic = true;
        return log;
    }

    /// <summary>
    /// The length is the distance between the two end objects along x. Both stand at x 10 or
    /// beyond, clear of the log that falls at x 0.
    /// </summary>
    private static Rope Rope(string name, float length)
    {
        var start = new SceneObject(name + "Start");
        start.Transform.Position = new Vector3(10f, 1f, 0f);
        var end = new SceneObject(name + "End");
        end.Transform.Position = new Vector3(10f + length, 1f, 0f);
        var obj = new SceneObject(name);
        obj.AddComponent<LineRenderer>();
        var rope = obj.AddComponent<Rope>();
        rope.startPosition = start;
        rope.endPosition = end;
        rope.lr = obj.GetComponent<LineRenderer>();
        return rope;
    }

    /// <summary>Reads the rope lines right after the log's own contact handler ran, before any rope's next frame.</summary>
    private sealed class LineProbe : Behaviour
    {
        public LineRenderer[] lines = [];
        public bool touched;
        public bool[] seen = [];

        protected internal override void OnCollisionEnter(Collision collision)
        {
            touched = true;
            // Copied into an array because the ropes set the live lines again on their next frame.
            // A later contact would overwrite this reading.
            seen = [.. lines.Select(l => l.Enabled)];
        }
    }
}
