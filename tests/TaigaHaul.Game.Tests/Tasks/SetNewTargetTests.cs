/*
 * Checks what happens when a vehicle or a walking player enters a SetNewTarget volume: the next
 * point may be switched on, the free-ride zone may move there, and a hauler's logs may be loaded.
 * Start builds the volume and its switched-off next point, loads the game in the wanted mode and
 * seats the player in the wanted vehicle. Drive then places that vehicle and runs two frames so
 * the trigger is raised. The outcome depends on both the game mode and the vehicle type.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Cargo;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.Tests.Cargo;
using TaigaHaul.Game.Tests.Control;

namespace TaigaHaul.Game.Tests.Tasks;

/// <summary>A follow-up target volume on the small game scene, reached by moving the player's vehicle into it.</summary>
public sealed class SetNewTargetTests : GameTest
{
    private static readonly Vector3 PointAt = new(0f, 0f, 200f);
    /// <summary>
    /// Assigned by the BuildExtras callback during LoadGame, so Point and Next can be used only
    /// after Start.
    /// </summary>
    private SetNewTarget? _point;
    private SceneObject? _next;

    public SetNewTargetTests() => WithFreeRide = true;

    private SetNewTarget Point => _point!;

    private SceneObject Next => _next!;

    private void Start(GameRegime regime, CarType car)
    {
        BuildExtras = () =>
        {
            var obj = new SceneObject("LoadingPoint");
            obj.Transform.Position = PointAt;
            obj.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 1.5f, 0f), Size = new Vector3(12f, 5f, 12f) });
            _point = obj.AddComponent<SetNewTarget>();
            _next = new SceneObject("Market");
            _next.Transform.Position = new Vector3(300f, 0f, -100f);
            _next.SetActive(false);
            _point.newTarget = _next;
        };
        if (regime == GameRegime.Missions)
        {
            // Has to be added before LoadGame, which is asked for level 1. The mission names the
            // tested vehicle and has no position of its own.
            Table.Add(new Task { carType = [car], actionRequired = ItemType.LogDelivery, radius = 10f, position = null });
        }

        LoadGame(regime, regime == GameRegime.Missions ? 1 : 0);
        // The loaded game may already have seated the player in the right vehicle; switching is
        // done only when it hasn't.
        if (Gm.playerCar!.type != car)
        {
            Gm.ChooseCar(car);
        }

        RunFrames(2);
    }

    private void Drive(Vector3 at)
    {
        var car = Gm.playerTransform!;
        car.Position = at + new Vector3(0f, 1f, 0f);
        car.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        RunFrames(2);
    }

    [Fact]
    public void Career_LoggingTruck_SwitchesTheNextPointOn_TheMissionZoneAndArrowStay()
    {
        Start(GameRegime.Missions, CarType.LoggingTruck);
        // Captured before arriving, so the checks below compare with the mission's own zone and
        // arrow rather than with fixed values.
        var zone = Tasks.Transform.Position;
        bool arrow = Tasks.arrow!.ActiveSelf;
        Drive(PointAt);
        Assert.True(Next.ActiveSelf);
        Assert.Equal(zone, Tasks.Transform.Position);
        Assert.Equal(arrow, Tasks.arrow.ActiveSelf);
        Assert.True(Engine.Core.Log.Contains("TriggerEnter"));
    }

    [Theory]
    [InlineData(CarType.LoggingTruck, true, false)]
    [InlineData(CarType.LoggingTractor, true, false)]
    [InlineData(CarType.MAZLoggingTrack, true, true)]
    [InlineData(CarType.Kirovets, true, true)]
    [InlineData(CarType.UAZ, false, false)]
    [InlineData(CarType.TowTruck, false, false)]
    public void FreeRide_ALoggingVehicleSendsTheZoneOn_AHaulerIsLoadedAtEveryArrival_OthersDoNothing(CarType car, bool sendsOn, bool loads)
    {
        // The three outcomes are: logging vehicles send the zone on, two of them also get their
        // logs loaded, and the UAZ and tow truck cause neither.
        Start(GameRegime.Free, car);
        var vehicle = Gm.playerCar!.SceneObject;
        var (_, logs) = FreeRideLoadTests.Load(vehicle, "Trailer", 3);
        // Each tested vehicle is given a loader component, also those expected not to load. Logs
        // that stay off therefore come from the vehicle type and not from a missing loader.
        // Kirovets has a loader class of its own.
        if (car == CarType.Kirovets)
        {
            vehicle.AddComponent<KirovetsSpawnLogs>().loggingTruckLogs = logs;
        }
        else
        {
            vehicle.AddComponent<LoggingTruckSpawnLogs>().loggingTruckLogs = logs;
        }

        // The loader was added after the game started, so it gets a frame before the first
        // arrival.
        RunFrames(1);
        var zone = Gm.freeRideTaskController!.Transform.Position;
        // Two rounds show that arriving isn't used up by the first visit. The vehicle has to leave
        // the volume, which spans z from 194 to 206, before it can enter again; z = 100 is well
        // outside.
        for (int arrival = 0; arrival < 2; arrival++)
        {
            Drive(PointAt);
            Assert.Equal(sendsOn, Next.ActiveSelf);
            Assert.Equal(sendsOn ? Next.Transform.Position : zone, Gm.freeRideTaskController.Transform.Position);
            Assert.All(logs, l => Assert.Equal(loads, l.ActiveSelf));

            // Put away between arrivals: the next arrival loads again.
            Drive(new Vector3(0f, 0f, 100f));
            Array.ForEach(logs, l => l.SetActive(false));
            Next.SetActive(false);
            Gm.freeRideTaskController.Transform.Position = zone;
        }
    }

    [Fact]
    public void TheWalkingPlayer_ArrivingLoadsNothing()
    {
        // This vehicle would be loaded if it arrived itself. It stays where it is, so logs left
        // off show that the walker's entry is told apart from the vehicle's.
        Start(GameRegime.Free, CarType.MAZLoggingTrack);
        var (_, logs) = FreeRideLoadTests.Load(Gm.playerCar!.SceneObject, "Trailer", 2);
        Gm.playerCar.SceneObject.AddComponent<LoggingTruckSpawnLogs>().loggingTruckLogs = logs;
        var walker = new SceneObject("Walker") { Tag = "Player" };
        walker.Transform.Position = new Vector3(0f, 1f, 100f);
        walker.AddComponent(new Rigidbody { UseGravity = false });
        walker.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
        Gm.playerFPSTransform = walker.Transform;
        // Two frames outside at z = 100 let the walker's body settle into the scene first, so the
        // move below is a real entry.
        RunFrames(2);
        walker.Transform.Position = PointAt + new Vector3(0f, 1f, 0f);
        RunFrames(2);
        Assert.False(Next.ActiveSelf);
        Assert.All(logs, l => Assert.False(l.ActiveSelf));
    }

    [Fact]
    public void TowTruckBoardedAfterTheStart_ItsCouplingsAreHeardFromThen()
    {
        Start(GameRegime.Free, CarType.UAZ);
        // The point started while the player sat in the UAZ, so it has no tow controller to listen
        // to yet.
        Assert.Null(Point.tow);
        // Added before boarding, so that the point can find it on the vehicle when the player
        // changes over.
        var hitch = Car(CarType.TowTruck).SceneObject.AddComponent<Game.Towing.TowController>();
        Gm.ChooseCar(CarType.TowTruck);
        RunFrames(1);
        Assert.Same(hitch, Point.tow);
    }
}
