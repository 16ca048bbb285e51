using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>Free ride in the UAZ: run the tank dry, call a paid rescue from the HUD, refill at the station, drive on.</summary>
public sealed class FuelAndRescueScenarioTests : GameSceneTest
{
    [Fact]
    public void UazRunsDry_IsRescuedToTheFuelPoint_RefillsAtTheStation_AndDrivesOn()
    {
        StartGame(GameRegime.Free, 0);
        Assert.Equal(CarType.UAZ, Gm.playerCar!.type);
        Assert.True(Vehicle.canControl, "the player sits in the UAZ");
        Assert.True(Vehicle.engineRunning, "the UAZ starts with its engine running");
        Assert.False(Gm.playerFPSTransform!.SceneObject.ActiveInHierarchy, "the walking player is seated, not about");
        Assert.True(Gm.tutorialCommon!.ActiveInHierarchy, "a first drive shows how to drive");
        DismissTutorial();

        // A few units above the 2 % line, so the real consumption rule empties the tank while driving.
        PlayerData.Fuel = 2.25f;
        Assert.True(Vehicle.engineRunning);
        var east = Player.Position + new Vector3(120f, 0f, 0f);
        Assert.True(Pilot.DriveTo(east, 3f, 12f, until: () => !Vehicle.engineRunning), "the engine should stop on an empty tank; " + Describe());
        Assert.InRange(PlayerData.Fuel, 1.85f, 2.0001f);
        Assert.Contains(Log.Recent, e => e.Message == "killEngine1");
        var banner = Gm.popupInfo!;
        Assert.True(banner.SceneObject.ActiveInHierarchy, "the out-of-fuel banner is shown");
        Assert.Equal(GameManager.OutOfFuelText, banner.label!.Content);

        AssertNoErrors("running dry");

        // Coasting to a stop: the engine stays off and no more fuel is burnt.
        Pilot.Release();
        RunUntil(() => Vehicle.speed < 0.5f, 20f, "the UAZ coasts to a stop");
        float empty = PlayerData.Fuel;
        RunFrames(100);
        Assert.False(Vehicle.engineRunning);
        Assert.Equal(empty, PlayerData.Fuel);

        AssertNoErrors("stopping");

        // Too poor: exactly 200 gold leaves the call disabled, and clicking it does nothing.
        var rescueButton = Find("RescueButton").GetComponent<Button>()!;
        var panel = SceneObject.FindObjectOfType<RescueLogic>(includeInactive: true)!;
        var call = panel.callButton!;
        PlayerData.Gold = 200;
        Click(rescueButton);
        Assert.True(panel.SceneObject.ActiveInHierarchy, "the rescue panel opens from the HUD");
        Assert.False(call.Interactable, "a rescue is refused at 200 gold");
        var stranded = Player.Position;
        Click(call, interactable: false);
        Assert.Equal(200, PlayerData.Gold);
        Assert.True(Vector3.Distance(stranded, Player.Position) < 0.5f, "a refused rescue leaves the vehicle where it is");
        var cancel = FindButton(panel.SceneObject, "Cancel");
        Click(cancel);
        Assert.False(panel.SceneObject.ActiveInHierarchy, "cancel closes the panel");

        // With gold enough the call pays 200 and lands the vehicle at the fuel point (rescue point 2).
        PlayerData.Gold = 1000;
        Click(rescueButton);
        Assert.True(call.Interactable);
        Click(call);
        Assert.Equal(800, PlayerData.Gold);
        Assert.False(panel.SceneObject.ActiveInHierarchy, "the panel closes after the call");
        var fuelPoint = Gm.resPoints[1]!;
        Assert.True(FlatDistance(fuelPoint.Transform.Position, Player.Position) < 1f, "landed at the fuel point; " + Describe());
        Assert.False(Vehicle.engineRunning, "a rescue does not refuel");
        AssertNoErrors("the rescue call");

        // The fuel point is in the station's lane, so the drop lands in its trigger and the offer comes up.
        var refill = Gm.interactionButtonGO!;
        RunUntil(() => refill.ActiveInHierarchy, 2f, "the station offers a refill");
        Assert.Equal("80", Gm.interactionCostText!.Content);
        Assert.Equal("Refill", Gm.interactionButtonText!.Content);
        var refillButton = refill.GetComponent<Button>()!;
        Assert.True(refillButton.Interactable);

        Click(refillButton);
        Assert.Equal(PlayerData.MaxFuel, PlayerData.Fuel);
        Assert.Equal(720, PlayerData.Gold);
        Assert.True(Vehicle.engineRunning, "the engine starts again after the refill");
        Assert.False(refill.ActiveInHierarchy, "the offer hides after the purchase");
        Assert.False(Gm.interactionSubTextGO!.ActiveInHierarchy, "its price pill goes with it");
        Assert.Contains(Log.Recent, e => e.Message.Contains("File saved at", StringComparison.Ordinal));

        // And the UAZ drives on.
        var from = Player.Position;
        var away = from + new Vector3(25f, 0f, 0f);
        Assert.True(Pilot.DriveTo(away, 3f, 12f), "drives on after the refill; " + Describe());
        Assert.True(FlatDistance(from, Player.Position) > 20f);
        Assert.True(PlayerData.Fuel < PlayerData.MaxFuel, "driving burns the new fuel");
    }

    private static Button FindButton(SceneObject root, string name) =>
        root.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.Name == name);
}
