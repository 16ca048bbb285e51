using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Towing;
using TaigaHaul.Testing;
using Xunit.Abstractions;
using EngineInput = TaigaHaul.Engine.Input.Input;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>
/// Career level 5 on the real map: the tow truck turns its tail to the broken UAZ, backs its fork under the front
/// wheels, couples with the attach key, tows the car round to the town's evacuation zone, uncouples with the
/// tow-mode key and wins.
/// </summary>
public sealed partial class TowScenarioTests(ITestOutputHelper output) : GameSceneTest
{
    [Fact]
    public void Level5_TowTruckBacksUnderTheUaz_Couples_TowsItToTheZone_Uncouples_AndWins()
    {
        StartGame(GameRegime.Missions, 5);
        CloseInterstitial();
        Assert.True(Gm.tutorialTow!.ActiveSelf, "level 5 opens the tow truck's tutorial");
        DismissTutorial();
        Assert.Equal(CarType.TowTruck, Gm.playerCar!.type);
        var tow = Player.GetComponent<TowController>()!;
        var car = SceneObject.Find("UAZ")!;
        var evacuation = car.GetComponent<CarEvacuation>()!;
        var body = car.GetComponent<Rigidbody>()!;
        var hand = tow.carHand!.Transform;
        Vector3 TowPoint() => car.Transform.TransformPoint(TowModel.For("UAZ")!.ConnectedAnchor);
        Vector3 front = car.Transform.Forward with { Y = 0f };
        front = Vector3.Normalize(front);

        // Round to the car's front, then away from it along its heading, so the tail faces its nose.
        var ahead = TowPoint() + (front * 30f);
        Assert.True(Pilot.DriveRoute([TowPoint() + (front * 8f) + (Right(front) * 9f), TowPoint() + (front * 16f), ahead], 3f, 90f, () => FlatDistance(Player.Position, ahead) < 3f), "the truck gets ahead of the car: " + Describe());
        Pilot.Release();
        Brake();

        // Back up, steering the hitch onto the front axle.
        float Along() => Vector3.Dot(hand.Position - TowPoint(), front);
        Reverse(hand, TowPoint, front, () => tow.attachCar!.Interactable && Along() < 0.2f, 60f);
        Brake();
        output.WriteLine("hitch to axle " + FlatDistance(hand.Position, TowPoint()) + " m, tips " + tow.towTipLeft!.carToEvacuate?.Name + "/" + tow.towTipRight!.carToEvacuate?.Name);
        RunUntil(() => tow.attachCar!.Interactable, 2f, "both tips under the UAZ make ATTACH live");
        Assert.Equal(TowController.ATTACH, tow.attachCarText!.Content);

        string? coupled = null;
        tow.CarCoupled += n => coupled = n;
        Sim.TapKey(Key.H);
        RunUntil(() => evacuation.State == EvacuationState.Coupled, 2f, "the attach key couples the UAZ");
        Assert.Equal("UAZ", coupled);
        Assert.True(Vehicle.towOn && Vehicle.towCoupled);
        Assert.False(body.IsKinematic);
        RunSeconds(2);

        Assert.Equal(TowController.DETACH, tow.attachCarText.Content);
        Assert.True(FlatDistance(hand.Position, TowPoint()) < 0.3f, "the UAZ hangs from the hitch: " + FlatDistance(hand.Position, TowPoint()));
        Assert.True(MathF.Abs(hand.Position.Y - TowPoint().Y) < 0.3f, "the front axle is lifted to the hitch");
        Sim.SetKey(Key.Space, false);

        // Tow it to the zone and stop inside.
        var zone = SceneObject.Find("EvacuationZoneTown")!;
        var prompt = zone.GetComponent<EvacuationZone>()!.detachMessage!;
        Vector3 inZone = zone.Transform.Position;
        float maxGap = 0f;

        // The UAZ's nose corners, which must stay behind the truck's tail (at −4 m) through the turns.
        var nose = Content.Vehicles.BrokenCarBuilder.ModelOffset("UAZ") + new Vector3(0f, 0.8f, 1.95f);
        float closest = float.MinValue;
        Assert.True(
            Pilot.DriveRoute([new Vector3(-347f, 0f, -10f), new Vector3(-345f, 0f, -88f), new Vector3(-331f, 0f, -104f), new Vector3(-330f, 0f, -132f), inZone], 5f, 240f, () =>
            {
                maxGap = MathF.Max(maxGap, Vector3.Distance(hand.Position, TowPoint()));
                foreach (float side in new[] { -0.9f, 0.9f })
                {
                    var corner = car.Transform.TransformPoint(nose + new Vector3(side, 0f, 0f));
                    closest = MathF.Max(closest, Player.InverseTransformPoint(corner).Z);
                }

                return prompt.ActiveInHierarchy && FlatDistance(Player.Position, inZone) < 6f;
            }),
            "the truck tows the UAZ into the zone: " + Describe() + " near: " + string.Join(", ", Physics.OverlapSphere(Player.Position + (Player.Forward * 5f), 4f).Select(c => c.SceneObject.Name + "@" + c.Transform.Position)));
        Pilot.Release();
        Brake();
        output.WriteLine("largest hitch gap on the way " + maxGap + " m");
        output.WriteLine("nose corner nearest the truck at z " + closest);
        Assert.True(maxGap < 0.5f, "the hitch held the car on the way: " + maxGap);
        Assert.True(closest < -4.0f, "the car's nose stayed clear of the truck's tail: " + closest);
        Assert.True(prompt.ActiveInHierarchy, "the zone asks to detach the car");
        Assert.Equal(0, Gm.taskController!.CurrentCarsEvacuated);

        // Tow mode off uncouples; the car, left in the zone, counts and the level is won.
        Sim.TapKey(Key.Y);
        RunUntil(() => evacuation.State == EvacuationState.Decoupled, 1f, "the tow-mode key uncouples");
        RunUntil(() => Gm.winMenu!.SceneObject.ActiveInHierarchy, 5f, "the win screen shows");
        Assert.Equal(1, Gm.taskController.CurrentCarsEvacuated);
        AssertNoErrors("level 5");
    }

    /// <summary>
    /// Each heavy model hangs from the hitch and follows the truck through an S-bend: the truck is set down 12 m
    /// ahead of the wreck, tail to its nose, and backs under it with the real controls.
    /// </summary>
    [Theory]
    [InlineData(12, "KRAZ", 20f)]
    [InlineData(12, "FuelTruckKamaz", 20f)]
    [InlineData(18, "TowKirovets", 20f)]
    [InlineData(23, "HarvesterTo", 20f)]

    // Its wreck stands at the foot of an 11-degree bank: the truck hauls it up only at a crawl, wheels slipping.
    [InlineData(18, "LoggingTruck", 5f)]
    public void HeavyWreck_HangsFromTheHitch_AndFollowsRoundABend_WithoutExplodingOrClipping(int level, string name, float towed)
    {
        StartGame(GameRegime.Missions, level);
        CloseInterstitial();
        DismissTutorial();
        var tow = Player.GetComponent<TowController>()!;
        var car = SceneObject.Find(name)!;
        var body = car.GetComponent<Rigidbody>()!;
        var hand = tow.carHand!.Transform;
        var model = TowModel.For(name)!;
        Vector3 TowPoint() => car.Transform.TransformPoint(model.ConnectedAnchor);
        Vector3 Lifted() => hand.TransformPoint(model.Anchor ?? Vector3.Zero);
        var front = Vector3.Normalize(car.Transform.Forward with { Y = 0f });
        var spot = TowPoint() + (front * 12f);
        Post(() =>
        {
            Player.SetPositionAndRotation(Content.World.TerrainField.Shared.GroundPoint(new Vector2(spot.X, spot.Z), 0.6f), MathUtil.Euler(0f, MathF.Atan2(front.X, front.Z) * MathUtil.Rad2Deg, 0f));
            foreach (var b in Player.SceneObject.GetComponentsInChildren<Rigidbody>())
            {
                b.Velocity = Vector3.Zero;
                b.AngularVelocity = Vector3.Zero;
            }
        });
        RunSeconds(1.5);
        Reverse(hand, () => TowPoint() + (hand.Position - Lifted()), front, () => tow.attachCar!.Interactable && Vector3.Dot(hand.Position - TowPoint(), front) < 0.2f, 40f);
        Brake();
        Sim.TapKey(Key.H);
        RunUntil(() => Vehicle.towCoupled && tow.joint1 is not null, 2f, "the attach key couples the " + name);
        RunSeconds(2);
        Assert.True(Vector3.Distance(Lifted(), TowPoint()) < 0.3f, name + " hangs from the hitch: " + Vector3.Distance(Lifted(), TowPoint()));

        var design = Content.Vehicles.VehicleSpecs.For(Content.Vehicles.VehicleBodies.ModelType(name));
        var offset = Content.Vehicles.BrokenCarBuilder.ModelOffset(name);
        float gap = 0f, nose = float.MinValue, carSpeed = 0f, yaw = 0f;
        long faults = Engine.Physics.PhysicsWorld.Current!.FaultCount;
        var last = car.Transform.TransformPoint(offset);
        float path = 0f;
        Sim.SetKey(Key.Space, false);

        // A heavy load up a bank spins the light wheels of an open differential: lock it, as a player would.
        Sim.TapKey(Key.X);
        RunFrames(1);
        Assert.True(Vehicle.diffLock);
        for (int i = 0; i < 900; i++)
        {
            // Away at walking pace, hard right, then hard left.
            float steer = i < 150 ? 0f : i < 500 ? 1f : -1f;
            EngineInput.SetVirtualAxis("Horizontal", steer);
            EngineInput.SetVirtualAxis("Vertical", Vehicle.speed < 12f ? 0.8f : 0f);
            RunFrames(1);
            gap = MathF.Max(gap, Vector3.Distance(Lifted(), TowPoint()));
            path += FlatDistance(car.Transform.TransformPoint(offset), last);
            last = car.Transform.TransformPoint(offset);
            carSpeed = MathF.Max(carSpeed, body.Velocity.Length());
            var tf = Player.Forward with { Y = 0f };
            var cf = car.Transform.Forward with { Y = 0f };
            yaw = MathF.Max(yaw, MathF.Abs(MathUtil.DeltaAngle(MathF.Atan2(tf.X, tf.Z) * MathUtil.Rad2Deg, MathF.Atan2(cf.X, cf.Z) * MathUtil.Rad2Deg)));
            foreach (float side in new[] { -0.5f, 0.5f })
            {
                var corner = car.Transform.TransformPoint(offset + new Vector3(side * design.BodySize.X, 1.2f, design.BodySize.Z * 0.5f));
                nose = MathF.Max(nose, Player.InverseTransformPoint(corner).Z);
            }
        }

        Pilot.Release();
        output.WriteLine(name + ": largest gap " + gap + " m, nose corner at z " + nose + ", fastest " + carSpeed + " m/s, widest swing " + yaw + " degrees");
        Assert.True(Vehicle.towCoupled, "still coupled");
        Assert.True(gap < 0.5f, "the joint held: " + gap);
        Assert.True(carSpeed < 8f, "the wreck never flew off: " + carSpeed);
        Assert.True(model.AngularYLimit is not { } limit || yaw < limit + 8f, "the swing stayed within the yaw limit: " + yaw);
        Assert.True(nose < -4.0f, "the nose stayed clear of the truck's tail: " + nose);
        Assert.Equal(faults, Engine.Physics.PhysicsWorld.Current!.FaultCount);
        Assert.True(path > towed, "the wreck was towed round the bend: " + path + " m");
    }

    private static Vector3 Right(Vector3 forward) => new(forward.Z, 0f, -forward.X);

    private void Brake()
    {
        Pilot.Release();
        Sim.SetKey(Key.Space, true);
        RunUntil(() => Vehicle.speed < 0.3f, 10f, "the truck stops");
    }

    /// <summary>Backs the truck so the point behind it (the hitch) runs onto the target, slowly, as a player would.</summary>
    private void Reverse(Transform hitch, Func<Vector3> target, Vector3 line, Func<bool> done, double budget)
    {
        Sim.SetKey(Key.Space, false);
        int frames = (int)(budget / Frame);
        for (int i = 0; i < frames && !done(); i++)
        {
            // Onto the car's centre line a few metres ahead of the hitch, so the truck comes in straight.
            float along = Vector3.Dot(hitch.Position - target(), line);
            Vector3 aim = target() + (line * MathF.Max(0f, along - 6f));
            Vector3 to = aim - Player.Position;
            Vector3 back = -Player.Forward;
            float angle = MathUtil.DeltaAngle(MathF.Atan2(back.X, back.Z) * MathUtil.Rad2Deg, MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg);
            float left = FlatDistance(hitch.Position, target());

            // In reverse the tail swings the way the wheels are turned against.
            EngineInput.SetVirtualAxis("Horizontal", Math.Clamp(-angle / 25f, -1f, 1f));
            float wanted = MathF.Min(6f, 1.2f + (left * 0.6f));
            bool backing = Vehicle.ForwardSpeed < 0.1f;
            EngineInput.SetVirtualAxis("Vertical", !backing || Vehicle.speed < wanted ? -0.6f : 0.1f);
            RunFrames(1);
        }

        Pilot.Release();
        Assert.True(done(), "the hitch reaches the axle: " + FlatDistance(hitch.Position, target()) + " m; " + Describe() + "; " + RecentLog());
    }

    private void CloseInterstitial()
    {
        RunFrames(5);
        if (Engine.Platform.Ads.AdNetwork.Current is Engine.Platform.Ads.HouseAdNetwork house && house.Showing is not null)
        {
            RunUntil(() => house.Showing is null || house.Showing.CanClose, 8f, "the interstitial can be closed");
            house.Close();
            RunFrames(30);
        }
    }
}
