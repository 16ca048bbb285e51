using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Towing;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>
/// Career level 5 on the real map with the rope crane: the tow truck backs under the broken UAZ and couples it, the
/// hooks go onto the car's hook point in the next step; the driver swaps the pedals for the crane levers (Tab),
/// raises the boom (I), runs the arm out (T) and lets the hooks down (E); tow mode off (Y) uncouples and the hooks
/// go back to the rope ends.
/// </summary>
public sealed partial class TowScenarioTests
{
    [Fact]
    public void Level5_TheDriverCouplesTheUaz_RaisesTheBoom_RunsTheArmOut_AndTheHooksSitOnTheCar()
    {
        StartGame(GameRegime.Missions, 5);
        CloseInterstitial();
        DismissTutorial();
        var tow = Player.GetComponent<TowController>()!;
        var crane = Player.GetComponent<Manipulator>()!;
        var car = SceneObject.Find("UAZ")!;
        var hook = car.GetComponent<CarEvacuation>()!.hookPos!.Transform;
        var hand = tow.carHand!.Transform;
        Vector3 TowPoint() => car.Transform.TransformPoint(TowModel.For("UAZ")!.ConnectedAnchor);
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
        Assert.True(Vector3.Distance(crane.leftCrook!.Position, crane.leftRope!.GetChild(0).Position) < 0.05f, "uncoupled, the hooks hang at the rope ends");

        Reverse(hand, TowPoint, front, () => tow.attachCar!.Interactable && Vector3.Dot(hand.Position - TowPoint(), front) < 0.2f, 40f);
        Brake();
        Sim.TapKey(Key.H);
        RunUntil(() => tow.car is not null, 2f, "the attach key couples the UAZ");
        Assert.True(crane.carCoupled);
        RunFrames(1);
        Assert.True(Vector3.Distance(crane.leftCrook.Position, hook.Position) < 0.05f && Vector3.Distance(crane.rightCrook!.Position, hook.Position) < 0.05f, "both hooks go onto the car's hook point in the next step");

        // Crane work: the levers in place of the pedals.
        Sim.TapKey(Key.Tab);
        RunFrames(2);
        Assert.True(Gm.towGUI!.ActiveInHierarchy && Controls.CraneWork, "Tab shows the tow panel");
        Assert.False(Gm.commonCarGUI!.ActiveInHierarchy, "the pedals make way for the levers");

        var boom = crane.craneUnit!;
        float pitch = MathUtil.WrapAngle180(boom.LocalEulerAngles.X);
        float swing = 0f;
        Sim.SetKey(Key.I, true);
        for (int i = 0; i < (int)(6 / Frame); i++)
        {
            RunFrames(1);
            swing = MathF.Max(swing, Swing(crane.ropeUnit!));
        }

        Sim.SetKey(Key.I, false);
        output.WriteLine("widest swing while the boom rose " + swing);
        Assert.True(swing > 1f, "the hooks swing as the boom lifts them: " + swing);
        float raised = MathUtil.WrapAngle180(boom.LocalEulerAngles.X);
        output.WriteLine("boom pitch " + pitch + " -> " + raised);
        Assert.InRange(raised, pitch - 15.01f, pitch - 13f);

        float arm = crane.handUnit!.LocalPosition.Z;
        Sim.SetKey(Key.T, true);
        RunSeconds(5);
        Sim.SetKey(Key.T, false);
        output.WriteLine("arm " + arm + " -> " + crane.handUnit.LocalPosition.Z);
        Assert.True(crane.handUnit.LocalPosition.Z > 1f, "the arm runs out to its stop: " + crane.handUnit.LocalPosition.Z);

        float rope = crane.ropeUnit!.LocalScale.Y;
        Sim.SetKey(Key.E, true);
        RunSeconds(2);
        Sim.SetKey(Key.E, false);
        Assert.True(crane.ropeUnit.LocalScale.Y > rope + 1.5f, "the hooks let down: " + crane.ropeUnit.LocalScale.Y);
        RunSeconds(2);

        // The rope pair hangs from the arm's tip on its joints, down towards the hooks on the car.
        var joint = crane.leftRopeConfigurableJoint!;
        var top = joint.ConnectedBody!.Transform.TransformPoint(joint.ConnectedAnchor);
        float held = Vector3.Distance(crane.leftRope.Position, top);
        float tilt = Swing(crane.ropeUnit);
        output.WriteLine("rope joint gap " + held + " m, rope swing off plumb " + tilt + " degrees, rope end " + crane.leftRope.GetChild(0).Position + ", hook point " + hook.Position);
        Assert.True(held < 0.05f, "the joint holds the rope at the arm: " + held);
        Assert.True(tilt < 2f, "the ropes hang plumb in their swing: " + tilt);
        Assert.True(Vector3.Distance(crane.leftCrook.Position, hook.Position) < 0.05f, "the hooks stay on the car");

        Sim.TapKey(Key.Y);
        RunUntil(() => tow.car is null, 1f, "tow mode off uncouples");
        RunFrames(1);
        Assert.False(crane.carCoupled);
        Assert.True(Vector3.Distance(crane.leftCrook.Position, crane.leftRope.GetChild(0).Position) < 0.05f, "uncoupled, the hooks go back to the rope ends");
        AssertNoErrors("the rope crane");
    }

    /// <summary>
    /// How far the rope pair hangs off plumb in its swing, degrees: it swings about its cross-bar (two joints), so
    /// across the bar it leans with the truck and only the lean along it counts.
    /// </summary>
    private static float Swing(Transform ropes)
    {
        var bar = ropes.Right;
        var plumb = Vector3.Normalize(Vector3.UnitY - (bar * Vector3.Dot(bar, Vector3.UnitY)));
        return MathF.Acos(Math.Clamp(Vector3.Dot(ropes.Up, plumb), -1f, 1f)) * MathUtil.Rad2Deg;
    }
}
