/*
 * Plays the free-ride scene and taps L, C and R in turn, checking the lamps, the camera distance
 * and the rescue panel after each. The order matters: the last check needs the lamps left off by
 * the second L and the panel left open by R.
 */
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Content.Tests.Scenarios;

/// <summary>The keys the HUD's caps promise do what the caps say.</summary>
public sealed class HudHotkeyScenarioTests : GameSceneTest
{
    [Fact]
    public void LSwitchesTheHeadlamps_CWidensTheView_RCallsTheRescuePanel_AndModalsBlockThem()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        // Inactive children are included, so the list holds lamps whose objects are switched off,
        // and the same list serves each later check.
        var lamps = Player.Find("HeadLights")!.SceneObject.GetComponentsInChildren<Light>(includeInactive: true);
        Assert.NotEmpty(lamps);
        Assert.All(lamps, l => Assert.False(l.Enabled));

        Sim.TapKey(Key.L);
        RunFrames(2);
        Assert.All(lamps, l => Assert.True(l.Enabled));
        Sim.TapKey(Key.L);
        RunFrames(2);
        Assert.All(lamps, l => Assert.False(l.Enabled));

        var chase = Engine.Core.SceneObject.FindObjectOfType<ChaseCamera>()!;
        float near = chase.distance;
        Sim.TapKey(Key.C);
        RunFrames(2);
        // With a near distance of 8 the wide view must exceed 12, and the second tap must bring
        // back 8 to three decimals.
        Assert.True(chase.distance > near * 1.5f);
        Sim.TapKey(Key.C);
        RunFrames(2);
        Assert.Equal(near, chase.distance, 3);

        var panel = Gm.commonGUI!.GetComponent<Game.Hud.HudHotkeys>()!.rescuePanel!;
        Sim.TapKey(Key.R);
        RunFrames(2);
        Assert.True(panel.ActiveInHierarchy);

        // While the panel is up, the driving keys leave the lamps alone.
        Sim.TapKey(Key.L);
        RunFrames(2);
        Assert.All(lamps, l => Assert.False(l.Enabled));
        AssertNoErrors("pressing the HUD keys");
    }
}
