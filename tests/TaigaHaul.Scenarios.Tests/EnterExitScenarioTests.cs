using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Vehicles;
using TaigaHaul.Game.World;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>Free ride on the real map: leave the UAZ by a parked truck, walk over, get in and drive the truck away.</summary>
public sealed class EnterExitScenarioTests : GameSceneTest
{
    private Button GetInButton => Find("HUD").Transform.FindDeep("GetInButton")!.SceneObject.GetComponent<Button>()!;

    private Button GetOutButton => Find("HUD").Transform.FindDeep("GetOutButton")!.SceneObject.GetComponent<Button>()!;

    [Fact]
    public void UazParkedByTheLoggingTruck_WalkOver_GetIn_DriveAway_UazParksAndBothKeepTheirFuel()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        var uaz = Car(CarType.UAZ);
        var truck = Car(CarType.LoggingTruck);
        Assert.True(truck.SceneObject.ActiveInHierarchy, "the logging truck is owned and stands parked");
        Assert.True(truck.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(GetOutButton.IsActiveAndEnabled, "driving, the HUD offers to get out");
        Assert.False(GetInButton.SceneObject.ActiveInHierarchy);

        // Alongside the truck's left (east) flank, the UAZ facing north.
        Assert.True(Pilot.DriveTo(new Vector3(-272.5f, 0f, -126f), 2.5f, 40f), "drive next to the truck; " + Describe());
        Pilot.Release();

        // On the handbrake, as a player parks: left to coast, the UAZ rolled on into the trailer's side and held the
        // truck back when it drove off.
        Sim.SetKey(Key.Space, true);
        RunUntil(() => uaz.Controller!.speed < 0.5f, 15f, "the UAZ stops");
        Sim.SetKey(Key.Space, false);
        float uazFuel = PlayerData.Fuel;
        var parkedAt = uaz.Transform.Position;
        Assert.True(uazFuel < 100f, "the drive burnt some fuel");

        // The driver's seat view (C twice: orbit, then the cockpit) leaves the vehicle with the driver.
        var camera = Find("Main Camera").Transform;
        var modes = camera.SceneObject.GetComponent<KardoCamManager>()!;
        Sim.TapKey(Key.C);
        RunFrames(2);
        Sim.TapKey(Key.C);
        RunFrames(2);
        Assert.Equal(2, modes.cameraChangeCount);
        Assert.True(camera.Parent!.IsChildOf(uaz.Transform), "the camera sits in the UAZ's cab");

        Sim.TapKey(Key.F);
        RunFrames(3);
        Assert.Null(camera.Parent);
        var walker = Gm.playerFPSTransform!;
        Assert.True(walker.SceneObject.ActiveInHierarchy, "F puts the driver on foot");
        Assert.False(uaz.Controller!.canControl);
        Assert.False(uaz.Controller.engineRunning);
        Assert.False(GetOutButton.IsActiveAndEnabled, "on foot the driving HUD is away");
        Assert.False(Find("Main Camera").GetComponent<ChaseCamera>()!.Enabled, "the walker's camera takes over");
        Assert.True(FlatDistance(walker.Position, uaz.Transform.Position) < 3f, "the walker stands beside the UAZ");
        float leftAt = Time.GameTime;

        // Turn to face the truck (west) with Q, then walk until the get-in button shows.
        var walking = walker.GetComponent<WalkingPlayer>()!;
        Sim.SetKey(Key.Q, true);
        RunUntil(() => MathUtil.DeltaAngle(walking.Yaw, 270f) is > -4f and < 4f, 3f, "the walker turns west");
        Sim.SetKey(Key.Q, false);
        Sim.SetKey(Key.W, true);
        RunUntil(() => GetInButton.SceneObject.ActiveInHierarchy, 8f, "the get-in button shows by the truck");
        Sim.SetKey(Key.W, false);
        Assert.True(FlatDistance(walker.Position, truck.Transform.Position) < 6f);
        Assert.Contains("F", GetInButton.Transform.FindDeep("KeyText")!.SceneObject.GetComponent<Text>()!.Content, StringComparison.Ordinal);

        Click(GetInButton);
        RunUntil(() => Gm.playerTransform == truck.Transform, 1f, "the click gets into the truck");
        Assert.False(walker.SceneObject.ActiveInHierarchy, "the walker sits in the truck");
        Assert.Same(truck.Transform, walker.Parent);
        Assert.True(truck.Controller!.canControl);
        Assert.False(truck.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(PlayerData.MaxDurability, PlayerData.Durability);
        Assert.Equal(uazFuel, Prefs.GetFloat("UAZfuel"));
        Assert.Equal(Prefs.GetFloat("LoggingTruckfuel"), PlayerData.Fuel);
        Assert.True(GetOutButton.IsActiveAndEnabled, "the driving HUD is back");
        Assert.True(Gm.loggingTruckCarGUI!.ActiveInHierarchy, "with the logging truck's own group");
        Assert.Equal(0, modes.cameraChangeCount);
        Assert.True(camera.SceneObject.GetComponent<ChaseCamera>()!.Enabled, "getting in starts at the chase camera");
        Assert.Null(camera.Parent);

        // 3 s after getting out the UAZ is parked: kinematic, every component off but the enter/exit one.
        RunUntil(() => Time.GameTime - leftAt > 3.1f, 4f, "three seconds pass");
        Assert.True(uaz.GetComponent<Rigidbody>()!.IsKinematic, "the UAZ is left parked");
        Assert.False(uaz.Controller.Enabled);
        Assert.True(uaz.GetComponent<KardoEnterExitCar>()!.Enabled);

        var start = truck.Transform.Position;
        // Straight on south until the trailer has cleared the UAZ beside it, then onto the open ground where the
        // level began (turning at once swings the trailer into the UAZ).
        Assert.True(Pilot.DriveTo(new Vector3(-280f, 0f, -138f), 4f, 20f), "drive the truck out; " + Describe());
        Assert.True(Pilot.DriveTo(new Vector3(-252f, 0f, -168f), 4f, 40f), "drive the truck away; " + Describe());
        Assert.True(FlatDistance(truck.Transform.Position, start) > 25f);
        Assert.True(FlatDistance(uaz.Transform.Position, parkedAt) < 0.5f, "the UAZ stays where it was left");
        Assert.Equal(uazFuel, Prefs.GetFloat("UAZfuel"));
        AssertNoErrors("switching vehicles on foot");
    }

    private CarView Car(CarType type) => Gm.cars.First(c => c.type == type);
}
