using System.Numerics;
using TaigaHaul.Content;
using TaigaHaul.Content.Career;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using Timer = TaigaHaul.Game.Control.Timer;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>The career loop in the real game scene: drive level 1 to its finish and go on to level 2; run out of time.</summary>
public sealed class CareerScenarioTests : GameSceneTest
{
    [Fact]
    public void Level1_DrivenThroughItsCheckpoints_WinsItsReward_AndNextStartsLevel2InTheHarvester()
    {
        StartGame(GameRegime.Missions, 1);
        Assert.Equal(CarType.UAZ, Gm.playerCar!.type);
        Assert.True(Vehicle.canControl && Vehicle.engineRunning, "the UAZ is ready to drive; " + Describe());
        int goldBefore = PlayerData.Gold;
        DismissTutorial();

        var mission = CareerTable.Default.Missions[1];
        var field = TerrainField.Shared;
        var checkpoints = SceneObject.FindObjectsOfType<Checkpoint>(includeInactive: true).OrderBy(c => c.Name).ToList();
        Assert.Equal(mission.Checkpoints.Count, checkpoints.Count);
        Assert.True(checkpoints[0].SceneObject.ActiveInHierarchy, "the first checkpoint is the target");
        Assert.All(checkpoints.Skip(1), c => Assert.False(c.SceneObject.ActiveInHierarchy));

        // Along the streets: south to the main street, east out of town, down the road to the highway by the station.
        Vector3 At(float x, float z) => field.GroundPoint(new Vector2(x, z));
        var route = new List<Vector3> { At(-250f, -198f), At(-130f, -200f), At(-100f, -203f), At(-60f, -270f), At(-40f, -302f), At(-20f, -400f), At(-8f, -450f), At(8f, -478f), At(40f, -481f) };
        Assert.True(
            Pilot.DriveRoute(route, 5f, 90f, () => Gm.winMenu!.SceneObject.ActiveInHierarchy),
            "the finish should be reached; wheels grounded " + string.Join(",", Vehicle.Wheels.Select(w => w.IsGrounded)) + "; checkpoints reached " + string.Join(",", checkpoints.Select(c => c.reached)) + "; " + Describe());
        Pilot.Release();
        Assert.All(checkpoints, c => Assert.True(c.reached, c.Name + " was skipped"));
        AssertNoErrors("the drive");

        // The win: paused, level 2 unlocked, reward 300 ± 250 paid, the screen counts to the nominal 300 on real time.
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(2, PlayerData.highestLevel);
        Assert.InRange(PlayerData.Gold - goldBefore, 300 - 250, 300 + 250);
        var money = Gm.winMenu!.money!;
        RunUntil(() => money.Content == "300", 3f, "the win screen counts to 300");
        Assert.False(Gm.commonGUI!.ActiveInHierarchy, "the driving HUD is off behind the win screen");

        var next = Gm.winMenu.GetComponentsInChildren<Button>().Single(b => b.Name == "Next");
        Click(next);
        RunUntil(() => GameManager.instance?.playerCar?.type == CarType.TimberHarvester, 3f, "level 2 loads");
        RunFrames(5);

        // A level start shows an interstitial once one has loaded; it holds the game until closed, as a player would.
        if (Engine.Platform.Ads.AdNetwork.Current is Engine.Platform.Ads.HouseAdNetwork house && house.Showing is not null)
        {
            RunUntil(() => house.Showing is null || house.Showing.CanClose, 8f, "the interstitial can be closed");
            house.Close();
            RunFrames(60);
        }

        // Level 2: the harvester, woken and placed at the mission's start, the HUD of the harvester on.
        Assert.Equal(2, PlayerData.missionLevel);
        Assert.Equal(1f, Time.TimeScale);
        var start = CareerTable.Default.Missions[2].Start!;
        var harvester = Gm.playerCar!;
        Assert.True(harvester.view!.ActiveInHierarchy);
        Assert.True(Vehicle.Enabled && Vehicle.canControl && Vehicle.engineRunning, "the harvester is woken; " + Describe());
        Assert.False(harvester.GetComponent<Engine.Physics.Rigidbody>()!.IsKinematic);
        Assert.True(FlatDistance(field.GroundPoint(start.Ground), Player.Position) < 1.5f, "the harvester stands at its start; " + Describe());
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(Player.EulerAngles.Y, start.Heading)), 0f, 5f);
        Assert.True(Gm.timberTruckCarGUI!.ActiveInHierarchy);
        Assert.Equal(0, Gm.taskController!.CurrentTreesChoped);
        AssertNoErrors("loading level 2");
    }

    /// <summary>
    /// Level 10 starts 10 m from its finish: reversing into it wins nothing. The UAZ then drives the highway loop
    /// through its five checkpoints against the clock, and its one arrival at the finish wins once and pays once.
    /// </summary>
    [Fact]
    public void Level10_ReversingIntoTheFinishWinsNothing_TheLoopThroughItsCheckpointsWinsOnceAndPaysOnce()
    {
        StartGame(GameRegime.Missions, 10);
        DismissTutorial();
        int completions = 0;
        Gm.taskController!.MissionCompleted += () => completions++;
        var mission = CareerTable.Default.Missions[10];
        var field = TerrainField.Shared;
        var finish = SceneObject.FindObjectOfType<FinishMission>(includeInactive: true)!.SceneObject;
        var finishPoint = finish.Transform.Position;

        // Straight to the finish: back up the ten metres onto it and wait there.
        Engine.Input.Input.SetVirtualAxis("Vertical", -1f);
        RunUntil(() => Player.Position.X < finishPoint.X + 1f, 15f, "the UAZ reverses onto the finish");
        Pilot.Release();
        RunFrames(100);
        Assert.True(FlatDistance(Player.Position, finishPoint) < 4f, "the UAZ stands on the finish; " + Describe());
        Assert.Equal(0, completions);
        Assert.False(finish.ActiveInHierarchy);
        Assert.False(Gm.winMenu!.SceneObject.ActiveInHierarchy);

        // The loop: the highway is a rounded rectangle (x -480..480, z -480..300, corners of 90 m).
        Vector3 At(float x, float z) => field.GroundPoint(new Vector2(x, z));
        var route = new List<Vector3> { At(-300f, -480f), At(-100f, -480f), At(100f, -480f), At(300f, -480f) };
        void Corner(float cx, float cz, float fromDeg)
        {
            for (int i = 0; i <= 4; i++)
            {
                float a = (fromDeg + (i * 22.5f)) * MathUtil.Deg2Rad;
                route.Add(At(cx + (90f * MathF.Cos(a)), cz + (90f * MathF.Sin(a))));
            }
        }

        Corner(390f, -390f, -90f);
        route.AddRange([At(480f, -200f), At(480f, 0f), At(480f, 150f)]);
        Corner(390f, 210f, 0f);
        route.AddRange([At(200f, 300f), At(0f, 300f), At(-200f, 300f)]);
        Corner(-390f, 210f, 90f);
        route.AddRange([At(-480f, 100f), At(-480f, -100f), At(-480f, -300f)]);
        Corner(-390f, -390f, 180f);
        route.Add(finishPoint);
        var checkpoints = SceneObject.FindObjectsOfType<Checkpoint>(includeInactive: true).OrderBy(c => c.Name, StringComparer.Ordinal).ToList();
        Assert.Equal(mission.Checkpoints.Count, checkpoints.Count);
        int gold = PlayerData.Gold;
        int saves = Log.Recent.Count(e => e.Message.Contains("File saved at", StringComparison.Ordinal));
        Pilot.CruiseKmh = 75f;
        Assert.True(
            Pilot.DriveRoute(route, 8f, 290f, () => Gm.winMenu!.SceneObject.ActiveInHierarchy || Gm.lose_screen!.ActiveInHierarchy),
            "the loop ends at the finish; checkpoints reached " + string.Join(",", checkpoints.Select(c => c.reached)) + "; " + Describe());
        Pilot.Release();
        Assert.False(Gm.lose_screen!.ActiveInHierarchy, "the clock ran out; " + Describe());
        Assert.All(checkpoints, c => Assert.True(c.reached, c.Name + " was skipped"));
        RunFrames(20);

        Assert.Equal(1, completions);
        Assert.Equal(2, Log.Recent.Count(e => e.Message.Contains("File saved at", StringComparison.Ordinal)) - saves);
        Assert.InRange(PlayerData.Gold - gold, mission.Reward - 250, mission.Reward + 250);
        var marker = finish.Transform.Find("Marker")!.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!;
        Assert.False(marker.Enabled, "the finish marker hides with the UAZ in it");
        AssertNoErrors("the rally");
    }

    [Fact]
    public void TimedLevel_RunOutOfTime_ShowsTheLoseScreen()
    {
        var timed = CareerTable.Default.Timers[0];
        StartGame(GameRegime.Missions, timed.Level);
        DismissTutorial();
        var timer = SceneObject.FindObjectOfType<Timer>()!;
        Assert.True(timer.timerActive);
        Assert.Equal(Timer.Format(timed.Seconds), timer.timerText!.Content);
        RunUntil(() => timer.residualTime < timed.Seconds, 1.5f, "the countdown ticks");
        Assert.Equal(Timer.Format(timed.Seconds - 1), timer.timerText.Content);

        // Skip ahead to the last seconds, as the tow hitch's penalty writes the time left; the countdown runs out by itself.
        timer.residualTime = 2f;
        RunUntil(() => Gm.lose_screen!.ActiveInHierarchy, 4f, "the lose screen shows when the time runs out");
        Assert.Equal("00:00", timer.timerText.Content);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(Gm.commonGUI!.ActiveInHierarchy);
        Assert.Contains(Log.Recent, e => e.Message == "gameover");

        // The lose screen is on top and takes the pointer.
        var retry = Gm.lose_screen!.GetComponentsInChildren<Button>().Single(b => b.Name == "Restart");
        RunFrames(1);
        var hit = UiSystem.Current!.HitTest(retry.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.True(hit is not null && hit.SceneObject.Transform.IsChildOf(retry.Transform), "the retry button is clickable, hit " + hit?.Name);
        AssertNoErrors("the lost level");
    }
}
