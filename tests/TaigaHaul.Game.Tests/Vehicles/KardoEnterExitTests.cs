/*
 * Exercises getting in and out of vehicles by running the game loop for set times and checking
 * what changed. Build must come first in a test: it loads the scene, creates the camera, walker
 * and buttons, gives each vehicle its enter/exit component and runs one frame. Getting in is
 * driven either by the get-in button plus the walker's look-ahead, or by calling Act on a
 * vehicle's component; getting out goes through a button that the components of the vehicles
 * share. The results are read from Gm.playerCar, PlayerData, Prefs and the rigidbodies, so the
 * waits between steps matter as much as the calls.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tests.Control;
using TaigaHaul.Game.Vehicles;

namespace TaigaHaul.Game.Tests.Vehicles;

/// <summary>
/// Getting in and out on the small game scene: nine stand-in vehicles with a box on their root, a chase camera, a
/// walker with the look-ahead, and the two HUD buttons. Free ride with the default roster: the player drives the UAZ.
/// </summary>
public sealed class KardoEnterExitTests : GameTest
{
    /// <summary>
    /// These stay null until Build assigns them, which is why the Walker property and the helpers
    /// below can't be used before it.
    /// </summary>
    private Button _getIn = null!;
    private Button _getOut = null!;
    private KardoEnterExitPlayer _walker = null!;

    private SceneObject Walker => _walker.SceneObject;

    private KardoEnterExitCar EnterExit(CarType type) => Car(type).GetComponent<KardoEnterExitCar>()!;

    private Rigidbody Body(CarType type) => Car(type).GetComponent<Rigidbody>()!;

    [Fact]
    public void GetInClickedWithNothingInReach_StaysPending_AndIsCarriedOutAtTheFirstVehicleInReach()
    {
        Build();
        StandAt(new Vector3(500f, 0f, 500f));
        _getIn.OnClick.Invoke();
        // Two seconds with the walker far from the vehicles show that the request does not time
        // out; canAct holds it until the look-ahead finds something.
        RunSeconds(2);
        Assert.True(_walker.canAct, "the request waits");
        Assert.False(_walker.showGui);
        Assert.False(_getIn.SceneObject.ActiveSelf);
        Assert.Same(Car(CarType.UAZ), Gm.playerCar);

        // No second click follows: moving the walker into reach is enough for the waiting request
        // to be carried out.
        StandBefore(CarType.LoggingTruck);
        RunFrames(2);
        Assert.Same(Car(CarType.LoggingTruck), Gm.playerCar);
        Assert.False(_walker.canAct);
        Assert.False(Walker.ActiveSelf, "the walker sits in the truck");
        Assert.Same(Car(CarType.LoggingTruck).Transform, Walker.Transform.Parent);
    }

    [Fact]
    public void LookAhead_CountsOnlyACollider_OnTheObjectThatCarriesTheController()
    {
        Build();
        var truck = Car(CarType.LoggingTruck);
        StandBefore(CarType.LoggingTruck);
        RunFrames(2);
        Assert.True(_walker.showGui);
        Assert.True(_getIn.SceneObject.ActiveSelf, "the button shows while a vehicle is in reach");

        // The same box moved onto a child (a cabin part): nothing in reach.
        truck.GetComponent<BoxCollider>()!.Enabled = false;
        // The child has the same tag and nearly the same place as the box just disabled, so the
        // missing controller on the hit object is what keeps it from counting.
        var cabin = new SceneObject("Cabin", truck.Transform) { Tag = "Player" };
        cabin.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 4f) });
        RunFrames(2);
        Assert.False(_walker.showGui);
        Assert.False(_getIn.SceneObject.ActiveSelf);
        // The click is made with only the child collider ahead. If that counted as a vehicle, the
        // next frames would seat the player in the truck instead of leaving the UAZ current.
        _getIn.OnClick.Invoke();
        RunFrames(3);
        Assert.Same(Car(CarType.UAZ), Gm.playerCar);
    }

    [Fact]
    public void GetIn_RestoresDurability_LoadsThatVehiclesFuel_AndStoresTheOneLeft()
    {
        Build();
        // Stored before getting in because entry reads this key into PlayerData.Fuel. The 77 held
        // for the UAZ must be written to its own key before the 42 replaces it.
        Prefs.SetFloat("LoggingTruckfuel", 42f);
        PlayerData.Fuel = 77f;
        PlayerData.Durability = 10f;
        GetInto(CarType.LoggingTruck);
        Assert.Equal(PlayerData.MaxDurability, PlayerData.Durability);
        Assert.Equal(42f, PlayerData.Fuel);
        Assert.Equal(77f, Prefs.GetFloat("UAZfuel"));
        var truck = Car(CarType.LoggingTruck);
        Assert.True(truck.Controller!.canControl);
        Assert.True(truck.Controller.engineRunning);
        Assert.False(Body(CarType.LoggingTruck).IsKinematic);
        Assert.Same(truck.Transform, SceneObject.FindObjectOfType<ChaseCamera>()!.playerCar);
        Assert.True(Body(CarType.UAZ).IsKinematic, "the UAZ is parked");
    }

    [Fact]
    public void ASecondGetInWithinTheLockOut_DoesNothing_AndWorksOnceItHasPassed()
    {
        Build();
        GetInto(CarType.LoggingTruck);
        // Lowered by hand so that an entry that is carried out shows itself: getting in refills
        // durability, while a refused one leaves the 10.
        PlayerData.Durability = 10f;
        RunSeconds(0.5);
        EnterExit(CarType.LoggingTruck).Act(Walker);
        Assert.Equal(10f, PlayerData.Durability);
        Assert.Equal(1, Log.Recent.Count(e => e.Message == "getIn"));

        // With the 0.5 s before it this makes 1.1 s since the first entry, so the two calls to Act
        // fall on either side of the lock-out.
        RunSeconds(0.6);
        EnterExit(CarType.LoggingTruck).Act(Walker);
        Assert.Equal(PlayerData.MaxDurability, PlayerData.Durability);
        Assert.Equal(2, Log.Recent.Count(e => e.Message == "getIn"));
    }

    [Fact]
    public void GetOutWithinTheLockOut_ParkedVehiclesActAtOnce_TheCurrentOneLeavesAfterIt()
    {
        Build();
        GetInto(CarType.LoggingTruck);
        var truck = Car(CarType.LoggingTruck).Controller!;
        // Only 0.3 s after entry, so the click lands while the truck's component is still locked.
        // The other components share the button and have no such wait.
        RunSeconds(0.3);
        _getOut.OnClick.Invoke();
        RunFrames(1);

        // The parked vehicles' components put the walker out at the truck's point straight away...
        Assert.True(Walker.ActiveSelf);
        Assert.Null(Walker.Transform.Parent);
        Assert.True(Vector3.Distance(EnterExit(CarType.LoggingTruck).getOutPosition!.Position, Walker.Transform.Position) < 1e-3f);
        Assert.False(Car(CarType.TimberHarvester).Controller!.canControl);
        Assert.True(Body(CarType.TimberHarvester).IsKinematic);

        // ...while the truck's own waits for the end of the lock-out.
        Assert.True(truck.canControl);
        Assert.True(EnterExit(CarType.LoggingTruck).canGetOut);
        // Adds up to just over 1.1 s since entry. The request made at 0.3 s is kept, not dropped,
        // and runs without another click.
        RunSeconds(0.8);
        Assert.False(truck.canControl);
        Assert.False(truck.engineRunning);
        Assert.False(EnterExit(CarType.LoggingTruck).canGetOut);
    }

    [Fact]
    public void LeftVehicle_IsParkedThreeSecondsLater_UnlessThePlayerGotBackIn()
    {
        Build();
        GetInto(CarType.LoggingTruck);
        // Waits out the lock-out so the truck's own component handles the click at once; otherwise
        // the three seconds to parking would start later and the times below would be off.
        RunSeconds(1.1);
        GetOut();
        Assert.False(Body(CarType.LoggingTruck).IsKinematic, "a left vehicle settles first");
        RunSeconds(2.5);
        Assert.False(Body(CarType.LoggingTruck).IsKinematic);
        // 2.5 s and 0.6 s give 3.1 s after getting out, so the two checks enclose the parking
        // moment at 3 s.
        RunSeconds(0.6);
        Assert.True(Body(CarType.LoggingTruck).IsKinematic, "parked 3 s after getting out");

        GetInto(CarType.LoggingTruck);
        RunSeconds(1.1);
        GetOut();
        RunSeconds(1);
        GetInto(CarType.LoggingTruck);
        // The vehicle was left 4 s ago by now, past the point where the first departure would have
        // parked it. A parking step that ignored the return would have made the body kinematic.
        RunSeconds(3);
        Assert.False(Body(CarType.LoggingTruck).IsKinematic, "back at the wheel within 3 s: the body stays dynamic");
        Assert.True(Car(CarType.LoggingTruck).Controller!.canControl);
    }

    [Fact]
    public void AVehicleWithoutAGetOutPoint_GetsOne3mToItsLeft_WhereTheWalkerLands()
    {
        Build();
        var truck = Car(CarType.LoggingTruck);
        // Turned so that a get-out point placed along a world axis, rather than the vehicle's own,
        // would put the walker in the wrong spot.
        truck.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        var point = EnterExit(CarType.LoggingTruck).getOutPosition!;
        Assert.Equal("Get Out Position", point.Name);
        Assert.Same(truck.Transform, point.Parent);
        Assert.Equal(new Vector3(-3f, 0f, 0f), point.LocalPosition);

        GetInto(CarType.LoggingTruck);
        RunSeconds(1.1);
        GetOut();

        // Facing +X, the truck's left is +Z.
        Assert.True(Vector3.Distance(truck.Transform.Position + new Vector3(0f, 0f, 3f), Walker.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void FirstStart_MarksEachVehiclesFuelBarrel_AndLeavesAnExistingMarkAlone()
    {
        // Must be set before Build, whose single frame starts the components. These barrel keys,
        // such as CarUAZFuel, are separate from the UAZfuel style keys that hold a vehicle's tank.
        Prefs.SetInt("CarUAZFillBarrel", 1);
        Prefs.SetFloat("CarUAZFuel", 12f);
        Build();
        Assert.Equal(12f, Prefs.GetFloat("CarUAZFuel"));
        Assert.Equal(100f, Prefs.GetFloat("CarLoggingTruckFuel"));
        Assert.Equal(1, Prefs.GetInt("CarLoggingTruckFillBarrel"));
    }

    [Fact]
    public void Parking_LeavesOnlyTheEnterExitComponentRunning()
    {
        Build();
        GetInto(CarType.LoggingTruck);
        var uaz = Car(CarType.UAZ);
        // The enter/exit component has to stay enabled on a parked vehicle, or nothing would
        // answer when the player wants to get back in.
        Assert.True(EnterExit(CarType.UAZ).Enabled);
        Assert.False(uaz.Controller!.Enabled);
        Assert.False(uaz.Enabled);
    }

    [Fact]
    public void PlayerVolumes_IgnoreAParkedVehicle_StationsMakeTheWalkerNoOffer_AndAnOfferStaysWithItsVehicle()
    {
        Build();
        PlayerData.Fuel = 50f;
        // The station's centre, 40 m along Z from the truck. Each volume reaches 7 m from its
        // centre and the cliff is 30 m further along X, so the two don't overlap and the truck
        // starts outside both.
        var truck = Car(CarType.LoggingTruck).Transform.Position + new Vector3(0f, 0f, 40f);
        var station = new SceneObject("Station");
        station.Transform.Position = truck;
        station.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(14f, 6f, 14f) });
        station.AddComponent(new RefillStat { carStat = CarStats.Fuel });
        var cliff = new SceneObject("Cliff");
        cliff.Transform.Position = truck + new Vector3(30f, 0f, 0f);
        cliff.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(14f, 6f, 14f) });
        cliff.AddComponent<LoseTrigger>();
        RunFrames(2);

        // A parked vehicle moved into the station (a left one still rolling arrives so).
        Body(CarType.LoggingTruck).IsKinematic = false;
        Body(CarType.LoggingTruck).Position = truck;
        RunFrames(3);
        Body(CarType.LoggingTruck).Position = cliff.Transform.Position;
        RunFrames(3);
        Assert.False(Gm.interactionButtonGO!.ActiveSelf, "a parked vehicle in the station is not the player");
        Assert.False(Gm.lose_screen!.ActiveSelf, "nor in a losing volume");

        // Four metres from the centre is well inside the 7 m half-width, so a missing offer comes
        // from who entered and not from falling short.
        StandAt(truck + new Vector3(4f, -0.9f, 0f));
        RunFrames(3);
        Assert.False(Gm.interactionButtonGO.ActiveSelf, "the driver on foot gets no refill offer");

        Body(CarType.UAZ).Position = truck + new Vector3(-4f, 0f, 0f);
        RunFrames(3);
        Assert.True(Gm.interactionButtonGO.ActiveSelf, "the vehicle the player drives does");

        // Left in the station, the UAZ keeps its offer while the player is by it; it does not follow him into the truck.
        RunSeconds(1.1);
        GetOut();
        Assert.True(Gm.interactionButtonGO.ActiveSelf);
        // The truck was last placed in the cliff volume, 30 m from the station, so an offer still
        // showing would have been carried over from the UAZ.
        GetInto(CarType.LoggingTruck);
        Assert.False(Gm.interactionButtonGO.ActiveSelf, "no refill offer for a truck parked far from the station");
    }

    [Fact]
    public void AlignCar_PutsItsObjectAtTheOriginWhenSwitchedOn()
    {
        Build();
        var o = new SceneObject("Aligned");
        o.Transform.SetPositionAndRotation(new Vector3(5f, 6f, 7f), MathUtil.Euler(0f, 40f, 0f));
        // Switched off before the component is added, so that its enabling happens at
        // SetActive(true), after the object has been moved away from the origin.
        o.SetActive(false);
        o.AddComponent<AlignCar>();
        o.SetActive(true);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        Assert.Equal(Quaternion.Identity, o.Transform.Rotation);
    }

    /// <summary>Free ride in the UAZ, plus the camera, the walker and the buttons; every vehicle gets its component.</summary>
    private void Build()
    {
        LoadGame(GameRegime.Free);
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Engine.Rendering.Camera>();
        camera.AddComponent<Engine.Audio.AudioListener>();
        camera.AddComponent<ChaseCamera>();
        var hud = new SceneObject("Buttons");
        _getIn = new SceneObject("GetIn", hud.Transform).AddComponent<Button>();
        _getIn.SceneObject.SetActive(false);
        _getOut = new SceneObject("GetOut", hud.Transform).AddComponent<Button>();

        var walker = new SceneObject("Walker") { Tag = "Player" };
        walker.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        walker.AddComponent(new KardoEnterExitPlayer { getInButton = _getIn });
        _walker = walker.GetComponent<KardoEnterExitPlayer>()!;
        Gm.playerFPSTransform = walker.Transform;
        // The components are added before the frame below so that they have started, and have
        // their get-out points and barrel marks, when a test begins.
        foreach (var car in Gm.cars)
        {
            car.SceneObject.AddComponent(new KardoEnterExitCar { GetOutButton = _getOut });
        }

        RunFrames(1);
        // Far from the vehicles, so nothing is in reach until a test moves the walker on purpose.
        StandAt(new Vector3(500f, 0f, 500f));
    }

    private void StandAt(Vector3 at)
    {
        // A seated walker is inactive and parented to its vehicle, so the call does nothing then;
        // moving it would shift it relative to the seat.
        if (!Walker.ActiveSelf)
        {
            return;
        }

        Walker.Transform.SetPositionAndRotation(at, Quaternion.Identity);
    }

    /// <summary>Facing the vehicle's rear from 1.2 m behind its box: the tilted ray meets the box 1.3 m out.</summary>
    private void StandBefore(CarType type) => StandAt(Car(type).Transform.Position + new Vector3(0f, -0.9f, -3.2f));

    private void GetInto(CarType type)
    {
        // Calls the component directly, without the button or the look-ahead, so the walker may
        // stand anywhere. The assertion fails at once if a lock-out refused the entry.
        EnterExit(type).Act(Walker);
        Assert.Same(Car(type), Gm.playerCar);
    }

    private void GetOut()
    {
        _getOut.OnClick.Invoke();
        RunFrames(1);
        // Shows only that the walker is out. Parked vehicles' components can do that too, so
        // within the lock-out it does not prove that the current vehicle was left.
        Assert.True(Walker.ActiveSelf);
    }
}
