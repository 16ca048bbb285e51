/*
 * Follows one steering choice through the places that hold it: the pause card's button, the player
 * data, the stored preference, the driven vehicle's flags and the settings stepper. The test picks
 * tilt on the pause card, then steps on from it in the settings, so the second half depends on the
 * first.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Menu;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>The steering setting the first start's choice promises, on the pause card and the settings screen.</summary>
public sealed class SteeringSettingScenarioTests : GameSceneTest
{
    [Fact]
    public void PauseCard_TiltButton_KeepsTheChoice_AndSteersTheVehicleByTilt_SettingsStepperShowsIt()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        Sim.TapKey(Key.Escape);
        RunFrames(3);
        var pause = SceneObject.FindObjectOfType<PauseScreen>()!;
        Assert.True(pause.IsOpen, "Esc opens the pause card");
        var card = pause.screen!;
        var tilt = card.GetComponentsInChildren<Button>().Single(b => b.Name == "SteeringTILT");
        var wheel = card.GetComponentsInChildren<Button>().Single(b => b.Name == "SteeringWHEEL");

        Click(tilt);
        Assert.Equal(2, PlayerData.steeringType);
        // The fallback is 0, so a choice that was never stored fails here instead of passing as 2.
        Assert.Equal(2, Prefs.GetInt(PlayerData.SteeringTypeKey, 0));
        Assert.True(Vehicle.useAccelerometerForSteer && !Vehicle.steeringWheelControl, "the driven vehicle steers by tilt at once");
        // The two buttons must differ in colour, so the card shows which one is chosen.
        Assert.NotEqual(((Image)tilt.TargetGraphic!).Color, ((Image)wheel.TargetGraphic!).Color);

        var settings = SceneObject.FindObjectOfType<SettingsScreen>(includeInactive: true)!;
        settings.Open();
        settings.ShowTab(0);
        RunFrames(2);
        var stepper = settings.screen!.GetComponentsInChildren<OptionStepper>().Single(o => o.Name == "Steering");
        Assert.Equal("Tilt", stepper.Current);
        // One step on from tilt takes the type from 2 to 3, where both the tilt and the wheel flag
        // must be off.
        stepper.Step(1);
        Assert.Equal(3, PlayerData.steeringType);
        Assert.False(Vehicle.useAccelerometerForSteer || Vehicle.steeringWheelControl, "buttons steer");
        AssertNoErrors("the steering setting");
    }
}
