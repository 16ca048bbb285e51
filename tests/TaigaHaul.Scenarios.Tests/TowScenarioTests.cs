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
public sealed class TowScenarioTests(ITestOutputHelper output) : GameSceneTest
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
