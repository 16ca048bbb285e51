/*
 * Checks the driver's controls on a loaded game scene: headlights, low gear, differential lock,
 * steering type, horn and a gauge whose fill hides near zero. Most tests call LoadGame, give a
 * command to the game controller, then compare the vehicle's own fields with the HUD objects that
 * are switched on. The low-gear and lock flags sit on the game controller and not on a vehicle, so
 * a vehicle change carries them over. The horn and slider tests load the same scene but add
 * objects of their own to it.
 */
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Vehicles;

namespace TaigaHaul.Game.Tests.Control;

public sealed class DriverControlsTests : GameTest
{
    /// <summary>
    /// Looked up through the current game controller at each access, so it can be used only after
    /// LoadGame.
    /// </summary>
    private VehicleController Uaz => Car(CarType.UAZ).Controller!;

    private Light[] Lamps(CarType type) => Car(type).GetComponentInChildren<HeadLights>()!.lights;

    [Fact]
    public void ThreeLightPresses_FromAFreshVehicle_GoNearFarOff_AndTheButtonFollows()
    {
        LoadGame(GameRegime.Free);
        Assert.Equal(LightStates.OFF, Gm.playerHeadLights!.lightState);
        Assert.All(Lamps(CarType.UAZ), l => Assert.False(l.Enabled));

        // Each row is what one press must give: state, lamps on, range, intensity and the HUD
        // object shown. The OFF row repeats 50 and 8 because switching off only disables the lamps
        // and leaves the FAR values in them.
        var steps = new[] { (LightStates.NEAR, true, 30f, 3f, Gm.lightNear), (LightStates.FAR, true, 50f, 8f, Gm.lightFar), (LightStates.OFF, false, 50f, 8f, Gm.lightOff) };
        foreach (var (state, on, range, intensity, look) in steps)
        {
            Gm.ChangeLight();
            Assert.Equal(state, Gm.playerHeadLights.lightState);
            Assert.All(Lamps(CarType.UAZ), l => Assert.Equal((on, range, intensity), (l.Enabled, l.Range, l.Intensity)));
            // Filtering all three objects and expecting a one-item list also proves that the other
            // two are hidden.
            Assert.Equal([look], new[] { Gm.lightOff, Gm.lightNear, Gm.lightFar }.Where(o => o!.ActiveSelf));
        }
    }

    [Fact]
    public void AVehicleChange_LeavesTheLightButtonAsItWas_AndWithoutHeadlightsTheCommandDoesNothing()
    {
        LoadGame(GameRegime.Free);
        // Two presses go from OFF through NEAR to FAR, so the button shows the far look when the
        // vehicle changes.
        Gm.ChangeLight();
        Gm.ChangeLight();
        Gm.ChooseCar(CarType.LoggingTruck);
        // playerHeadLights now refers to the truck's own lamps, which no press has touched, while
        // the UAZ's lamps stay lit.
        Assert.Equal(LightStates.OFF, Gm.playerHeadLights!.lightState);
        Assert.True(Gm.lightFar!.ActiveSelf, "the button keeps its look until the next press");
        Assert.All(Lamps(CarType.UAZ), l => Assert.True(l.Enabled));

        Gm.playerHeadLights = null;
        Gm.ChangeLight();
        Assert.True(Gm.lightFar.ActiveSelf);
    }

    /// <summary>
    /// Gear 3 going forward drops to 0 in low gear, while gear 2 in reverse is kept.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 0)]
    [InlineData(true, 2, 2)]
    public void LowGear_OnThenOff_RestoresTorqueAndTopSpeedExactly(bool reversing, int gear, int gearInLow)
    {
        LoadGame(GameRegime.Free);
        Uaz.engineTorque = 1234.5f;
        Uaz.maxspeed = 87.3f;
        Uaz.reverseGear = reversing;
        Uaz.currentGear = gear;

        Gm.LowGear();
        Assert.True(Gm.lowGear);
        // Torque doubles, 1234.5 to 2469, and top speed halves, 87.3 to 43.65. Scaling by two is
        // exact in binary floating point, so the comparisons need no tolerance.
        Assert.Equal((2469f, 43.65f, false, gearInLow), (Uaz.engineTorque, Uaz.maxspeed, Uaz.automaticGear, Uaz.currentGear));
        Assert.True(Gm.lowOnButton!.ActiveSelf);
        Assert.False(Gm.lowOffButton!.ActiveSelf);

        Gm.LowGear();
        Assert.False(Gm.lowGear);
        Assert.Equal((1234.5f, 87.3f, true), (Uaz.engineTorque, Uaz.maxspeed, Uaz.automaticGear));
        Assert.False(Gm.lowOnButton.ActiveSelf);
        Assert.True(Gm.lowOffButton.ActiveSelf);
    }

    [Fact]
    public void LowGearAndLock_StayWithTheGameController_AcrossAVehicleChange()
    {
        LoadGame(GameRegime.Free);
        Gm.LowGear();
        Gm.DiffLock();
        Assert.True(Uaz.diffLock);
        Assert.False(Uaz.automaticGear);

        Gm.ChooseCar(CarType.LoggingTruck);
        var truck = Car(CarType.LoggingTruck).Controller!;
        float torque = truck.engineTorque;
        // The flag is still on from the UAZ, so this press counts as switching off and halves a
        // torque that was never doubled on the truck.
        Gm.LowGear();
        Assert.Equal(torque * 0.5f, truck.engineTorque);
        Gm.DiffLock();
        Assert.False(truck.diffLock);
        // Automatic gears come back only once both low gear and the lock are off.
        Assert.True(truck.automaticGear);
        Assert.True(Uaz.diffLock, "the first vehicle keeps what was done to it");
        Assert.True(Gm.diffLockOffButton!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(3, false, false)]
    [InlineData(4, true, true)]
    public void SteeringType_SetsTheControllersSteering_OtherValuesAreStoredOnly(int type, bool wheel, bool tilt)
    {
        LoadGame(GameRegime.Free);
        // Both flags start true so that a type which writes nothing can be recognised: type 4 must
        // leave them both true.
        Uaz.steeringWheelControl = true;
        Uaz.useAccelerometerForSteer = true;
        Gm.SetStereringType(type);
        Assert.Equal(type, PlayerData.steeringType);
        Assert.Equal((wheel, tilt), (Uaz.steeringWheelControl, Uaz.useAccelerometerForSteer));
    }

    [Fact]
    public void Horn_PlaysWhileHeld_AndStopsTheFrameAfterRelease()
    {
        LoadGame(GameRegime.Free);
        var obj = new SceneObject("HornButton");
        var source = obj.AddComponent<AudioSource>();
        // 4410 samples at 44100 Hz last 0.1 s, so a source still playing after half a second must
        // be repeating.
        source.Clip = new AudioClip("horn", new float[4410], 44100);
        var horn = obj.AddComponent<HornButton>();
        RunFrames(1);
        Assert.Same(source, horn.hornSound);

        horn.OnPointerDown(new PointerEventData());
        RunFrames(1);
        Assert.True(source.IsPlaying);
        RunSeconds(0.5f);
        Assert.True(source.IsPlaying, "the clip repeats while the button is held");
        horn.OnPointerUp(new PointerEventData());
        // The release takes effect on a frame update, so one frame has to run before the check.
        RunFrames(1);
        Assert.False(source.IsPlaying);

        // The key is held for 10 frames: frame 3 falls inside the hold and frame 13 after it.
        Sim.HoldKey(Key.B, 10);
        RunFrames(3);
        Assert.True(source.IsPlaying, "the horn key sounds it too");
        RunFrames(10);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(0.019f, false)]
    [InlineData(0.02f, true)]
    [InlineData(0.5f, true)]
    public void SliderKostil_HidesTheFillBelowTwoHundredths(float value, bool shown)
    {
        LoadGame(GameRegime.Free);
        var (slider, fill, kostil) = Gauge();
        // Starting at 0.5 makes the two small values real changes, so a fill that was visible has
        // to be hidden.
        slider.Value = 0.5f;
        slider.Value = value;
        Assert.Equal(shown, fill.ActiveSelf);
        _ = kostil;
    }

    [Fact]
    public void SliderKostil_SwitchedOff_RemovesEveryValueListener()
    {
        LoadGame(GameRegime.Free);
        var (slider, _, kostil) = Gauge();
        int heard = 0;
        slider.OnValueChanged.AddListener(_ => heard++);
        // One listener belongs to SliderKostil and the other is the counter added above.
        Assert.Equal(2, slider.OnValueChanged.ListenerCount);
        // Disabling must come before the value change: the counter stays at 0 only because the
        // foreign listener was removed too.
        kostil.Enabled = false;
        slider.Value = 0.3f;
        Assert.Equal(0, slider.OnValueChanged.ListenerCount);
        Assert.Equal(0, heard);
    }

    private (Slider Slider, SceneObject Fill, SliderKostil Kostil) Gauge()
    {
        var obj = new SceneObject("Gauge");
        obj.AddComponent<RectTransform>();
        var fill = new SceneObject("Fill Area", obj.Transform);
        fill.AddComponent<RectTransform>();
        var slider = obj.AddComponent<Slider>();
        var kostil = obj.AddComponent<SliderKostil>();
        // One frame lets the new components start, so the gauge is listening to its slider when a
        // test gets it.
        RunFrames(1);
        return (slider, fill, kostil);
    }
}
