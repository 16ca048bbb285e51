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

        // Along the streets: south to the main street, east out of town, down the road to the highway and the station.
        Vector3 At(float x, float z) => field.GroundPoint(new Vector2(x, z));
        var route = new List<Vector3> { At(-250f, -198f), At(-130f, -200f), At(-100f, -203f), At(-60f, -270f), At(-40f, -302f), At(-20f, -400f), At(-8f, -450f), At(12f, -486f), At(40f, -495f) };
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
        RunUntil(() => GameManager.instance?.playerCar?.type == CarType.TimberHarvester, 1f, "level 2 loads");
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
