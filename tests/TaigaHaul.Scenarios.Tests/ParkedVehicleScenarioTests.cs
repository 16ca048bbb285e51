/*
 * Checks that vehicles nobody drives stay cheap for physics. The free-ride test gathers the rigid
 * bodies of the other active cars and the wrecks, drives two legs, then looks for bodies left
 * awake. The career test compares the one wreck its job tows with the other five. Both read the
 * scene only after the level has started and the tutorial is dismissed.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Towing;
using TaigaHaul.Game.Vehicles;
using TaigaHaul.Game.World;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>While the player drives about, the parked vehicles and the untouched wrecks cost the physics step nothing.</summary>
public sealed class ParkedVehicleScenarioTests : GameSceneTest
{
    [Fact]
    public void DrivingTheUaz_LeavesEveryParkedBodyAsleep_AndTheParkedTrailerWithoutTorque()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        var parked = Gm.cars.Where(c => c != Gm.playerCar && c.SceneObject.ActiveInHierarchy).Select(c => c.SceneObject)
            .Concat(SceneObject.FindObjectsOfType<CarEvacuation>().Select(e => e.SceneObject)).ToList();
        var bodies = parked.SelectMany(o => o.GetComponentsInChildren<Rigidbody>()).ToList();
        var trailer = parked.Single(o => o.Name == "PlayerLoggingTruck").GetComponentInChildren<KardoTruckTrailer>()!;
        // Guards the check at the end: with an empty list, no body could be found awake and the
        // test would pass for nothing.
        Assert.True(bodies.Count > 15, "parked vehicles with trailers and cranes, and the wrecks");

        // Out of the yard and along the road into town, on the throttle most of the way.
        float gas = 0f, torque = 0f;
        // Keeps the peak of both values over the two legs, so a brief torque on the trailer is
        // caught too; it returns false every time and so only records.
        bool Watch()
        {
            gas = MathF.Max(gas, Vehicle.gasInput);
            torque = MathF.Max(torque, trailer.wheelColliders.Max(w => MathF.Abs(w!.MotorTorque)));
            return false;
        }

        Assert.True(Pilot.DriveTo(new Vector3(-250f, 0f, -140f), 4f, 30f, Watch), "drive out of the yard; " + Describe());
        Assert.True(Pilot.DriveTo(new Vector3(-170f, 0f, -140f), 4f, 30f, Watch), "drive into town; " + Describe());
        // Zero trailer torque proves something only if the driven vehicle really was given gas.
        Assert.True(gas > 0.9f, "the throttle was down");
        Assert.Equal(0f, torque);
        var awake = bodies.Where(b => !b.IsSleeping).Select(b => b.Transform.Parent is { } p ? p.SceneObject.Name + "/" + b.Name : b.Name).ToList();
        Assert.True(awake.Count == 0, "awake while parked: " + string.Join(", ", awake));
        Pilot.Release();
        AssertNoErrors("driving past parked vehicles");
    }

    [Fact]
    public void CareerLevel_MakesTheWrecksItsJobDoesNotName_StillProps_AndKeepsTheOneItTows()
    {
        StartGame(GameRegime.Missions, 5);
        DismissTutorial();
        RunFrames(5);
        var wrecks = SceneObject.FindObjectsOfType<KostilBody>().ToList();
        Assert.Equal(6, wrecks.Count);
        foreach (var w in wrecks)
        {
            // One flag drives three comparisons: the UAZ must have a rigid body, a lit halo and
            // the evacuation tag, and the other wrecks must have none of them.
            bool towed = w.Name == "UAZ";
            Assert.Equal(towed, w.GetComponent<Rigidbody>() is not null);
            Assert.Equal(towed, w.GetComponent<CarEvacuation>()!.halo!.ActiveSelf);
            Assert.Equal(towed, w.SceneObject.CompareTag(WorldTags.CarToEvacuate));
            Assert.True(w.GetComponentsInChildren<Collider>().Any(c => c.Enabled && !c.IsTrigger), w.Name + " still stands in the way");
        }

        AssertNoErrors("a career level with still wrecks");
    }
}
