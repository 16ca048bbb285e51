/*
 * Checks fuel use, engine stops, station refills and the rescue on the scene that GameTest loads.
 * Tests set values on the static PlayerData, then run time, move the player into a station or call
 * a rescue command, and read the engine flag, gold, log and HUD. Assigning Fuel or Durability acts
 * at once, so the engine is checked without running a frame. Station and EnterStation supply the
 * trigger zone and the visit for the refill tests.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Tests.Control;

public sealed class FuelAndRescueTests : GameTest
{
    /// <summary>
    /// Writes the running flag and speed directly, so fuel use can be tested without real motion.
    /// The player's controller exists only after LoadGame.
    /// </summary>
    private void Drive(float speed)
    {
        var kardo = Gm.playerKardo!;
        kardo.engineRunning = true;
        kardo.speed = speed;
    }

    [Fact]
    public void DrivingCostsATenthPerSecond_StandingStillCostsNothing()
    {
        LoadGame(GameRegime.Free);
        PlayerData.Fuel = 50f;
        Drive(speed: 20f);
        Host.RunSeconds(10);
        // Ten seconds at 0.1 per second take 50 down to 49; the margin of 0.05 allows for frame
        // rounding.
        Assert.InRange(PlayerData.Fuel, 48.95f, 49.05f);

        // The engine still runs here, so the low speed alone has to stop the consumption.
        Drive(speed: 0.1f);
        float before = PlayerData.Fuel;
        Host.RunSeconds(5);
        Assert.Equal(before, PlayerData.Fuel);
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(2.1f, true)]
    [InlineData(1f, false)]
    public void EngineStopsBelowTwoPercent_ExactlyTwoCountsAsBelow(float fuel, bool stillRunning)
    {
        LoadGame(GameRegime.Free);
        Drive(speed: 10f);
        PlayerData.Fuel = fuel;
        Assert.Equal(stillRunning, Gm.playerKardo!.engineRunning);
        // The log entry and the banner must appear exactly when the engine stops, so one flag
        // drives all three checks.
        Assert.Equal(!stillRunning, Log.Contains("killEngine1"));
        Assert.Equal(!stillRunning, Gm.popupInfo!.label!.Content == GameManager.OutOfFuelText);
    }

    [Theory]
    [InlineData(8.1f, true)]
    [InlineData(8f, false)]
    [InlineData(7.9f, false)]
    public void Refill_RestartsTheEngine_OnlyWhenDurabilityIsAboveTheBrokenLine_ExactlyEightCountsAsBroken(float durability, bool restarts)
    {
        LoadGame(GameRegime.Free);
        Drive(speed: 10f);
        // Durability well above 8 ensures that the stop caused by the next line comes from fuel
        // alone.
        PlayerData.Durability = 50f;
        PlayerData.Fuel = 1f;
        Assert.False(Gm.playerKardo!.engineRunning);
        PlayerData.durability = durability;
        PlayerData.Fuel = 100f;
        Assert.Equal(restarts, Gm.playerKardo.engineRunning);
    }

    [Fact]
    public void Breaking_StopsTheEngineWithItsBanner()
    {
        LoadGame(GameRegime.Free);
        Drive(speed: 10f);
        // 7 lies under the broken line of 8 that the refill test pins down.
        PlayerData.Durability = 7f;
        Assert.False(Gm.playerKardo!.engineRunning);
        Assert.Equal(GameManager.BrokenText, Gm.popupInfo!.label!.Content);
    }

    private RefillStat Station(CarStats kind)
    {
        var obj = new SceneObject("Station" + kind);
        obj.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(20f, 10f, 20f) });
        var station = obj.AddComponent<RefillStat>();
        station.carStat = kind;
        // Far from the cars, the start point and the target, so the player gets here only through
        // EnterStation.
        obj.Transform.Position = new Vector3(500f, 0f, 500f);
        return station;
    }

    private void EnterStation(RefillStat station)
    {
        // Puts the player at the centre of the trigger; the frames after it let the contact be
        // detected and the HUD react.
        Gm.playerTransform!.Position = station.Transform.Position;
        Host.RunFrames(3);
    }

    [Theory]
    [InlineData(CarType.UAZ, 80)]
    [InlineData(CarType.MAZLoggingTrack, 240)]
    public void RefillPrice_DependsOnlyOnTheVehicleType(CarType type, int price)
    {
        Assert.Equal(price, RefillStat.RefillPrice(type));
        // A value outside the enum falls back to 100 and does not throw.
        Assert.Equal(100, RefillStat.RefillPrice((CarType)99));
    }

    [Fact]
    public void FuelStation_OffersARefillForAPartTank_AndTheClickRefillsChargesAndSaves()
    {
        LoadGame(GameRegime.Free);
        var station = Station(CarStats.Fuel);
        PlayerData.Gold = 500;
        PlayerData.Fuel = 40f;
        EnterStation(station);
        Assert.True(Gm.interactionButtonGO!.ActiveSelf);
        // The full UAZ price is asked although 40 percent is still in the tank, so the missing
        // amount does not matter.
        Assert.Equal("80", Gm.interactionCostText!.Content);
        Assert.True(Gm.interactionButton!.Interactable);

        // With the old save removed, a file found after the click must have been written by it.
        File.Delete(PlayerData.instance!.SaveFilePath);
        Gm.interactionButton.OnClick.Invoke();
        Assert.Equal(100f, PlayerData.Fuel);
        Assert.Equal(420, PlayerData.Gold);
        Assert.False(Gm.interactionButtonGO.ActiveSelf);
        Assert.True(File.Exists(PlayerData.instance.SaveFilePath));
    }

    [Fact]
    public void Stations_OfferNothing_ForAFullTank_OrForEightyPercentDurability()
    {
        LoadGame(GameRegime.Free);
        PlayerData.Fuel = PlayerData.MaxFuel;
        // 80 is not full durability, yet it is already enough for the station to offer no repair.
        PlayerData.Durability = 80f;
        EnterStation(Station(CarStats.Fuel));
        Assert.False(Gm.interactionButtonGO!.ActiveSelf);
        EnterStation(Station(CarStats.Breaking));
        Assert.False(Gm.interactionRepairButtonGO!.ActiveSelf);
    }

    [Fact]
    public void Station_TooPoor_OffersADisabledButton()
    {
        LoadGame(GameRegime.Free);
        PlayerData.Gold = 10;
        PlayerData.Durability = 30f;
        EnterStation(Station(CarStats.Breaking));
        Assert.True(Gm.interactionRepairButtonGO!.ActiveSelf);
        Assert.False(Gm.interactionRepairButton!.Interactable);
    }

    [Fact]
    public void Rescue_NearlyEmptyTank_GoesToTheSecondPoint_EvenIfTheFirstIsNearer()
    {
        LoadGame(GameRegime.Free);
        // The first point is 10 away and the second 190, so choosing by distance would give the
        // wrong result.
        Gm.playerTransform!.Position = new Vector3(-90f, 0f, 0f);
        PlayerData.fuel = 5f;
        Gm.RescueButton();
        Assert.Equal(new Vector3(100f, 0f, 0f), Gm.playerTransform.Position);
    }

    [Fact]
    public void Rescue_HalfFuelHalfDurability_GoesToTheNearestPoint_FirstOfEqualsWins()
    {
        LoadGame(GameRegime.Free);
        PlayerData.fuel = 50f;
        PlayerData.durability = 50f;
        // The second point is 20 away and the first 180.
        Gm.playerTransform!.Position = new Vector3(80f, 0f, 0f);
        Gm.RescueButton();
        Assert.Equal(new Vector3(100f, 0f, 0f), Gm.playerTransform.Position);

        // Both points are now equally far, so the order in resPoints decides.
        Gm.playerTransform.Position = new Vector3(0f, 0f, 5f);
        Assert.Equal("RescuePoint1", Gm.GetClosestResetPoint()!.Name);
        // Without points the search gives null, and the rescue has to log this and not throw.
        Gm.resPoints = [];
        Assert.Null(Gm.GetClosestResetPoint());
        Gm.RescueButton();
        Assert.True(Log.Contains("no rescue point"));
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(201, true)]
    public void RescueCall_IsOfferedOnlyAboveTwoHundredGold(int gold, bool offered)
    {
        LoadGame(GameRegime.Free);
        PlayerData.Gold = gold;
        var panel = new SceneObject("RescuePanel");
        // The panel stays inactive until its button is assigned, because the button's state is set
        // on activation from the gold held then.
        panel.SetActive(false);
        var logic = panel.AddComponent<RescueLogic>();
        logic.callButton = new SceneObject("Call", panel.Transform).AddComponent<Engine.UI.Button>();
        panel.SetActive(true);
        Assert.Equal(offered, logic.callButton.Interactable);
        // Called directly and not through the button, so both rows pay: 200 leaves 0 and 201
        // leaves 1.
        logic.PayForRescue();
        Assert.Equal(gold - 200, PlayerData.Gold);
    }
}
