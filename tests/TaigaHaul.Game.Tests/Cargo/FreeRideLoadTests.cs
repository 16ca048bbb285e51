/*
 * Takes the log sets mounted on two haulers through the start and end of a job. Start prepares a
 * task giver and loads the regime, Load builds a trailer with its logs switched off, and a case
 * then adds a loader component, fills its fields and runs two frames so that it can start up.
 * TurnOnLogs shows the load, and RunJob brings about the job end that a listening loader reacts
 * to. The cases differ in regime, number of logs and the vehicle in use.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Cargo;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.Tests.Control;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Tests.Cargo;

/// <summary>The haulers' mounted loads on the small game scene: switched on, put back and away as free-ride jobs run and end.</summary>
public sealed class FreeRideLoadTests : GameTest
{
    private TaskGiver? _giver;

    /// <summary>
    /// Set in the constructor so that it is in place before a case loads the scene.
    /// </summary>
    public FreeRideLoadTests() => WithFreeRide = true;

    private FreeRideTaskController FreeRide => Gm.freeRideTaskController!;

    /// <summary>A trailer 5 m behind the vehicle with a set of logs in a row on it, switched off.</summary>
    public static (SceneObject Trailer, SceneObject[] Logs) Load(SceneObject vehicle, string name, int count)
    {
        var trailer = new SceneObject(name, vehicle.Transform);
        trailer.Transform.LocalPosition = new Vector3(0f, 0f, -5f);
        // The logs get a parent of their own below the trailer, so a case can tell whether a log
        // came back to it or only to the trailer.
        var set = new SceneObject("Logs", trailer.Transform);
        var logs = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            logs[i] = new SceneObject("TrailerLog " + i, set.Transform) { Tag = WorldTags.Cargo };
            // Three logs stand at x 0, 0.6 and 1.2, all at height 0.5. The cases compare restored
            // poses with these values.
            logs[i].Transform.LocalPosition = new Vector3(i * 0.6f, 0.5f, 0f);
            logs[i].SetActive(false);
        }

        return (trailer, logs);
    }

    private void Start(GameRegime regime = GameRegime.Free)
    {
        // The giver is made inside this callback, so _giver stays null until LoadGame has built
        // the scene. The callback must therefore be set before that call.
        BuildExtras = () =>
        {
            var obj = new SceneObject("Giver");
            obj.Transform.Position = new Vector3(0f, 0f, 300f);
            _giver = obj.AddComponent<TaskGiver>();
            _giver.task = new Task { special_name = "Haul", carType = [CarType.MAZLoggingTrack, CarType.Kirovets], actionRequired = ItemType.LogDelivery, radius = 10f, reward = 100 };
        };
        if (regime == GameRegime.Missions)
        {
            // The career task has to be in the table before the game is loaded with it.
            Table.Add(new Task { carType = [CarType.MAZLoggingTrack], actionRequired = ItemType.LogDelivery });
        }

        LoadGame(regime, regime == GameRegime.Missions ? 1 : 0);

        // Both haulers stand parked on the map, as owned vehicles do.
        Car(CarType.MAZLoggingTrack).SceneObject.SetActive(true);
        Car(CarType.Kirovets).SceneObject.SetActive(true);
    }

    /// <summary>A job taken at the giver and finished, as the finish zone would.</summary>
    private void RunJob()
    {
        FreeRide.StartTask(_giver!);
        // StartTask only opens the offer, and pressing accept takes the job.
        FreeRide.offerScreen!.accept!.OnClick.Invoke();
        RunFrames(2);
        FreeRide.CompleteTask();
        // Two frames are enough for the loaders to react to the completion, though the job itself
        // has not been cleared by then.
        RunFrames(2);
    }

    /// <summary>
    /// The new parent is set with the world pose kept, and only then is the log moved by 3 and
    /// turned by 40 degrees. Parent, position and rotation all differ from home afterwards, so a
    /// restore that misses one of them shows.
    /// </summary>
    private static void Shift(SceneObject[] logs, Transform bed)
    {
        foreach (var log in logs)
        {
            log.Transform.SetParent(bed, true);
            log.Transform.Position += new Vector3(0f, 0f, 3f);
            log.Transform.Rotation = MathUtil.Euler(0f, 40f, 0f);
        }
    }

    [Fact]
    public void Truck_JobEnd_PutsLogsBackUnderTheirOwnParent_ExceptTheLast_SwitchesThemOff_AndEveryCargoInTheSceneWithThem()
    {
        Start();
        var maz = Car(CarType.MAZLoggingTrack).SceneObject;
        var (trailer, logs) = Load(maz, "Trailer", 3);
        var spawn = maz.AddComponent<LoggingTruckSpawnLogs>();
        spawn.trailer = trailer;
        spawn.loggingTruckLogs = logs;
        var set = logs[0].Transform.Parent!;
        // Home parent and poses are taken before a frame runs and serve as the expected values
        // after the job.
        var home = logs.Select(l => l.Transform.LocalPosition).ToArray();
        var ground = new SceneObject("TrailerLog fallen") { Tag = WorldTags.Cargo };
        RunFrames(2);
        Assert.Equal(3, spawn.initilaLogsPos.Length);
        Assert.Equal(3, spawn.initialLogsRot.Length);

        // Loaded at the yard: on, in place. Then it rides: the trailer swings, each log under the bed's volume, moved.
        spawn.TurnOnLogs();
        Assert.All(logs, l => Assert.True(l.ActiveSelf));
        trailer.Transform.LocalRotation = MathUtil.Euler(0f, 30f, 0f);
        var bed = new SceneObject("TrailerBedVolume", trailer.Transform);
        Shift(logs, bed.Transform);
        // Measured under the bed volume after the shift, as the last log is expected to stay
        // there.
        var lastPose = logs[2].Transform.LocalPosition;

        RunJob();
        Assert.True(Engine.Core.Log.Contains("SpawnLogs"));
        Assert.Equal(Quaternion.Identity, trailer.Transform.LocalRotation);
        // Only logs 0 and 1 go home. The third keeps the parent and pose the ride gave it, which
        // the checks after the loop confirm.
        for (int i = 0; i < 2; i++)
        {
            Assert.Same(set, logs[i].Transform.Parent);
            Assert.Equal(home[i], logs[i].Transform.LocalPosition);
            Assert.Equal(Quaternion.Identity, logs[i].Transform.LocalRotation);
        }

        Assert.Same(bed.Transform, logs[2].Transform.Parent);
        Assert.Equal(lastPose, logs[2].Transform.LocalPosition);
        Assert.All(logs, l => Assert.False(l.ActiveSelf));
        Assert.False(ground.ActiveSelf, "a Cargo log lying anywhere is put away with the load");

        // The next job's load comes back whole and in place, even where the job was taken in another vehicle.
        spawn.TurnOnLogs();
        Assert.All(logs, l => Assert.True(l.ActiveSelf));
        Assert.Equal(home[1], logs[1].Transform.LocalPosition);
    }

    [Fact]
    public void OneLogSet_IsOnlySwitchedOnAndOff_NeverMoved()
    {
        Start();
        var maz = Car(CarType.MAZLoggingTrack).SceneObject;
        var (trailer, logs) = Load(maz, "Trailer", 1);
        var spawn = maz.AddComponent<LoggingTruckSpawnLogs>();
        spawn.loggingTruckLogs = logs;
        RunFrames(2);
        // Set after start-up, so a restore would have a different pose to return to. With one log
        // the position survives both the switch-on and the job end.
        logs[0].Transform.LocalPosition = new Vector3(4f, 2f, 1f);
        spawn.TurnOnLogs();
        Assert.True(logs[0].ActiveSelf);
        Assert.Equal(new Vector3(4f, 2f, 1f), logs[0].Transform.LocalPosition);
        RunJob();
        Assert.False(logs[0].ActiveSelf);
        Assert.Equal(new Vector3(4f, 2f, 1f), logs[0].Transform.LocalPosition);
        _ = trailer;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tractor_ListensForJobEndsOnlyWhenItIsThePlayersVehicleAsItStarts(bool currentAtStart)
    {
        Start();
        var kirovets = Car(CarType.Kirovets).SceneObject;
        if (currentAtStart)
        {
            // The choice must be made before the loader is added and the first frames run, because
            // the loader looks at the player's vehicle only as it starts.
            Gm.ChooseCar(CarType.Kirovets);
        }

        var (trailer, logs) = Load(kirovets, "Trailer", 3);
        // The second trailer hangs on the first, so it stands 10 m behind the tractor and brings
        // its own three logs.
        var (trailer2, logs2) = Load(trailer, "Trailer2", 3);
        var spawn = kirovets.AddComponent<KirovetsSpawnLogs>();
        (spawn.trailer, spawn.trailer2, spawn.loggingTruckLogs, spawn.loggingTruckLogs2) = (trailer, trailer2, logs, logs2);
        RunFrames(2);
        var moved = new Vector3(0f, 3f, 2f);
        // Moved only after start-up, so the position recorded there, (0, 0.5, 0), differs from the
        // present one.
        logs[0].Transform.LocalPosition = moved;

        // Switched on where the logs lie: no pose is put back.
        spawn.TurnOnLogs();
        Assert.All(logs.Concat(logs2), l => Assert.True(l.ActiveSelf));
        Assert.Equal(moved, logs[0].Transform.LocalPosition);
        var ground = new SceneObject("Stray") { Tag = WorldTags.Cargo };

        RunJob();
        // A listening tractor switches both sets off and returns log 0 to (0, 0.5, 0). One that
        // was not the player's vehicle leaves them on and where they lie.
        Assert.All(logs.Concat(logs2), l => Assert.Equal(!currentAtStart, l.ActiveSelf));
        Assert.Equal(currentAtStart ? new Vector3(0f, 0.5f, 0f) : moved, logs[0].Transform.LocalPosition);
        Assert.True(ground.ActiveSelf, "the tractor leaves other Cargo alone");
    }

    [Fact]
    public void Career_NeitherLoaderReacts_ButTurnOnLogsStillWorks()
    {
        Start(GameRegime.Missions);
        var maz = Car(CarType.MAZLoggingTrack).SceneObject;
        var (_, logs) = Load(maz, "Trailer", 3);
        var spawn = maz.AddComponent<LoggingTruckSpawnLogs>();
        spawn.loggingTruckLogs = logs;
        var kirovets = Car(CarType.Kirovets).SceneObject;
        var (_, tractorLogs) = Load(kirovets, "Trailer", 2);
        var tractor = kirovets.AddComponent<KirovetsSpawnLogs>();
        tractor.loggingTruckLogs = tractorLogs;
        RunFrames(2);
        // No poses are recorded in career, so the later switch-on has nothing to put back and the
        // log stays at x 9.
        Assert.Empty(spawn.initilaLogsPos);
        Assert.Empty(tractor.initilaLogsPos);

        logs[0].Transform.LocalPosition = new Vector3(9f, 0f, 0f);
        spawn.TurnOnLogs();
        tractor.TurnOnLogs();
        Assert.All(logs.Concat(tractorLogs), l => Assert.True(l.ActiveSelf));
        Assert.Equal(new Vector3(9f, 0f, 0f), logs[0].Transform.LocalPosition);
    }

    [Fact]
    public void Delivery_DarkensTheCraneSwitchWhileItRuns_AndGivesItBackAfter()
    {
        Start();
        var crane = new SceneObject("CraneSwitch").AddComponent<Engine.UI.Button>();
        // Handed to the manager before the job is accepted, since that is when the switch is
        // darkened.
        Gm.loggingTruckSwitchButton = crane;
        FreeRide.StartTask(_giver!);
        FreeRide.offerScreen!.accept!.OnClick.Invoke();
        RunFrames(2);
        Assert.False(crane.Interactable);
        // RunJob is not used here because it returns two frames after completion, before the job
        // has ended and the switch is given back.
        FreeRide.CompleteTask();

        // The completion screen pauses; its continue resumes, and the job ends half a second later.
        Gm.Play();
        // Longer than the half-second delay, so the job has been cleared by the checks below.
        RunSeconds(0.7);
        Assert.Null(FreeRide.CurrentTask);
        Assert.True(crane.Interactable);
    }
}
