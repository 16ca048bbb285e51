using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>Switching vehicles through the game controller leaves the physics step whole.</summary>
public sealed class VehicleSwitchScenarioTests : GameSceneTest
{
    /// <summary>
    /// Each switch parks the vehicle left (its body turns kinematic) and wakes the next. After a dozen switches
    /// through the whole roster a station's trigger must still reach the game: a rescue drops the UAZ in the
    /// fuel station's lane and the refill offer comes up.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    public void CyclingTheRoster_ThenARescue_StillGetsTheStationsOffer(int switches)
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        var types = Enum.GetValues<CarType>();
        for (int i = 1; i <= switches; i++)
        {
            Gm.ChooseCar(i == switches ? CarType.UAZ : types[i % types.Length]);
            RunFrames(25);
        }

        Assert.Equal(CarType.UAZ, Gm.playerCar!.type);
        Assert.Equal(0, Host.Physics.FaultCount);
        AssertNoErrors("switching vehicles");

        // Nearly dry: the rescue goes to the point in the fuel station's lane.
        PlayerData.Fuel = PlayerData.MaxFuel * 0.03f;
        PlayerData.Gold = 1000;
        Click(Find("RescueButton").GetComponent<Button>()!);
        Click(SceneObject.FindObjectOfType<RescueLogic>(includeInactive: true)!.callButton!);
        Assert.Equal(800, PlayerData.Gold);
        RunUntil(() => Gm.interactionButtonGO!.ActiveInHierarchy, 2.0, "the station offers a refill after the switches");
        Assert.Equal("Refill", Gm.interactionButtonText!.Content);
        Assert.Equal(0, Host.Physics.FaultCount);
        AssertNoErrors("the rescue after switching");
    }
}
