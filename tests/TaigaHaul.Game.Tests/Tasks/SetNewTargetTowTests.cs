/*
 * Checks that coupling a car with the tow truck moves the current mode's zone to a SetNewTarget
 * point's next target and switches that target on. The constructor makes the fixture's truck the
 * player's vehicle and builds a free-ride controller by hand. Point creates a follow-up point and
 * runs a frame so it can pick up the tow controller, and CoupleAndLetGo performs a full coupling
 * and release. Mode and vehicle type must therefore be set before Point is called.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.Tests.Towing;

namespace TaigaHaul.Game.Tests.Tasks;

/// <summary>A tow job's follow-up target: real couplings of the fixture's tow truck move the target zone on.</summary>
public sealed class SetNewTargetTowTests : TowFixture
{
    private readonly FreeRideTaskController _freeRide;

    public SetNewTargetTowTests()
    {
        var view = Truck.AddComponent<CarView>();
        view.type = CarType.TowTruck;
        view.view = Truck;
        // The points look at the player's vehicle to decide whether to listen, so this has to be
        // in place before one of them starts.
        Gm.playerCar = view;
        Gm.playerTransform = Truck.Transform;
        var zone = new SceneObject("FreeRideTaskController");
        zone.AddComponent(new SphereCollider { IsTrigger = true, Radius = 10f });
        _freeRide = zone.AddComponent<FreeRideTaskController>();
        Gm.freeRideTaskController = _freeRide;
    }

    private SetNewTarget Point(string name, Vector3 next)
    {
        var target = new SceneObject(name + "Zone");
        target.Transform.Position = next;
        target.SetActive(false);
        var point = new SceneObject(name).AddComponent<SetNewTarget>();
        point.newTarget = target;
        // newTarget is set before this frame, in which the point starts and either takes the tow
        // controller or leaves tow null.
        RunFrames(1);
        return point;
    }

    private void CoupleAndLetGo()
    {
        TipsAt(new Vector3(-0.6f, 0.5f, 0f));
        Tow.PressAttachButton();
        RunFrames(2);
        Assert.True(Vehicle.towCoupled);
        TowModeSwitch();
        RunSeconds(3.2);
        // The hook tips go to a fixed place each time, so the car is put back at its pose with no
        // rotation. Without that, a second call might find it out of reach.
        CarA.Transform.Position = new Vector3(0f, 0.5f, 0f);
        CarA.Transform.Rotation = Quaternion.Identity;
        TipsAway();
    }

    [Theory]
    [InlineData(GameRegime.Free)]
    [InlineData(GameRegime.Missions)]
    public void EveryCoupling_MovesTheZoneOfTheModeToTheNextTarget_AndSwitchesItOn(GameRegime regime)
    {
        PlayerData.GameRegime = regime;
        var zone = regime == GameRegime.Free ? _freeRide.Transform : Tasks.Transform;
        var point = Point("TowJob", new Vector3(120f, 0f, -40f));
        var other = Point("OtherTowJob", new Vector3(-300f, 0f, 10f));
        // Switched off only after its first frame, so it has already started. It must still ignore
        // the couplings made while it is off.
        other.SceneObject.SetActive(false);
        Assert.Same(Tow, point.tow);

        for (int coupling = 0; coupling < 2; coupling++)
        {
            // Both effects are undone before each round, so the second coupling has to produce
            // them again and can't pass on leftovers from the first.
            zone.Position = Vector3.Zero;
            point.newTarget!.SetActive(false);
            CoupleAndLetGo();
            Assert.Equal(new Vector3(120f, 0f, -40f), zone.Position);
            Assert.True(point.newTarget.ActiveSelf);
        }

        Assert.False(other.newTarget!.ActiveSelf, "a point whose job is off keeps out of it");
    }

    [Fact]
    public void NotInTheTowTruckAtStart_NoSubscription()
    {
        // Changed before the point is created, because the vehicle type is looked at when the
        // point starts. The coupling below still succeeds, but no point listens to it.
        Gm.playerCar!.type = CarType.UAZ;
        var point = Point("TowJob", new Vector3(120f, 0f, -40f));
        Assert.Null(point.tow);
        CoupleAndLetGo();
        Assert.False(point.newTarget!.ActiveSelf);
    }
}
