using System.Globalization;
using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Vehicles;
using EngineInput = TaigaHaul.Engine.Input.Input;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>The UAZ driven into a mud patch on the real map, and a heavy truck on a hill in low gear.</summary>
public sealed class GroundGripScenarioTests : GameSceneTest
{
    private readonly List<string> _notes = [];

    [Fact]
    public void UazInTheMud_LosesGrip_ThrowsMud_FallsQuietAtAStandstill_AndRecoversOnLeaving()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        Assert.False(Gm.rain, "the test drives in dry weather");
        var patch = Find("Mud2");
        var volume = patch.GetComponent<DirtTrigger>()!;
        Vector3 centre = patch.Transform.Position;

        // The same run on firm ground beside the patch, then into it: the same approach, then the brakes at the
        // patch's edge. Mud takes the grip, so the UAZ slides much further.
        float edge = centre.X - 9f;
        var (firmSpeed, firmStop, firmSplash) = BrakeAt(centre + new Vector3(-52f, 0f, 40f), edge);
        Assert.False(Gm.inDirt);
        Assert.False(firmSplash, "no mud on firm ground");
        var (mudSpeed, mudStop, mudSplash) = BrakeAt(centre + new Vector3(-52f, 0f, 0f), edge);
        Assert.True(mudSplash, "slowing through 40-30 km/h in the mud splashes the screen, with its sound");
        _notes.Add("braking from " + F(firmSpeed) + " km/h on firm ground: " + F(firmStop) + " m; from " + F(mudSpeed) + " km/h in the mud: " + F(mudStop) + " m");
        Assert.InRange(mudSpeed, firmSpeed - 2f, firmSpeed + 2f);
        Assert.True(mudStop > firmStop * 2f, "mud should lengthen the stop: " + string.Join("; ", _notes));

        // Pulling away in the middle of the patch: the wheels grip at 0.2 and throw mud.
        Place(centre + new Vector3(-8f, 0f, 0f));
        Assert.True(volume.PlayerInside && Gm.inDirt, "in the patch; " + Describe());
        EngineInput.SetVirtualAxis("Vertical", 1f);
        RunSeconds(1f);
        Assert.True(Vehicle.Wheels.All(w => w.Collider!.ForwardFriction.Stiffness == 0.2f), "mud grip below 15 km/h; " + Describe());

        // Throwing mud: the rear wheels' emitters run and the mud sound plays while the driver is on the gas.
        var mudSlots = Vehicle.exhaustGas.Skip(1).ToList();
        Assert.NotEmpty(mudSlots);
        Assert.All(mudSlots, ps => Assert.True(ps.IsPlaying, ps.Name + " throws mud; " + Describe()));
        Assert.True(Gm.MudAudioSource!.IsPlaying, "the mud sound plays");
        Assert.True(mudSlots.Sum(ps => ps.ParticleCount) > 0, string.Join(", ", Vehicle.exhaustGas.Select(p => p.Name + ": " + p.ParticleCount + " particles, active " + p.IsActiveAndEnabled)));

        // Standing still with the engine running: below 0.1 km/h the emitters and the sound stop.
        EngineInput.SetVirtualAxis("Vertical", 0f);
        Sim.SetKey(Key.Space, true);
        RunUntil(() => Vehicle.speed < 0.1f, 10f, "the UAZ stops in the mud");
        RunFrames(1);
        Assert.True(Vehicle.engineRunning);
        Assert.All(mudSlots, ps => Assert.False(ps.IsPlaying, ps.Name + " stops at a standstill"));
        Assert.False(Gm.MudAudioSource.IsPlaying, "the mud sound stops at a standstill");

        // On the patch's "Dirt" ground the wheels sink in: the meshes hang at full travel.
        var wheel = Vehicle.Wheels[0];
        wheel.Collider!.GetWorldPose(out var resting, out _);
        wheel.Collider.GetWorldPose(out var hanging, out _, ignoreGround: true);
        Assert.True(resting.Y - hanging.Y > 0.05f, "the suspension is compressed on the patch");
        Assert.True(Vector3.Distance(hanging, wheel.Mesh!.Position) < 0.02f, "the wheel hangs in the mud");
        Sim.SetKey(Key.Space, false);

        // Out the far side: the step that reports the exit clears the flag, the next one stops the emitters.
        EngineInput.SetVirtualAxis("Vertical", 1f);
        RunUntil(() => !volume.PlayerInside, 20f, "the UAZ drives out of the patch");
        Assert.False(Gm.inDirt);
        RunFrames(1);
        Assert.All(mudSlots, ps => Assert.False(ps.IsPlaying, ps.Name + " stops once out of the mud"));
        Assert.False(Gm.MudAudioSource.IsPlaying);
        Assert.True(Vehicle.Wheels.All(w => w.Collider!.ForwardFriction.Stiffness > 1.6f), "full grip back on firm ground");
        RunFrames(1);
        wheel.Collider.GetWorldPose(out resting, out _);
        Assert.True(Vector3.Distance(resting, wheel.Mesh.Position) < 0.02f, "on firm ground the wheel rests on it");
        float before = Vehicle.speed;
        RunSeconds(1.5f);
        Assert.True(Vehicle.speed > before + 8f, "the UAZ pulls away again: " + F(before) + " -> " + F(Vehicle.speed) + " km/h");
        Pilot.Release();
        AssertNoErrors("driving through the mud");
    }

    [Fact]
    public void Kraz_OnASteepHillside_CrawlsInNormalDrive_AndClimbsInLowGear()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        Gm.ChooseCar(CarType.KRAZ);
        RunFrames(2);
        var kraz = Gm.playerCar!.Controller!;
        var lowButton = Find("LowGearButton").GetComponent<Button>()!;

        float normal = Climb(kraz);
        Click(lowButton);
        Assert.True(Gm.lowGear && !kraz.automaticGear, "the HUD button engages low gear");
        Assert.True(Gm.lowOnButton!.ActiveSelf, "the button shows low gear on");
        float low = Climb(kraz);
        Click(lowButton);
        Assert.False(Gm.lowGear);
        string result = "KRAZ up a 43 % hillside in 20 s: " + F(normal) + " m in normal drive, " + F(low) + " m in low gear";
        Assert.True(normal < 22f, result);
        Assert.True(low >= 28f, result);
        Pilot.Release();
        AssertNoErrors("climbing the hill");
    }

    /// <summary>Sets the truck at the foot of the west rim's 43 % hillside facing up it, gives full gas for 20 s; returns the height gained.</summary>
    private float Climb(VehicleController truck)
    {
        var foot = new Vector2(-500f, 360f);
        var f = TerrainField.Shared;
        var up = Vector2.Normalize(new Vector2(f.HeightAt(foot.X + 2f, foot.Y) - f.HeightAt(foot.X - 2f, foot.Y), f.HeightAt(foot.X, foot.Y + 2f) - f.HeightAt(foot.X, foot.Y - 2f)));
        Player.SetPositionAndRotation(f.GroundPoint(foot, 1.2f), MathUtil.Euler(0f, MathF.Atan2(up.X, up.Y) * MathUtil.Rad2Deg, 0f));
        var body = Player.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        EngineInput.SetVirtualAxis("Horizontal", 0f);
        EngineInput.SetVirtualAxis("Vertical", 0f);
        RunSeconds(1f);
        Assert.True(truck.engineRunning);
        float y0 = Player.Position.Y;
        EngineInput.SetVirtualAxis("Vertical", 1f);
        RunSeconds(20f);
        EngineInput.SetVirtualAxis("Vertical", 0f);
        return Player.Position.Y - y0;
    }

    /// <summary>
    /// Puts the UAZ at the point facing east, drives it straight at full gas until it passes <paramref name="brakeX"/>,
    /// then brakes to walking pace; returns the speed when braking began, the distance to walking pace and whether mud
    /// splashed the screen on the way.
    /// </summary>
    private (float Speed, float Stop, bool Splashed) BrakeAt(Vector3 at, float brakeX)
    {
        Place(at);
        EngineInput.SetVirtualAxis("Vertical", 1f);
        RunUntil(() => Player.Position.X >= brakeX, 30f, "the approach to x " + F(brakeX));
        float speed = Vehicle.speed;
        Vector3 from = Player.Position;
        EngineInput.SetVirtualAxis("Vertical", -1f);
        bool splashed = false;
        for (int i = 0; i < 1000 && Vehicle.speed >= 3f; i++)
        {
            RunFrames(1);
            splashed |= Gm.DirtImage!.Color.A > 0.5f && Gm.SplashAudioSource!.IsPlaying;
        }

        Assert.True(Vehicle.speed < 3f, "braking; " + Describe());
        EngineInput.SetVirtualAxis("Vertical", 0f);
        return (speed, FlatDistance(from, Player.Position), splashed);
    }

    /// <summary>Sets the UAZ down at the point facing east, still, and lets it settle on its wheels.</summary>
    private void Place(Vector3 at)
    {
        var ground = TerrainField.Shared.GroundPoint(new Vector2(at.X, at.Z), 0.6f);
        Player.SetPositionAndRotation(ground, MathUtil.Euler(0f, 90f, 0f));
        var body = Player.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        EngineInput.SetVirtualAxis("Horizontal", 0f);
        EngineInput.SetVirtualAxis("Vertical", 0f);
        RunSeconds(1.5f);
    }

    private static string F(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
}
