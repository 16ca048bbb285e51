using System.Numerics;
using TaigaHaul.Content.Career;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using Timer = TaigaHaul.Game.Control.Timer;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>
/// The mission triggers, lose volumes, stations and end screens of the real game scene, reached the way play reaches
/// them: the player's vehicle is put into a volume and the physics step raises the trigger events.
/// </summary>
public sealed class MissionTriggerScenarioTests : GameSceneTest
{
    private int _completions;

    private static string SaveLine => "File saved at";

    /// <summary>Puts the player's vehicle (trailers and all) at a point, at rest, and lets the physics see it there.</summary>
    private void PutVehicleAt(Vector3 point, float heading = 0f, int frames = 3)
    {
        Player.SetPositionAndRotation(point + new Vector3(0f, 0.3f, 0f), MathUtil.Euler(0f, heading, 0f));
        foreach (var body in Player.SceneObject.GetComponentsInChildren<Rigidbody>())
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        RunFrames(frames);
    }

    private void PutVehicleAt(SceneObject zone, float heading = 0f) => PutVehicleAt(zone.Transform.Position, heading);

    private void StartLevel(int level)
    {
        StartGame(GameRegime.Missions, level);
        DismissTutorial();
        Gm.taskController!.MissionCompleted += () => _completions++;
    }

    private static SceneObject Finish => SceneObject.FindObjectOfType<FinishMission>(includeInactive: true)!.SceneObject;

    private static List<Checkpoint> Checkpoints =>
        [.. SceneObject.FindObjectsOfType<Checkpoint>(includeInactive: true).OrderBy(c => c.Name, StringComparer.Ordinal)];

    private static MeshRenderer FinishMarker => Finish.Transform.Find("Marker")!.SceneObject.GetComponent<MeshRenderer>()!;

    /// <summary>The middle of one stretch of the river's losing volumes (the lake is four crossed volumes).</summary>
    private static Vector3 RiverPoint =>
        SceneObject.FindObjectsOfType<GameOver>().Single(g => g.Name == "RiverWater 3").GetComponent<Collider>()!.Bounds.Center;

    private static int Saves => Log.Recent.Count(e => e.Message.Contains(SaveLine, StringComparison.Ordinal));

    /// <summary>
    /// Every drive and delivery vehicle, several of them with more than one "Player" collider (tank, crane, trailers):
    /// the finish is off until the last checkpoint, and one arrival completes, pays and saves once.
    /// </summary>
    [Theory]
    [InlineData(4, CarType.KRAZ, 1)]
    [InlineData(6, CarType.FuelTruck, 2)]
    [InlineData(7, CarType.MAZLoggingTrack, 2)]
    [InlineData(11, CarType.Kirovets, 3)]
    public void FinishComesOnOnlyAfterTheLastCheckpoint_AndOneArrivalCompletesAndPaysOnce(int level, CarType car, int colliders)
    {
        StartLevel(level);
        PlayerData.highestLevel = level;
        Assert.Equal(car, Gm.playerCar!.type);
        var mission = CareerTable.Default.Missions[level];
        var checkpoints = Checkpoints;
        Assert.Equal(mission.Checkpoints.Count, checkpoints.Count);
        Assert.True(Gm.playerCar.GetComponentsInChildren<Collider>().Count(c => c.SceneObject.Tag == "Player" && c is not WheelCollider) >= colliders, "the vehicle's Player colliders");
        var finishPoint = Finish.Transform.Position;

        if (checkpoints.Count > 0)
        {
            // Straight to the finish: nothing there yet.
            Assert.False(Finish.ActiveInHierarchy, "the finish is live from the start");
            PutVehicleAt(finishPoint);
            RunFrames(10);
            Assert.Equal(0, _completions);
            Assert.False(Gm.winMenu!.SceneObject.ActiveInHierarchy);

            foreach (var cp in checkpoints)
            {
                Assert.True(cp.SceneObject.ActiveInHierarchy, cp.Name + " is not the target when reached in order");
                PutVehicleAt(cp.SceneObject);
                Assert.True(cp.reached, cp.Name + " was not reached");
            }
        }

        Assert.True(Finish.ActiveInHierarchy, "the last checkpoint switched the finish on");
        Assert.True(FinishMarker.Enabled, "the marker shows while the vehicle is away");
        int gold = PlayerData.Gold;
        int saves = Saves;

        // A delivery's finish is the sawmill market, which buys the load besides.
        int sold = SceneObject.FindObjectsWithTag("Cargo").Length * Game.Cargo.MarketPlace.PricePerLog;
        Assert.Equal(mission.Action == ItemType.LogDelivery, sold > 0);
        PutVehicleAt(finishPoint);
        RunFrames(20);

        Assert.Equal(1, _completions);
        Assert.False(FinishMarker.Enabled, "the marker hides while the vehicle is in the zone");
        Assert.Equal(2, Saves - saves);
        Assert.InRange(PlayerData.Gold - gold - sold, mission.Reward - 250, mission.Reward + 250);
        Assert.True(Gm.winMenu!.SceneObject.ActiveInHierarchy);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(level + 1, PlayerData.highestLevel);
        if (CareerTable.Default.TimeLimit(level) is not null)
        {
            var timer = SceneObject.FindObjectOfType<Timer>(includeInactive: true)!;
            Assert.True(timer.timerActive && timer.IsActiveAndEnabled, "the countdown stopped with the HUD at the win");
        }

        AssertNoErrors("the level");
    }

    [Fact]
    public void LevelStart_NamesNoMissingHeadlights()
    {
        StartLevel(6);
        Assert.DoesNotContain(Log.Recent, e => e.Message.Contains("headlights", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The vehicle's hull, whose collider sits at the front of a vehicle with trailers.</summary>
    private Collider Hull => Player.SceneObject.GetComponent<BoxCollider>()!;

    /// <summary>
    /// The target arrow goes off while the vehicle is in the mission zone and on again when it has left; a logging
    /// truck with its hull already out and its trailer still in is still in.
    /// </summary>
    [Fact]
    public void TargetArrow_HidesInTheZone_StaysHiddenWhilePartOfTheVehicleIsIn_AndShowsOutside()
    {
        StartLevel(3);
        var tasks = Gm.taskController!;
        var arrow = tasks.arrow!;
        var centre = tasks.Transform.Position;
        float radius = tasks.currentTask.radius;
        Vector3 Ground(float dz) => TerrainField.Shared.GroundPoint(new Vector2(centre.X, centre.Z + dz));

        // The level starts inside the zone: first away from it.
        PutVehicleAt(Ground(radius + 40f), frames: 5);
        Assert.True(arrow.ActiveSelf, "the arrow points at the target");

        PutVehicleAt(Ground(0f), frames: 5);
        Assert.False(arrow.ActiveSelf, "the arrow hides in the zone");

        // Heading out of the zone with the hull past its edge and the trailer behind still inside.
        PutVehicleAt(Ground(radius + 6f), frames: 5);
        var hull = Hull.Bounds;
        Assert.True(Vector3.Distance(hull.ClosestPoint(centre), centre) > radius, "the hull is out of the zone; " + Describe());
        Assert.True(tasks.PlayerInside, "the trailer is still in the zone");
        Assert.False(arrow.ActiveSelf, "one part leaving showed the arrow");

        PutVehicleAt(Ground(radius + 40f), frames: 5);
        Assert.True(arrow.ActiveSelf, "the arrow shows again outside");
    }

    /// <summary>A long vehicle half out of the fuel station keeps its offer; fully out, the offer goes.</summary>
    [Fact]
    public void StationOffer_StaysWhileAnyPartIsInside_AndGoesWhenTheWholeVehicleLeft()
    {
        StartLevel(11);
        PlayerData.Fuel = 30f;

        // The Kirovets without its delivery load: set down by hand, a log can touch the ground and lose the level,
        // which hides the offer with the rest of the HUD.
        foreach (var log in SceneObject.FindObjectsOfType<Transform>().Where(t => t.SceneObject.CompareTag("Cargo")).ToList())
        {
            log.SceneObject.SetActive(false);
        }

        var station = SceneObject.FindObjectsOfType<RefillStat>().Single(s => s.carStat == CarStats.Fuel);
        var offer = Gm.interactionButtonGO!;
        var box = station.GetComponent<Collider>()!.Bounds;
        Vector3 Ground(float z) => TerrainField.Shared.GroundPoint(new Vector2(box.Center.X, z));
        PutVehicleAt(Ground(box.Center.Z));
        Assert.True(offer.ActiveInHierarchy, "the offer shows in the station");

        // Heading north with the hull just past the station's edge: the trailers are still inside.
        float edge = box.Center.Z + box.Extents.Z;
        PutVehicleAt(Ground(edge + 4f));
        Assert.True(Hull.Bounds.Min.Z > edge, "the hull is out of the station");
        Assert.True(station.PlayerInside, "the trailers are still in the station");
        Assert.False(Gm.lose_screen!.ActiveInHierarchy, "the level was lost: " + RecentLog());
        Assert.True(offer.ActiveInHierarchy, "one part leaving hid the offer");

        PutVehicleAt(Ground(edge + 60f));
        Assert.False(offer.ActiveInHierarchy, "the offer stays after the vehicle left");
    }

    /// <summary>Water and other losing volumes: one arrival, one lose; water marks the loss as in the water.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoseVolume_EnteredOnce_LosesOnce(bool water)
    {
        StartLevel(6);
        Vector3 at;
        if (water)
        {
            at = RiverPoint;
        }
        else
        {
            at = TerrainField.Shared.GroundPoint(new Vector2(-200f, -60f));
            var volume = new SceneObject("Cliff edge");
            volume.Transform.Position = at;
            volume.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(30f, 10f, 30f) });
            volume.AddComponent<LoseTrigger>();
            RunFrames(1);
        }

        PutVehicleAt(at, frames: 10);
        Assert.True(Gm.lose_screen!.ActiveInHierarchy);
        Assert.Equal(1, Log.Recent.Count(e => e.Message == "gameover"));
        Assert.Equal(water, Gm.isLoseInWater);
        Assert.True(Gm.loseReasonText!.SceneObject.ActiveInHierarchy, "the lose screen says why");
        Assert.Equal(water ? GameManager.WaterLoseText : GameManager.OtherLoseText, Gm.loseReasonText.Content);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(Gm.commonGUI!.ActiveInHierarchy);
    }

    /// <summary>A long frame in which the level is lost and the start routine's second ends: the level stays stopped.</summary>
    [Fact]
    public void LossInTheFirstSecond_StaysStopped()
    {
        StartLevel(6);
        float started = Time.GameTime;
        while (Time.GameTime - started < 0.85f)
        {
            RunFrames(1);
        }

        Player.SetPositionAndRotation(RiverPoint, Quaternion.Identity);
        Host.Step(0.25);
        Assert.True(Gm.lose_screen!.ActiveInHierarchy);
        RunFrames(60);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(1, Log.Recent.Count(e => e.Message == "gameover"));
    }

    /// <summary>The last career level: its Next reads FINISH and opens the career-complete screen; free ride follows from there.</summary>
    [Fact]
    public void LastLevel_Next_ShowsCareerComplete_ThenFreeRide_NeverAMissionOutsideTheTable()
    {
        StartGame(GameRegime.Missions, 30);
        PlayerData.highestLevel = 30;
        DismissTutorial();
        PutVehicleAt(Finish);
        RunUntil(() => Gm.winMenu!.SceneObject.ActiveInHierarchy, 1f, "the last level is won");
        Assert.Equal(30, PlayerData.highestLevel);
        var next = Gm.winMenu!.GetComponentsInChildren<Button>().Single(b => b.Name == "Next");
        Assert.Equal("FINISH", next.GetComponentInChildren<Text>()!.Content);

        var scene = SceneManager.ActiveScene;
        Click(next);
        RunFrames(3);
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.Equal(30, PlayerData.missionLevel);
        var complete = Gm.careerCompleteScreen!;
        Assert.True(complete.ActiveInHierarchy, "the career-complete screen shows");
        Assert.False(Gm.winMenu.SceneObject.ActiveInHierarchy);
        Assert.Equal(0f, Time.TimeScale);

        Click(complete.GetComponentsInChildren<Button>().Single(b => b.Name == "FreeRide"));
        RunUntil(() => SceneManager.ActiveScene != scene && GameManager.instance?.playerCar is not null, 3f, "free ride loads");
        RunFrames(3);
        Assert.Equal(GameRegime.Free, PlayerData.GameRegime);
        Assert.Equal(0, PlayerData.missionLevel);
        Assert.Equal(CarType.UAZ, Gm.playerCar!.type);
        Assert.True(Vehicle.canControl, "the free-ride vehicle is woken; " + Describe());
        Assert.True(GameDataSerializer.TryDeserialize(File.ReadAllBytes(PlayerData.instance!.SaveFilePath), out var saved, out _));
        Assert.Equal(0, saved.missionLevel);
        AssertNoErrors("the end of the career");
    }

    /// <summary>The end screens' scene commands set the time scale back and load the scene they name.</summary>
    [Theory]
    [InlineData("Restart")]
    [InlineData("Menu")]
    [InlineData("LoadLast")]
    public void SceneCommands_FromALostLevel_SetTimeBackAndLoadTheirScene(string command)
    {
        StartGame(GameRegime.Missions, 6);
        PlayerData.highestLevel = 9;
        PutVehicleAt(RiverPoint, frames: 5);
        Assert.True(Gm.lose_screen!.ActiveInHierarchy);
        Assert.Equal(0f, Time.TimeScale);
        var scene = SceneManager.ActiveScene;

        if (command == "LoadLast")
        {
            // No screen of this build offers it; the command is what a button would call.
            Gm.LoadLast();
        }
        else
        {
            Click(Gm.lose_screen.GetComponentsInChildren<Button>().Single(b => b.Name == command));
        }

        string expected = command == "Menu" ? PlayerData.MenuSceneName : PlayerData.GameSceneName;
        RunUntil(() => SceneManager.ActiveScene != scene && SceneManager.ActiveScene?.Name == expected && (command == "Menu" || GameManager.instance?.playerCar is not null), 3f, command + " loads " + expected);
        RunFrames(2);

        // A level start shows an interstitial once one has loaded; it holds the game until closed, as a player would.
        if (command != "Menu" && Engine.Platform.Ads.AdNetwork.Current is Engine.Platform.Ads.HouseAdNetwork house && house.Showing is not null)
        {
            RunUntil(() => house.Showing is null || house.Showing.CanClose, 8f, "the interstitial can be closed");
            house.Close();
            RunFrames(2);
        }
        Assert.Equal(command == "LoadLast" ? 9 : 6, PlayerData.missionLevel);
        if (command != "Menu")
        {
            Assert.Equal(CareerTable.Default.Missions[PlayerData.missionLevel].CarTypes[0], Gm.playerCar!.type);
            Assert.False(Gm.lose_screen!.ActiveInHierarchy);
        }

        Assert.Equal(1f, Time.TimeScale);
    }
}
