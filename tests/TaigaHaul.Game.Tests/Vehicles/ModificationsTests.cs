/*
 * Checks how upgrade levels in a vehicle's record change the controller and crane values when its
 * modification component starts. Each test loads the game scene, then calls Vehicle, which writes
 * the levels into the record, builds a bare vehicle with known base values and runs one frame so
 * the component applies them. The expected numbers are therefore base values times or plus a step
 * per level.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Forestry;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tests.Progress;
using TaigaHaul.Game.Towing;
using TaigaHaul.Game.Vehicles;

namespace TaigaHaul.Game.Tests.Vehicles;

/// <summary>Upgrade levels turned into tuning when a vehicle starts, from the vehicle's own record.</summary>
public sealed class ModificationsTests : ProgressTest
{
    /// <summary>
    /// Needs a loaded scene, since the record is taken from PlayerData.instance. The levels are
    /// written into that shared record, not passed to the component.
    /// </summary>
    private (VehicleController Controller, T Mods) Vehicle<T>(CarType type, int engine, int brake, int steer, Action<SceneObject>? equip = null)
        where T : Modifications, new()
    {
        var car = PlayerData.instance!.GetCarOfType(type)!;
        (car.engineUpgrade, car.brakeUpgrade, car.steerUpgrade) = (engine, brake, steer);
        var root = new SceneObject(type.ToString());
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var controller = root.AddComponent<VehicleController>();
        controller.engineTorque = 1000f;
        controller.brake = 8000f;
        controller.steerHelper = 0.3f;
        // Runs before the modification component is added, so a crane is already on the object
        // when that component looks for it.
        equip?.Invoke(root);
        var mods = root.AddComponent<T>();
        mods.recordType = type;
        RunFrames(1);
        return (controller, mods);
    }

    /// <summary>
    /// First row: torque 1000 × (1 + 4 × 0.05) = 1200, brake level 0 leaves 8000, and steering
    /// level 5 × 0.1 gives a helper of 0.5 that replaces the 0.3.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 5, 1200f, 8000f, 0.5f)]
    [InlineData(1, 1, 1, 1050f, 8400f, 0.1f)]
    [InlineData(11, 11, 11, 1550f, 12400f, 1.1f)]
    public void AnOrdinaryVehicle_Gets5PercentALevel_AndTheSteeringLevelAsItsHelper(int engine, int brake, int steer, float torque, float brakeForce, float helper)
    {
        LoadScene(PlayerData.GameSceneName);
        var (c, _) = Vehicle<Modifications>(CarType.KRAZ, engine, brake, steer);
        Assert.Equal(torque, c.engineTorque, 2);
        Assert.Equal(brakeForce, c.brake, 2);
        Assert.Equal(helper, c.steerHelper, 4);

        // Further frames must not apply the upgrade again; a second pass on the first row would
        // give 1440.
        RunFrames(3);
        Assert.Equal(torque, c.engineTorque, 2);
    }

    [Fact]
    public void CraneVehicles_PutTheSteeringLevelIntoTheCrane_AndLeaveTheHelper()
    {
        LoadScene(PlayerData.GameSceneName);
        // The crane gains 2 percent a level: 1 + 5 × 0.02 = 1.1 here, and level 10 gives 1.2
        // below.
        var (harvester, _) = Vehicle<TimberTruckModification>(CarType.TimberHarvester, 2, 1, 5, r => r.AddComponent<TimberTruckManipulator>().sensitivity = 1f);
        Assert.Equal(1.1f, harvester.GetComponent<TimberTruckManipulator>()!.sensitivity, 4);
        Assert.Equal(0.3f, harvester.steerHelper);
        Assert.Equal(1100f, harvester.engineTorque, 2);

        var (truck, _) = Vehicle<LoggingTruckModification>(CarType.LoggingTruck, 1, 1, 10, r => r.AddComponent<LoggingTruckManipulator>().sensitivity = 1f);
        Assert.Equal(1.2f, truck.GetComponent<LoggingTruckManipulator>()!.sensitivity, 4);
        Assert.Equal(0.3f, truck.steerHelper);
    }

    /// <summary>
    /// Sensitivity is 1 + steer × 0.05 and the hand rate 0.3 + steer / 700. The 4 and 2 set on the
    /// crane must leave no trace.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0.3f)]
    [InlineData(1, 1.05f, 0.3f + (1f / 700f))]
    [InlineData(11, 1.55f, 0.3f + (11f / 700f))]
    public void TheTowTruck_SetsItsRopeCraneRates_WhateverTheSceneHeld(int steer, float sensitivity, float hand)
    {
        LoadScene(PlayerData.GameSceneName);
        var (truck, _) = Vehicle<TowTruckModification>(CarType.TowTruck, 0, 0, steer, r =>
        {
            var crane = r.AddComponent<Manipulator>();
            (crane.sensitivity, crane.handSensitivity) = (4f, 2f);
        });
        var crane = truck.GetComponent<Manipulator>()!;
        Assert.Equal(sensitivity, crane.sensitivity, 5);
        Assert.Equal(hand, crane.handSensitivity, 5);
        Assert.Equal(0.3f, truck.steerHelper);
    }

    [Fact]
    public void EachVehicleUsesItsOwnRecord_NotTheCurrentOne()
    {
        var record = LoadScene(PlayerData.GameSceneName);
        Assert.NotEqual(CarType.KRAZ, record.GetCurrentCar()!.type);
        // If the current car's level 11 were used by mistake, the torque would come out as 1550
        // instead of 1100.
        record.GetCurrentCar()!.engineUpgrade = 11;
        var (kraz, _) = Vehicle<Modifications>(CarType.KRAZ, 2, 1, 1);
        Assert.Equal(1100f, kraz.engineTorque, 2);
    }
}
