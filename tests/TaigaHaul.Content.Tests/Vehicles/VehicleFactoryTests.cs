/*
 * Builds two vehicle types through VehicleFactory, holds full throttle for five seconds and checks
 * both speed and travel along +Z.
 */
using System.Numerics;
using TaigaHaul.Content.Vehicles;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Content.Tests.Vehicles;

/// <summary>The map's vehicles as the factory builds them must drive, not only stand.</summary>
public sealed class VehicleFactoryTests : TruckScenario
{
    [Theory]
    [InlineData(CarType.UAZ, 25f)]
    [InlineData(CarType.TimberHarvester, 8f)]
    public void BuiltVehicle_InControlWithItsEngineRunning_DrivesOff(CarType type, float kmh)
    {
        TestTruckBuilder.FlatGround();
        // The base class's Truck stays null here, so its Drive helper cannot be used and the input
        // is set directly. Seconds still works because it only steps the host.
        var v = VehicleFactory.Build(type, new Vector3(0f, 0.15f, 0f), 0f, null).Controller;
        v.canControl = true;
        v.StartEngine();
        v.ScriptedInput = new DriverInput(1f, 0f, false);
        Seconds(5f);
        Assert.True(v.speed > kmh, type + " reached only " + v.speed + " km/h");
        Assert.True(v.Transform.Position.Z > 3f, type + " did not move forward: " + v.Transform.Position);
    }
}
