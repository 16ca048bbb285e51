using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Platform.Ads;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>Free-ride jobs on the real map: driven into a giver, offered, accepted on the offer's button, driven and paid.</summary>
public sealed class FreeRideTaskScenarioTests : GameSceneTest
{
    private FreeRideTaskController FreeRide => Gm.freeRideTaskController!;

    private TaskOfferScreen Offer => FreeRide.offerScreen!;

    private static TaskGiver Giver(string name) =>
        SceneObject.FindObjectsOfType<TaskGiver>(includeInactive: true).Single(g => g.Name == name);

    private static Vector3 At(float x, float z) => TerrainField.Shared.GroundPoint(new Vector2(x, z));

    private static Button ButtonOf(SceneObject screen, string name) => screen.GetComponentsInChildren<Button>().Single(b => b.Name == name);

    /// <summary>Sits through an interstitial the way a player does: waits for its close control, then closes it.</summary>
    private void CloseAdIfShown()
    {
        if (AdNetwork.Current is HouseAdNetwork house && house.Showing is not null)
        {
            RunUntil(() => house.Showing is null || house.Showing.CanClose, 8f, "the interstitial can be closed");
            house.Close();
            RunFrames(2);
        }
    }

    [Fact]
    public void DriveJob_FromTheTownGiver_OfferedAcceptedDrivenAndPaid_ThenTheGiverIsOpenAgain()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        RunSeconds(1.2);
        Assert.Equal(CarType.UAZ, Gm.playerCar!.type);
        var town = Giver("TaskGiverTown");
        var others = SceneObject.FindObjectsOfType<TaskGiver>(includeInactive: true).Where(g => g != town).ToList();
        Assert.True(others.Count >= 7, "at least eight givers on the map");
        Assert.True(town.activeMarker!.ActiveSelf, "the giver's marker shows in free ride");
        Assert.Equal(ItemType.Default, town.task.actionRequired);

        // South down the middle street to the main street, east, and south again into the giver.
        var toGiver = new List<Vector3> { At(-250f, -185f), At(-250f, -200f), At(-225f, -201f), At(-210f, -210f), town.Transform.Position };
        Assert.True(Pilot.DriveRoute(toGiver, 4f, 60f, () => Offer.IsOpen), "the giver offers its job; " + Describe());
        Pilot.Release();

        // The offer: paused, the job's words, the reward and the vehicle, Accept live because the UAZ fits.
        Assert.Equal(0f, Time.TimeScale);
        Assert.Same(town, FreeRide.CurrentTaskGiver);
        Assert.True(town.BlockMission);
        Assert.True(FreeRide.RedMark!.ActiveSelf, "the running-task mark shows");
        Assert.All(others, g => Assert.False(g.SceneObject.ActiveSelf, g.Name + " stays while a job runs"));
        Assert.Equal("SPARE PARTS", Offer.title!.Content);
        Assert.Equal("250", Offer.reward!.Content);
        Assert.Equal("UAZ or KRAZ", Offer.vehicles!.Content);
        Assert.Contains("\n", Offer.briefing!.Content, StringComparison.Ordinal);
        Assert.True(FreeRide.AgreeButton!.IsInteractable());
        Assert.False(Offer.reason!.SceneObject.ActiveSelf);
        RunFrames(30);
        Assert.Equal(0f, Time.TimeScale);
        // On top of the HUD, where the pointer reaches it.
        var card = Offer.screen!.Transform.Find("Card")!.SceneObject.GetComponent<RectTransform>()!;
        var hit = UiSystem.Current!.HitTest(card.ScreenRect.Center);
        Assert.True(hit is not null && hit.SceneObject.Transform.IsChildOf(Offer.screen.Transform), "the offer is on top and takes the pointer, hit " + hit?.Name);

        Click(ButtonOf(Offer.screen!, "Accept"));
        Assert.False(Offer.IsOpen);
        Assert.Equal(1f, Time.TimeScale);

        // The arrow shows and points at the job's zone, which sits on the finish by the repair shop.
        RunFrames(3);
        var arrow = Gm.taskController!.arrow!;
        var zone = FreeRide.Transform.Position;
        Assert.True(FlatDistance(zone, At(-170f, -168f)) < 0.5f, "the zone is on the job's target");
        Assert.True(arrow.ActiveSelf, "the arrow shows");
        var toZone = zone - arrow.Transform.Position;
        float bearing = MathF.Atan2(toZone.X, toZone.Z) * MathUtil.Rad2Deg;
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(arrow.Transform.EulerAngles.Y, bearing)), 0f, 3f);

        int gold = PlayerData.Gold;
        var route = new List<Vector3> { At(-210f, -203f), At(-185f, -201f), At(-171f, -190f), zone };
        Assert.True(
            Pilot.DriveRoute(route, 4f, 60f, () => Gm.taskCompletionMenu!.SceneObject.ActiveInHierarchy),
            "the job's finish completes it; " + Describe());
        Pilot.Release();

        // Paid once, without a random part, while the job was still set; the screen counts to the reward.
        Assert.Equal(gold + 250, PlayerData.Gold);
        Assert.NotNull(FreeRide.CurrentTask);
        Assert.False(FreeRide.RedMark.ActiveSelf);
        Assert.False(arrow.ActiveSelf);
        CloseAdIfShown();
        var screen = Gm.taskCompletionMenu!;
        RunUntil(() => screen.money!.Content == "250", 3f, "the completion screen counts to 250");
        Click(ButtonOf(screen.SceneObject, "Restart"));
        Assert.False(screen.SceneObject.ActiveInHierarchy);
        Assert.Equal(1f, Time.TimeScale);

        // Half a second of play later the map is back with every giver; the town giver opens half a second after that.
        RunSeconds(0.6);
        Assert.Null(FreeRide.CurrentTask);
        Assert.All(others, g => Assert.True(g.SceneObject.ActiveSelf && g.activeMarker!.ActiveSelf, g.Name + " is back"));
        RunSeconds(0.5);
        Assert.False(town.BlockMission);
        Assert.True(town.activeMarker.ActiveSelf);
        Assert.Equal(gold + 250, PlayerData.Gold);

        // And it offers again: back into it, then turned down with Escape, which resumes the ride.
        var back = new List<Vector3> { At(-171f, -190f), At(-185f, -201f), At(-210f, -204f), town.Transform.Position };
        Assert.True(Pilot.DriveRoute(back, 4f, 60f, () => Offer.IsOpen), "the giver offers again; " + Describe());
        Pilot.Release();
        Assert.Equal(0f, Time.TimeScale);
        Sim.TapKey(Key.Escape);
        RunFrames(3);
        Assert.False(Offer.IsOpen);
        Assert.False(SceneObject.FindObjectOfType<Game.Control.PauseScreen>()!.IsOpen, "Escape opened the pause screen too");
        CloseAdIfShown();
        Assert.Equal(1f, Time.TimeScale);
        RunSeconds(1.1);
        Assert.Null(FreeRide.CurrentTask);
        Assert.False(town.BlockMission);

        // Once more, taken this time with the pad's accept button.
        var again = new List<Vector3> { At(-210f, -203f), At(-225f, -201f), At(-212f, -208f), town.Transform.Position };
        Assert.True(Pilot.DriveRoute(again, 4f, 60f, () => Offer.IsOpen), "the giver offers a third time; " + Describe());
        Pilot.Release();
        Sim.ConnectGamepad(0);
        Sim.HoldGamepadButton(GamepadButton.South, 1);
        RunFrames(3);
        Assert.False(Offer.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Same(town, FreeRide.CurrentTaskGiver);
        AssertNoErrors("the job");
    }
}
