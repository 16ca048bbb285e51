using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Shared;
using Xunit.Abstractions;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>After Restart from the pause screen (and the advertisement the new level opens with) W drives at once.</summary>
public sealed class RestartThrottleScenarioTests(ITestOutputHelper output) : GameSceneTest
{
    // The player may sit out the advertisement with W already held, and close it with its button or with Escape;
    // in free ride and in career level 5, where players met a dead pedal.
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 0)]
    [InlineData(true, false, 5)]
    public void Restart_FromThePauseScreen_TheGasPedalDrivesRightAway(bool holdGasThroughTheAd, bool closeWithEscape, int level)
    {
        StartGame(level == 0 ? GameRegime.Free : GameRegime.Missions, level);
        DismissTutorial();
        output.WriteLine("first start: " + DriveFor(2f));

        Sim.TapKey(Key.Escape);
        RunFrames(3);
        var restart = Engine.Core.SceneObject.FindObjectsOfType<Button>().Single(b => b.Name == "Restart" && b.IsActiveAndEnabled);
        var before = GameManager.instance;
        Click(restart);
        RunUntil(() => GameManager.instance is { } gm && gm != before && gm.playerKardo is not null, 10f, "the restarted level");
        RunFrames(3);
        if (holdGasThroughTheAd)
        {
            Sim.HoldKey(Key.W, 400);
        }

        CloseAnyAdvert(closeWithEscape);
        DismissTutorial();
        float kmh = DriveFor(2f);
        output.WriteLine("after restart: " + kmh + " km/h; " + RecentLog());
        Assert.True(kmh > 8f, "two seconds of W after Restart reached only " + kmh + " km/h, engine " + Vehicle.engineRunning + ", control " + Vehicle.canControl + ", time scale " + Engine.Core.Time.TimeScale);
        AssertNoErrors("restarting and driving");
    }

    // The other ways players restart: Restart on the lose card, with the pad's trigger; and after getting out and
    // back in, holding W from before the click on through the advertisement.
    [Theory]
    [InlineData(true, true, false, 5)]
    [InlineData(false, false, true, 0)]
    public void Restart_FromTheLoseCardOrAfterGettingOut_DrivesRightAway(bool fromLoseCard, bool pad, bool getOutFirst, int level)
    {
        StartGame(level == 0 ? GameRegime.Free : GameRegime.Missions, level);
        DismissTutorial();
        DriveFor(2f, pad);
        if (getOutFirst)
        {
            Sim.TapKey(Key.F);
            RunFrames(30);
            Sim.TapKey(Key.F);
            RunFrames(30);
        }

        Button restart;
        if (fromLoseCard)
        {
            Gm.isLoseInWater = true;
            Gm.GameOver();
            RunUntil(() => Gm.lose_screen!.ActiveInHierarchy, 5f, "the lose card");
            restart = Gm.lose_screen!.GetComponentsInChildren<Button>().Single(b => b.Name == "Restart");
        }
        else
        {
            Sim.TapKey(Key.Escape);
            RunFrames(3);
            restart = Engine.Core.SceneObject.FindObjectsOfType<Button>().Single(b => b.Name == "Restart" && b.IsActiveAndEnabled);
        }

        Sim.SetKey(Key.W, !pad);
        var before = GameManager.instance;
        Click(restart);
        RunUntil(() => GameManager.instance is { } gm && gm != before && gm.playerKardo is not null, 10f, "the restarted level");
        RunFrames(3);
        CloseAnyAdvert();
        DismissTutorial();
        float kmh = DriveFor(2f, pad);
        Sim.SetKey(Key.W, false);
        Assert.True(kmh > 8f, "two seconds of gas after Restart reached only " + kmh + " km/h, engine " + Vehicle.engineRunning + ", control " + Vehicle.canControl);
        AssertNoErrors("restarting and driving");
    }

    private float DriveFor(float seconds, bool pad = false)
    {
        int frames = (int)(seconds / Frame);
        if (pad)
        {
            Sim.ConnectGamepad(0);
            Sim.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
            RunFrames(frames);
            Sim.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        }
        else
        {
            Sim.HoldKey(Key.W, frames);
            RunFrames(frames);
        }

        return Vehicle.speed;
    }
}
