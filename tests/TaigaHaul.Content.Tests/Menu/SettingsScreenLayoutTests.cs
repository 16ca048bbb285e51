/*
 * Opens the settings screen in a scene of its own, walks through its tabs and checks the geometry
 * of what each page shows. Faults are gathered in a list instead of being asserted one by one, so
 * a single run can report up to ten of them from different pages. A tab is shown and the host
 * stepped before any rectangle is read, because the checks cover the buttons active at that
 * moment.
 */
using TaigaHaul.Content.Menu;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Menu;

namespace TaigaHaul.Content.Tests.Menu;

public sealed class SettingsScreenLayoutTests : SceneTest
{
    /// <summary>
    /// On every page each button lies on the card, clear of every other (the controls rows once ran under Done and
    /// DEFAULTS over the last tab), and each binding's name fits on its row.
    /// </summary>
    [Fact]
    public void EveryPage_KeepsItsButtonsOnTheCard_ApartAndReadable()
    {
        SettingsScreen settings = null!;
        SceneManager.Register("settings-layout", 3900, _ => settings = SettingsScreenBuilder.Build());
        Host.LoadSceneNow("settings-layout");
        settings.Open();
        var card = settings.screen!.Transform.Find("Card")!.GetComponent<RectTransform>()!;
        var faults = new List<string>();
        for (int tab = 0; tab < settings.tabs.Length; tab++)
        {
            settings.ShowTab(tab);
            Host.Step();
            var buttons = settings.screen.GetComponentsInChildren<Button>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();
            // Guards against a hollow pass: with too few buttons found, the loops below would have
            // little or nothing to compare.
            Assert.True(buttons.Count > settings.tabs.Length, "page " + tab + " shows " + buttons.Count + " buttons");
            for (int i = 0; i < buttons.Count; i++)
            {
                var a = Rect(buttons[i]);
                if (!Inside(a, card.Rect))
                {
                    faults.Add("page " + tab + ": " + buttons[i].SceneObject.Name + " leaves the card");
                }

                // Starting at i + 1 tests each pair once and never a button against itself.
                for (int j = i + 1; j < buttons.Count; j++)
                {
                    if (Overlap(a, Rect(buttons[j])))
                    {
                        faults.Add("page " + tab + ": " + buttons[i].SceneObject.Name + " over " + buttons[j].SceneObject.Name);
                    }
                }
            }

            foreach (var label in settings.tabs[tab].GetComponentsInChildren<Text>().Where(t => t.SceneObject.Name.StartsWith("Label", StringComparison.Ordinal)))
            {
                var lines = TextLayout.Lines(label.Content, label.FontSize, label.Bold, label.Rect.Width, label.Wrap, UiSystem.TextMeasurer);
                // A label fits when it stays on one line and the line is at most one unit taller
                // than the row. Size 20 at spacing 1.25 needs 25, so a row of 24 passes and a row
                // of 23 fails.
                if (lines.Count > 1 || label.FontSize * label.LineSpacing > label.Rect.Height + 1f)
                {
                    faults.Add("page " + tab + ": '" + label.Content + "' does not fit its row");
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join("; ", faults.Take(10)));

        static UiRect Rect(Button b) => b.GetComponent<RectTransform>()!.Rect;

        static bool Inside(UiRect a, UiRect b) => a.X >= b.X && a.Y >= b.Y && a.X + a.Width <= b.X + b.Width && a.Y + a.Height <= b.Y + b.Height;

        // One unit of overlap is tolerated on each axis. If a spans 0 to 100, a b starting at 99
        // is clear of it, while one starting at 98 overlaps when the vertical spans cross too.
        static bool Overlap(UiRect a, UiRect b) => a.X < b.X + b.Width - 1f && b.X < a.X + a.Width - 1f && a.Y < b.Y + b.Height - 1f && b.Y < a.Y + a.Height - 1f;
    }
}
