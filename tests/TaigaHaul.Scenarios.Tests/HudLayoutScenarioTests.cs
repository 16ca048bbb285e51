/*
 * Starts a level, finds the briefing text on show and checks by rectangles that its box stays
 * clear of the speedometer and of the active buttons, then that the wrapped lines fit the box's
 * height. Mission level 1 brings its own briefing, while the free regime gets a text from the
 * test.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Hud;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>What the HUD shows at the start of a level stays apart: the briefing once covered the speedometer and ran out of its box.</summary>
public sealed class HudLayoutScenarioTests : GameSceneTest
{
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void TheBriefing_FitsItsBox_ClearOfTheSpeedometerAndTheButtons(int level)
    {
        StartGame(level == 0 ? GameRegime.Free : GameRegime.Missions, level);
        DismissTutorial();
        var managers = SceneObject.FindObjectsOfType<TextManager>().Where(m => m.textObject is { ActiveInHierarchy: true }).ToList();
        if (level == 0)
        {
            // The free regime's text is shown by the test itself, and the list is narrowed to the
            // manager that shows it.
            Gm.textManager!.ShowText("Take the logs from the clearing to the market in town, then come back for the next load.");
            managers = [Gm.textManager];
        }

        RunFrames(2);
        Assert.NotEmpty(managers);
        var speedo = SceneObject.FindObjectOfType<Speedometer>()!.GetComponent<RectTransform>()!.Rect;
        foreach (var manager in managers)
        {
            var box = manager.textObject!.GetComponent<RectTransform>()!.Rect;
            Assert.False(Overlap(box, speedo), "the briefing " + box + " covers the speedometer " + speedo);
            // Buttons under the manager itself are left out, since they may lie on its box. With
            // no overlap FirstOrDefault gives a default tuple, whose null Name means that nothing
            // was hit.
            var hit = SceneObject.FindObjectsOfType<Button>().Where(b => b.IsActiveAndEnabled && !b.Transform.IsChildOf(manager.Transform)).Select(b => (b.Name, b.GetComponent<RectTransform>()!.Rect)).FirstOrDefault(b => Overlap(box, b.Rect));
            Assert.True(hit.Name is null, "the briefing covers the " + hit.Name + " button");
            var text = manager.textMessage!;
            // Wraps the text with its own size, weight and width. For example, 3 lines at size 20
            // and spacing 1.2 need a height of 72.
            var lines = TextLayout.Lines(text.Content, text.FontSize, text.Bold, text.Rect.Width, text.Wrap, UiSystem.TextMeasurer);
            Assert.True(lines.Count * text.FontSize * text.LineSpacing <= text.Rect.Height, lines.Count + " lines of briefing in a box for " + (int)(text.Rect.Height / (text.FontSize * text.LineSpacing)));
        }

        // The comparisons are strict, so boxes that only touch do not overlap: one ending at 100
        // and one starting at 100 pass.
        static bool Overlap(UiRect a, UiRect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
    }
}
