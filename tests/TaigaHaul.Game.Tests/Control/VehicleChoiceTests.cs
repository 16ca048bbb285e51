/*
 * Checks which vehicle the player drives after loading and after a switch. LoadGame starts a free
 * ride or a mission, Gm then wakes one vehicle and parks or hides the others, and ChooseCar
 * changes over during play. A woken vehicle has a moving Rigidbody and an enabled
 * VehicleController; a parked one is visible but kinematic with its controller off. The fuel of
 * the vehicle left behind is kept in Prefs under its type name followed by "fuel".
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;

namespace TaigaHaul.Game.Tests.Control;

public sealed class VehicleChoiceTests : GameTest
{
    [Fact]
    public void FreeRide_WithTheDefaultRoster_WakesTheUAZ_ParksOwnedOnes_HidesTheRest()
    {
        LoadGame(GameRegime.Free);
        Assert.Equal(CarType.UAZ, Gm.playerCar!.type);
        Assert.Same(Car(CarType.UAZ).Transform, Gm.playerTransform);
        Assert.False(Car(CarType.UAZ).GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(Car(CarType.UAZ).GetComponent<VehicleController>()!.Enabled);

        foreach (var type in new[] { CarType.TimberHarvester, CarType.LoggingTruck })
        {
            Assert.True(Car(type).SceneObject.ActiveSelf, type + " should stand parked and visible");
            Assert.True(Car(type).GetComponent<Rigidbody>()!.IsKinematic);
            Assert.False(Car(type).GetComponent<VehicleController>()!.Enabled);
        }

        foreach (var type in new[] { CarType.TowTruck, CarType.Kirovets, CarType.KRAZ, CarType.FuelTruck, CarType.LoggingTractor, CarType.MAZLoggingTrack })
        {
            Assert.False(Car(type).SceneObject.ActiveSelf, type + " is not owned and should be hidden");
        }

        Assert.True(Gm.commonGUI!.ActiveSelf);
        Assert.True(Log.Contains("FreeRide"));
    }

    [Fact]
    public void Career_WakesTheMissionsVehicle_EvenWhenNotOwned_AtTheStartPosition()
    {
        // The default roster does not include the tow truck, which a free ride would hide, so only
        // the mission's carType can have woken it.
        Table.Add(new Task { carType = [CarType.TowTruck], radius = 10f, reward = 500, actionRequired = ItemType.CarEvacuated, quantityActionRequired = 1 });
        LoadGame(GameRegime.Missions, missionLevel: 1);
        var tow = Car(CarType.TowTruck);
        Assert.Same(tow, Gm.playerCar);
        Assert.True(tow.SceneObject.ActiveSelf);
        Assert.True(Gm.towCarGUI!.ActiveSelf);
        Assert.True(Vector3.Distance(StartPoint, tow.Transform.Position) < 0.01f);
        Assert.True(Log.Contains("Missions"));
    }

    [Fact]
    public void MissionLevelZero_RunsAsFreeRide()
    {
        LoadGame(GameRegime.Missions, missionLevel: 0);
        // The regime itself is changed to Free, so code that reads it later also sees a free ride.
        Assert.Equal(GameRegime.Free, PlayerData.GameRegime);
        Assert.Equal(CarType.UAZ, Gm.playerCar!.type);
    }

    [Fact]
    public void ChooseCarOfType_StoresTheFuelLeftBehind_AndRestoresItOnReturn()
    {
        LoadGame(GameRegime.Free);
        PlayerData.Fuel = 37f;
        Gm.ChooseCar(CarType.LoggingTruck);
        Assert.Equal(37f, Prefs.GetFloat("UAZfuel"));
        Assert.Same(Car(CarType.LoggingTruck), Gm.playerCar);
        // Nothing was stored for the truck before, so it starts with a full 100 and does not take
        // over the 37 left in the UAZ.
        Assert.Equal(100f, PlayerData.Fuel);
        Assert.True(Car(CarType.UAZ).GetComponent<Rigidbody>()!.IsKinematic);

        PlayerData.Fuel = 64f;
        Gm.ChooseCar(CarType.UAZ);
        // PlayerData.Fuel is one value for whichever vehicle is driven, so a switch must store the
        // old one before loading the new: 64 goes to the truck and 37 comes back.
        Assert.Equal(37f, PlayerData.Fuel);
        Assert.Equal(64f, Prefs.GetFloat("LoggingTruckfuel"));
        Assert.True(PlayerData.instance!.GetCarOfType(CarType.UAZ)!.current);
        Assert.False(PlayerData.instance!.GetCarOfType(CarType.LoggingTruck)!.current);
    }

    [Fact]
    public void ChooseCarOfType_InCareer_MovesTheVehicleToTheMissionStart()
    {
        Table.Add(new Task { carType = [CarType.UAZ], radius = 10f, reward = 300 });
        LoadGame(GameRegime.Missions, missionLevel: 1);
        // The mission lists the UAZ only. A vehicle of another type is still taken to the start
        // point when chosen.
        Gm.ChooseCar(CarType.TimberHarvester);
        Assert.True(Vector3.Distance(StartPoint, Car(CarType.TimberHarvester).Transform.Position) < 0.01f);
    }

    [Fact]
    public void GoldDisplay_FollowsGold_AndStaysHarmlessAfterTheSceneIsGone()
    {
        LoadGame(GameRegime.Free);
        PlayerData.Gold = 1234;
        Assert.Equal("1234", Gm.moneyText!.Content);

        SceneManager.Register("empty", 7, _ => { });
        SceneManager.LoadScene("empty");
        Host.Step();
        // The text that showed the gold went with the scene, while PlayerData.Gold can still
        // change. Setting it must not reach for the lost text and log an error.
        PlayerData.Gold = 99;
        Assert.DoesNotContain(Log.Recent, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void StartGame_SetsTheTimeScaleBackToOneAfterOneSecond()
    {
        LoadGame(GameRegime.Free);
        Time.TimeScale = 0.5f;
        // Host seconds go on at full rate while game time runs at half speed, so 2.5 s give 1.25
        // game seconds, enough for the one-second delay on either clock.
        Host.RunSeconds(2.5);
        Assert.Equal(1f, Time.TimeScale);
    }
}
