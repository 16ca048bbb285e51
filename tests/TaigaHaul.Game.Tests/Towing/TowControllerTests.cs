/*
 * Takes the tow hitch through its whole cycle: placing the fork tips, pressing the button,
 * coupling, letting go and waiting out the cool-down, then the time lost to hard hits. The fixture
 * moves the truck so that the tips enter the cars' real colliders, and a press takes effect in a
 * later frame, once both tips report the same car. Coupled names are collected from the event,
 * which shows how often coupling happened as well as to what. Times are simulated in steps of 0.02
 * s.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Towing;

namespace TaigaHaul.Game.Tests.Towing;

/// <summary>The hitch through real trigger volumes: readiness, the armed press, the cool-down, uncoupling and the joint's set-up.</summary>
public sealed class TowControllerTests : TowFixture
{
    private readonly List<string> _coupled = [];

    public TowControllerTests() => Tow.CarCoupled += _coupled.Add;

    private CarEvacuation EvA => CarA.GetComponent<CarEvacuation>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TipsUnderTwoCarsOrOnlyOne_ButtonDarkAttach_PressDoesNothing(bool twoCars)
    {
        // Left tip over car A's right edge: the right tip lands over car B, or beyond A in the gap.
        TipsAt(twoCars ? new Vector3(0.7f, 0.5f, 0f) : new Vector3(0.4f, 0.5f, -1.2f));
        if (!twoCars)
        {
            Assert.Null(Tow.towTipRight!.carToEvacuate);
        }
        else
        {
            Assert.Equal(CarB, Tow.towTipRight!.carToEvacuate);
        }

        Assert.Equal(CarA, Tow.towTipLeft!.carToEvacuate);
        Assert.False(Attach.Interactable);
        Assert.Equal(TowController.ATTACH, Label);
        Tow.PressAttachButton();
        RunFrames(3);
        Assert.Null(Tow.joint1);
        Assert.Empty(_coupled);
        Assert.Equal(EvacuationState.Decoupled, EvA.State);
    }

    [Fact]
    public void BothTipsUnderOneCar_PressCouples_WithTheModelsJoint_AndTheButtonReadsDetach()
    {
        // The tips land at x −0.6 and 0.6, both within car A's half-width of 0.75.
        TipsAt(new Vector3(-0.6f, 0.5f, 0f));
        Assert.True(Attach.Interactable);
        Assert.Equal(TowController.ATTACH, Label);
        Tow.PressAttachButton();
        RunFrames(2);

        Assert.Equal(["xUAZ"], _coupled);
        Assert.True(Vehicle.towOn && Vehicle.towCoupled);
        Assert.Equal(EvacuationState.Coupled, EvA.State);
        // The body has to leave its kinematic state on coupling, or the joint could not pull the
        // car.
        Assert.False(CarA.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(CarA.Transform.Find("Halo")!.SceneObject.ActiveSelf);
        var j = Tow.joint1!;
        Assert.Same(Tow.carHand!.GetComponent<ConfigurableJoint>(), j);
        Assert.Equal(CarA.GetComponent<Rigidbody>(), j.ConnectedBody);
        Assert.Equal(new Vector3(0f, 2.34f, 6.6f), j.ConnectedAnchor);
        Assert.False(j.AutoConfigureConnectedAnchor);
        Assert.Equal((-60f, 60f, 30f, 5f), (j.LowAngularXLimit.Limit, j.HighAngularXLimit.Limit, j.AngularYLimit.Limit, j.AngularZLimit.Limit));
        Assert.Equal((ConfigurableJointMotion.Locked, ConfigurableJointMotion.Limited, ConfigurableJointMotion.Locked), (j.XMotion, j.YMotion, j.ZMotion));
        Assert.Equal((ConfigurableJointMotion.Limited, ConfigurableJointMotion.Limited, ConfigurableJointMotion.Limited), (j.AngularXMotion, j.AngularYMotion, j.AngularZMotion));
        Assert.Equal(new JointDrive(50f, 5f, 0f), j.YDrive);
        Assert.False(j.EnablePreprocessing);
        Assert.Equal(TowController.DETACH, Label);
        Assert.True(Attach.Interactable);
    }

    /// <summary>
    /// A key may stand anywhere in the name, and the table's order decides between several: "UAZ
    /// FuelTruckKamaz" gives FuelTruckKamaz although UAZ comes first in the name. "Kirovets" alone
    /// holds no key and gives null.
    /// </summary>
    [Theory]
    [InlineData("xUAZ", "UAZ")]
    [InlineData("LoggingTruckUAZ", "LoggingTruck")]
    [InlineData("UAZ FuelTruckKamaz", "FuelTruckKamaz")]
    [InlineData("TowKirovets", "TowKirovets")]
    [InlineData("Kirovets", null)]
    public void ModelTable_FirstKeyInTheTablesOrderWins(string name, string? key)
    {
        Assert.Equal(key, TowModel.For(name)?.Key);
        if (key == "LoggingTruck")
        {
            Assert.Equal(new Vector3(0f, -1.99f, 0f), TowModel.For(name)!.Anchor);
            // This model sets no Y angle limit of its own, so the value can be null and callers
            // must allow for it.
            Assert.Null(TowModel.For(name)!.AngularYLimit);
        }
    }

    [Fact]
    public void PressArmedMoreThanASecondBeforeReadiness_DoesNotCouple()
    {
        Tow.PressAttachButton();
        // A press stays armed for a second at most. After 1.1 s it has lapsed, so the tips
        // arriving later must not couple the car; a fresh press does.
        RunSeconds(1.1);
        TipsAt(new Vector3(-0.6f, 0.5f, 0f));
        RunFrames(3);
        Assert.Empty(_coupled);
        Assert.Null(Tow.joint1);

        Tow.PressAttachButton();
        RunFrames(2);
        Assert.Equal(["xUAZ"], _coupled);
    }

    [Fact]
    public void TowModeOffWhileCoupled_DestroysTheJointAndDecouplesInTheSameFrame_ThenRefusesForThreeSeconds()
    {
        TipsAt(new Vector3(-0.6f, 0.5f, 0f));
        Tow.PressAttachButton();
        RunFrames(2);
        var joint = Tow.joint1!;
        int decoupled = 0;
        Tow.CarDecoupled += () => decoupled++;

        // The switch runs a single frame, so the event, the dead joint, the car's state and its
        // halo are all checked at the end of that frame.
        TowModeSwitch();
        Assert.Equal(1, decoupled);
        Assert.Null(Tow.joint1);
        Assert.False(Component.IsAlive(joint));
        Assert.Equal(EvacuationState.Decoupled, EvA.State);
        Assert.False(Vehicle.towCoupled);
        Assert.True(CarA.Transform.Find("Halo")!.SceneObject.ActiveSelf);

        // Back on and pressed at once, and again at 2.5 s: the cool-down holds; after 3 s the press couples.
        Tow.PressAttachButton();
        RunSeconds(1.2);
        Tow.PressAttachButton();
        // Some 2.4 s have now passed since the uncoupling, still inside the three seconds.
        RunSeconds(1.2);
        Assert.Single(_coupled);
        Assert.True(CarA.GetComponent<Rigidbody>()!.IsKinematic, "the body froze 2 s after the uncoupling");

        // The joint pulled the car onto the hitch; stand it back over the tips.
        CarA.Transform.Position = new Vector3(0f, 0.5f, 0f);
        CarA.Transform.Rotation = Quaternion.Identity;
        // This brings the total to about 3.1 s, just past the cool-down, so the next press is
        // accepted.
        RunSeconds(0.7);
        Tow.PressAttachButton();
        RunFrames(2);
        Assert.Equal(2, _coupled.Count);
    }

    /// <summary>
    /// With 100 s left, the first hit leaves 70, the second costs nothing because it falls within
    /// five seconds, and the third leaves 40. With 20 or 30 left the time stops at 0 and never goes
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(100f, 70f)]
    [InlineData(20f, 0f)]
    [InlineData(30f, 0f)]
    public void HardHitDuringACountdown_CostsThirtySecondsOnce_WithinFiveSeconds(float left, float after)
    {
        Timer.timerActive = true;
        Timer.residualTime = left;
        Hit(7f);
        Assert.Equal(after, Timer.residualTime);
        Assert.Contains(Log.Recent, e => e.Message == "Boom");
        Hit(9f);
        Assert.Equal(after, Timer.residualTime);
        RunSeconds(5.1);
        Hit(8f);
        Assert.Equal(MathF.Max(0f, after - 30f), Timer.residualTime);
    }

    [Fact]
    public void HitsBelowSevenOrWithoutACountdown_CostNothing()
    {
        Timer.timerActive = true;
        Timer.residualTime = 100f;
        // Just under the threshold of 7, so the hit is neither charged nor logged.
        Hit(6.9f);
        Assert.Equal(100f, Timer.residualTime);
        Assert.DoesNotContain(Log.Recent, e => e.Message == "Boom");
        Timer.timerActive = false;
        Hit(10f);
        Assert.Equal(100f, Timer.residualTime);
        Assert.Contains(Log.Recent, e => e.Message == "Boom");
        // The two knocks take nearly 1.3 s together, so a value below one second means that the
        // second hit restarted the period, even with no countdown running.
        Assert.True(Tow.damageTimer < 1f, "the hit restarted the penalty period: " + Tow.damageTimer);
    }

    /// <summary>A box thrown at the truck's front.</summary>
    private void Hit(float speed) => Knock(Truck, Vector3.UnitZ, speed);
}
