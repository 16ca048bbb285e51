/*
 * Checks the mission briefing: ShowText switches the box on and writes into the first text below
 * it, a timed briefing fades out in game time, and the M key brings it back or hides it. Build
 * makes a small HUD whose box starts switched off. Most tests run one frame first so that the
 * manager has started; one leaves this out on purpose.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Tests.Control;

public sealed class TextManagerTests : SceneTest
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void EmptyText_DoesNothing(string? text)
    {
        var (manager, box, label) = Build();
        RunFrames(1);

        manager.ShowText(text);

        Assert.False(box.ActiveSelf);
        Assert.Equal("old", label.Content);
    }

    [Fact]
    public void ShowText_SwitchesBoxOn_AndWritesFirstTextUnderIt()
    {
        var (manager, box, label) = Build();
        RunFrames(1);

        manager.ShowText("Cut down 3 trees and bring them to the sawmill");

        Assert.True(box.ActiveSelf);
        Assert.Same(label, manager.textMessage);
        Assert.Equal("Cut down 3 trees and bring them to the sawmill", label.Content);
        // Without a showSeconds value set here, the box has no time limit and is still up after
        // 600 frames, about 10 s.
        RunFrames(600);
        Assert.True(box.ActiveSelf);
    }

    [Fact]
    public void ShowText_BeforeTheFirstFrame_StillReachesTheText()
    {
        var (manager, box, label) = Build();

        // No frame has run yet, so the manager cannot rely on its start-up to have found the text
        // and must look for it in this call.
        manager.ShowText("Evacuate the car");

        Assert.True(box.ActiveSelf);
        Assert.Equal("Evacuate the car", label.Content);
        RunFrames(1);
        Assert.Same(label, manager.textMessage);
    }

    [Fact]
    public void BoxWithoutText_IsLogged()
    {
        var manager = new SceneObject("Briefing").AddComponent<TextManager>();
        manager.textObject = new SceneObject("Box");

        manager.ShowText("Deliver the logs");

        // A box without a text gives a warning and no exception, so the mission can go on.
        Assert.True(Log.Contains("no text under Box", LogLevel.Warning));
    }

    [Fact]
    public void TimedBriefing_FadesOutInGameTime_AndTheKeyBringsItBackOrHidesIt()
    {
        var (manager, box, label) = Build();
        var group = box.AddComponent<CanvasGroup>();
        manager.showSeconds = 4f;
        manager.fadeSeconds = 1f;
        RunFrames(1);
        manager.ShowText("Deliver the logs to the sawmill");

        // A pause does not count.
        Time.TimeScale = 0f;
        RunSeconds(10f);
        Assert.True(box.ActiveSelf, "stays while the game is paused");
        Time.TimeScale = 1f;
        // The fade lies inside the 4 s and takes the last one: at 3.5 s about half the alpha is
        // left. The wide range leaves room for frame steps.
        RunSeconds(3.5f);
        Assert.True(box.ActiveSelf);
        Assert.InRange(group.Alpha, 0.05f, 0.9f);
        RunSeconds(1f);
        Assert.False(box.ActiveSelf, "gone after its time");

        Sim.TapKey(Key.M);
        RunFrames(2);
        Assert.True(box.ActiveSelf, "the briefing key shows it again");
        Assert.Equal(1f, group.Alpha);
        Assert.Equal("Deliver the logs to the sawmill", label.Content);
        Sim.TapKey(Key.M);
        RunFrames(2);
        Assert.False(box.ActiveSelf, "and hides it at once");
    }

    [Fact]
    public void BriefingKey_BeforeAnyBriefing_ShowsNothing()
    {
        var (_, box, _) = Build();
        RunFrames(1);
        // The key only recalls a text shown earlier. With none, the empty box must stay off.
        Sim.TapKey(Key.M);
        RunFrames(2);
        Assert.False(box.ActiveSelf);
    }

    private static (TextManager Manager, SceneObject Box, Text Label) Build()
    {
        var root = new SceneObject("HUD");
        var manager = root.AddComponent<TextManager>();
        var box = new SceneObject("TaskBox", root.Transform);
        box.SetActive(false);
        new SceneObject("Background", box.Transform);
        var panel = new SceneObject("Panel", box.Transform);
        // The wanted text sits one level deeper than "Second" but comes first in child order. A
        // search that went level by level would pick the wrong one.
        var label = new SceneObject("Text", panel.Transform).AddComponent<Text>();
        label.Content = "old";
        new SceneObject("Second", box.Transform).AddComponent<Text>();
        manager.textObject = box;
        return (manager, box, label);
    }
}
