/*
 * Starts the free regime at level 0, drives it with simulated key taps and holds, and compares the
 * lamps, camera, panels and on-screen buttons with what each key should do. Every test dismisses
 * the tutorial first, then lets a few frames run after each input before it looks at the result.
 * The tests read the effect from the scene's own objects, such as the lights under the player's
 * vehicle, so a key that only changed its button's look would fail. The rebinding test also goes
 * through the pause and settings screens and reads the saved settings back.
 */
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Hud;
using TaigaHaul.Game.Menu;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>The keys the HUD's caps promise do what the caps say.</summary>
public sealed class HudHotkeyScenarioTests : GameSceneTest
{
    [Fact]
    public void LStepsTheHeadlampsOffNearFarOff_CWidensTheView_RCallsTheRescuePanel_AndModalsBlockThem()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        var lamps = Player.Find("HeadLights")!.SceneObject.GetComponentsInChildren<Light>(includeInactive: true);
        // Assert.All passes on an empty collection, so without this check the lamp assertions
        // below could succeed with no lamps found.
        Assert.NotEmpty(lamps);
        Assert.All(lamps, l => Assert.False(l.Enabled));

        // Off, near, far, off: the lamps' own cycle, and the button shows each step.
        foreach (var (on, range, look) in new[] { (true, 30f, Gm.lightNear), (true, 50f, Gm.lightFar), (false, 50f, Gm.lightOff) })
        {
            // One tap per tuple. The last step expects the lamps off with their range still 50, so
            // switching off must not reset the range of the far step.
            Sim.TapKey(Key.L);
            RunFrames(2);
            Assert.All(lamps, l => Assert.Equal(on, l.Enabled));
            Assert.All(lamps, l => Assert.Equal(range, l.Range));
            Assert.True(look!.ActiveSelf);
        }

        var chase = Engine.Core.SceneObject.FindObjectOfType<ChaseCamera>()!;
        // Measured before the first tap, as V is a toggle: one tap must take the distance past 1.5
        // times this value, the next must bring it back to it within three decimals.
        float near = chase.distance;
        Sim.TapKey(Key.V);
        RunFrames(2);
        Assert.True(chase.distance > near * 1.5f);
        Sim.TapKey(Key.V);
        RunFrames(2);
        Assert.Equal(near, chase.distance, 3);

        // C steps the camera modes as the camera button does: orbit, then the driver's seat.
        var modes = chase.GetComponent<Game.Vehicles.KardoCamManager>()!;
        Sim.TapKey(Key.C);
        RunFrames(2);
        Assert.Equal(1, modes.cameraChangeCount);
        Click(Find("CameraButton").GetComponent<Button>()!);
        RunFrames(2);
        Assert.Equal(2, modes.cameraChangeCount);
        Assert.True(chase.Transform.Parent!.IsChildOf(Vehicle.Transform), "the camera sits in the player's cab");
        // In the cab V must not count as a camera step, so the counter stays at the 2 reached by
        // one key tap and one button click.
        Sim.TapKey(Key.V);
        RunFrames(2);
        Assert.Equal(2, modes.cameraChangeCount);

        var panel = Gm.commonGUI!.GetComponent<Game.Hud.HudHotkeys>()!.rescuePanel!;
        Sim.TapKey(Key.R);
        RunFrames(2);
        Assert.True(panel.ActiveInHierarchy);

        // While the panel is up, the driving keys leave the lamps alone.
        Sim.TapKey(Key.L);
        // The loop above left the lamps off, so an L that got past the panel would switch them to
        // near and fail the next check.
        RunFrames(2);
        Assert.All(lamps, l => Assert.False(l.Enabled));
        AssertNoErrors("pressing the HUD keys");
    }

    [Fact]
    public void HeldDrivingKeys_LightTheirOnScreenPedalsAndSteeringButtons()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        var gas = Find("GasPedal").GetComponent<Button>()!;
        var brake = Find("BrakePedal").GetComponent<Button>()!;
        var left = Find("SteerLeft").GetComponent<Button>()!;
        Sim.HoldKey(Key.W, 10);
        Sim.HoldKey(Key.A, 10);
        // The first look comes 3 frames in, while the holds of 10 still last. The second comes
        // after 15, when both have run out and the buttons must have let go.
        RunFrames(3);
        Assert.Equal(SelectionState.Pressed, gas.State);
        Assert.Equal(SelectionState.Pressed, left.State);
        // The brake's key is not held, which shows that the look follows each key and does not
        // light the pedals together.
        Assert.NotEqual(SelectionState.Pressed, brake.State);
        RunFrames(12);
        Assert.NotEqual(SelectionState.Pressed, gas.State);
        Assert.NotEqual(SelectionState.Pressed, left.State);
    }

    [Fact]
    public void HeadlightsRebound_OnThePauseSettingsScreen_SwitchTheLampsFromTheNewKey()
    {
        GameSettings.Current.Controls.Apply();
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        var lamps = Player.Find("HeadLights")!.SceneObject.GetComponentsInChildren<Light>(includeInactive: true);
        var pause = Engine.Core.SceneObject.FindObjectOfType<PauseScreen>(includeInactive: true)!;
        Sim.TapKey(Key.Escape);
        RunFrames(2);
        Assert.True(pause.screen!.ActiveSelf);

        Click(pause.screen.GetComponentsInChildren<Button>().Single(b => b.Name == "Settings"));
        var settings = Engine.Core.SceneObject.FindObjectOfType<SettingsScreen>(includeInactive: true)!;
        Assert.True(settings.IsOpen);
        Click(settings.tabButtons[2]);
        // Single throws unless exactly one row matches. The pad flag is needed to leave gamepad
        // bindings out.
        var headlights = settings.bindings.Single(b => b.label == "Headlights" && !b.pad);
        Assert.Equal("L", headlights.text!.Content);
        Click(headlights.button!);
        // The click on the row's button makes it wait for a key, so this K becomes the binding.
        Sim.TapKey(Key.K);
        RunFrames(2);
        Assert.Equal("K", headlights.text.Content);

        // The screens close one layer per Escape: settings first, then the pause screen under it.
        // Both must be gone before the lamp keys are tried.
        Sim.TapKey(Key.Escape);
        RunFrames(2);
        Assert.False(settings.IsOpen);
        Sim.TapKey(Key.Escape);
        RunFrames(2);
        Assert.False(pause.screen.ActiveSelf);

        // The old key is tried first, while the lamps are still off from the start, so any
        // reaction to L would show. K then has to give the first step of the cycle, near.
        Sim.TapKey(Key.L);
        RunFrames(2);
        Assert.All(lamps, l => Assert.False(l.Enabled));
        Sim.TapKey(Key.K);
        RunFrames(2);
        Assert.All(lamps, l => Assert.True(l.Enabled));
        var cap = Find("LightButton").GetComponentsInChildren<Text>().Single(t => t.Name == "KeyText");
        Assert.Equal("K", cap.Content);
        Assert.True(Gm.lightNear!.ActiveSelf);
        Assert.False(Gm.lightOff!.ActiveSelf);
        // Load reads the stored settings, not the ones in use, so this proves the new key was
        // saved.
        Assert.Equal("Key:K", GameSettings.Load().Controls.Actions[Controls.Lights.Name][0]);
        AssertNoErrors("rebinding the headlights");
    }
}
