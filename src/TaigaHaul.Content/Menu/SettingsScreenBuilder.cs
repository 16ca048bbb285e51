/*
 * Assembles a tabbed settings card in code and wires its widgets to one SettingsScreen component,
 * which receives the references and handles the clicks. Build creates that component first,
 * because the tab listeners and page builders all need it, then fills five pages: video, audio and
 * three of control bindings. The page builders store steppers, sliders and binding slots on the
 * component, while BuildControls also returns its page's reset button for Build to wire. The
 * display confirmation panel comes last, then the first tab is shown and the whole screen is
 * hidden before it is returned.
 */
using System.Numerics;
using TaigaHaul.Content.Ui;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Menu;
using static TaigaHaul.Content.Ui.UiKit;
using static TaigaHaul.Game.Hud.UiPalette;

namespace TaigaHaul.Content.Menu;

/// <summary>
/// Builds the settings screen as its own navigable canvas, closed until <see cref="SettingsScreen.Open"/>.
/// The menu and the pause screen both use it: <c>SettingsScreenBuilder.Build(hudRoot, 40).Open()</c>.
/// </summary>
public static class SettingsScreenBuilder
{
    /// <summary>
    /// Labels are 520 wide, so they end at 610 and leave 30 before the controls at 640. Widening a
    /// label means moving ControlX too.
    /// </summary>
    private const float LabelX = 90;
    private const float ControlX = 640;
    /// <summary>
    /// The divider ends at 230, so the first row starts 20 below it.
    /// </summary>
    private const float RowTop = 250;
    /// <summary>
    /// Sizes the card and, through FootTop, limits the binding rows. The video and audio pages use
    /// fixed pitches and don't adapt if this shrinks.
    /// </summary>
    private const float CardHeight = 1040;

    // The Done and Defaults buttons sit along the card's foot; pages end above them.
    private const float FootTop = CardHeight - 40 - 80 - 16;

    /// <summary>
    /// Returns the screen inactive, so the caller has to open it. The confirmation panel has a
    /// fixed sort order of 60, so a sortOrder below that keeps the panel's order the higher one.
    /// </summary>
    public static SettingsScreen Build(Transform? parent = null, int sortOrder = 40)
    {
        // Sets the shared click sound only if none is there yet, so building a second screen keeps
        // the first clip.
        UiSystem.ClickClip ??= GameSounds.ButtonClick();
        var (screen, card) = Modal("SettingsScreen", parent!, new Vector2(1500, CardHeight));
        if (parent is null)
        {
            screen.Stretch();
        }

        var canvas = screen.SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.KeyboardNavigation = true;
        var s = screen.SceneObject.AddComponent<SettingsScreen>();
        s.screen = screen.SceneObject;

        Icon("Gear", card, SpriteIcon.Gear, Gold, Vector2.Zero, new Vector2(70, 46), 64);
        Label("Title", card, "SETTINGS", 56, true, TextAnchor.UpperLeft).SceneObject.GetComponent<RectTransform>()!.Stretch(48).AnchoredPosition = new Vector2(104, 0);

        // The position in this array is the tab number: it ties together the button, the page
        // object and the builder calls below, which pick pages by fixed index. Reordering names
        // means reordering those calls as well.
        string[] names = ["VIDEO", "AUDIO", "DRIVING", "ON FOOT", "CRANES"];
        var tabButtons = new Button[names.Length];
        var tabs = new SceneObject[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // A copy per pass, because the listeners run after the loop. Capturing i itself would
            // make every tab ask for page 5, one past the last.
            int index = i;
            tabButtons[i] = PillButton("Tab" + names[i], card.Transform, new Vector2(0, 0), new Vector2(90 + (i * 265), 140), new Vector2(250, 70), Blue, names[i], pivot: Vector2.Zero);
            tabButtons[i].OnClick.AddListener(() => s.ShowTab(index));
            tabs[i] = Group("Page" + names[i], card.Transform).SceneObject;
        }

        // Both arrays are handed over before ShowTab(0) runs at the end of Build.
        s.tabs = tabs;
        s.tabButtons = tabButtons;
        var divider = Child("Divider", card, r => r.Place(new Vector2(0.5f, 0), new Vector2(0, 228), new Vector2(1340, 2), new Vector2(0.5f, 0)));
        divider.SceneObject.AddComponent<Image>().Color = PanelEdge;

        BuildVideo(s, tabs[0].GetComponent<RectTransform>()!);
        BuildAudio(s, tabs[1].GetComponent<RectTransform>()!);
        // One section gives a page a single list that may split over two columns; two sections
        // take one column each. A control whose context matches no predicate here gets no row on
        // any page.
        var resets = new[]
        {
            BuildControls(s, tabs[2].GetComponent<RectTransform>()!, [("DRIVING", c => c == ControlContext.Vehicle)]),
            BuildControls(s, tabs[3].GetComponent<RectTransform>()!, [("ON FOOT", c => c == ControlContext.OnFoot), ("ANYWHERE", c => c == ControlContext.Always)]),
            BuildControls(s, tabs[4].GetComponent<RectTransform>()!, [("CRANES · TOW TRUCK", c => c is ControlContext.Crane or ControlContext.TowCrane), ("HARVESTER · LOADERS", c => c is ControlContext.TimberCrane or ControlContext.LoggingCrane)]),
        };

        var back = PillButton("Back", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(360, 80), Green, "DONE", SpriteIcon.Check, new Vector2(0.5f, 1), "Esc");
        back.OnClick.AddListener(s.Close);
        canvas.BackButton = back;
        canvas.DefaultSelected = tabButtons[0];
        foreach (var reset in resets)
        {
            // All three buttons share one handler, which is not told which page it was clicked on.
            reset.OnClick.AddListener(s.ResetControls);
        }

        var note = Label("Note", card, "Changes take effect at once\nand are kept when you leave.", 24, false, TextAnchor.UpperRight, Dim);
        note.SceneObject.GetComponent<RectTransform>()!.Stretch(60).AnchoredPosition = new Vector2(0, 10);

        // Beside Done, wrapped, where no row of bindings lies under it.
        var capture = Label("Capture", card, string.Empty, 24, true, TextAnchor.MiddleRight, Gold);
        // Anchored to the bottom right corner, it covers x 960 to 1440 of the 1500 wide card. Done
        // is centred and ends at 930, so the two stay 30 apart.
        capture.SceneObject.GetComponent<RectTransform>()!.Place(Vector2.One, new Vector2(-60, -40), new Vector2(480, 80), Vector2.One);
        capture.SceneObject.SetActive(false);
        s.captureText = capture;

        // Parented to the screen rather than the card, so it belongs to no tab page and is hidden
        // along with the screen.
        BuildVideoConfirm(s, screen);
        s.ShowTab(0);
        screen.SceneObject.SetActive(false);
        return s;
    }

    /// <summary>
    /// Places the label at RowTop plus row times pitch: row 3 at a pitch of 70 lands at 460. The
    /// control beside it must use the same pitch or the two drift apart further down the page.
    /// </summary>
    private static Text RowLabel(RectTransform page, int row, string text, float rowHeight = 80)
    {
        var rt = Child("Label" + row, page, r => r.Place(Vector2.Zero, new Vector2(LabelX, RowTop + (row * rowHeight)), new Vector2(520, 64), Vector2.Zero));
        var t = rt.SceneObject.AddComponent<Text>();
        t.Content = text;
        t.FontSize = 32;
        t.Alignment = TextAnchor.MiddleLeft;
        t.Color = Color.White;
        return t;
    }

    /// <summary>
    /// The stepper starts at index 0 and its listener drops the new index, so the handler gets no
    /// value and has to read it from the stepper. The order of options therefore defines what each
    /// index means.
    /// </summary>
    private static OptionStepper Option(SettingsScreen s, RectTransform page, int row, string label, string[] options, Action changed, float rowHeight = 80)
    {
        RowLabel(page, row, label, rowHeight);
        var stepper = Stepper(label, page.Transform, Vector2.Zero, new Vector2(ControlX, RowTop + (row * rowHeight)), new Vector2(560, 64), options, 0, Vector2.Zero);
        stepper.OnChanged.AddListener(_ => changed());
        return stepper;
    }

    private static void BuildVideo(SettingsScreen s, RectTransform page)
    {
        // Eight rows at a closer pitch end above the Done button.
        const float pitch = 70;
        string[] onOff = ["Off", "On"];
        // Display and window size have handlers of their own; the other options on this page that
        // go through Option share Changed.
        s.display = Option(s, page, 0, "Display", ["Window", "Full screen"], s.DisplayChanged, pitch);
        s.resolution = Option(s, page, 1, "Window size", ["1280 × 720"], s.ResolutionChanged, pitch);
        s.vsync = Option(s, page, 2, "Vertical sync", onOff, s.Changed, pitch);
        s.fpsCap = Option(s, page, 3, "Frame rate limit", ["30 fps", "60 fps", "Display rate", "None"], s.Changed, pitch);
        // The texts come from the enum's member names, so renaming a member also changes what the
        // player reads.
        s.quality = Option(s, page, 4, "Graphics quality", [nameof(QualityPreset.Low), nameof(QualityPreset.Medium), nameof(QualityPreset.High)], s.Changed, pitch);
        s.showFps = Option(s, page, 5, "Frame rate counter (F3)", onOff, s.Changed, pitch);
        s.pauseUnfocused = Option(s, page, 6, "Pause in the background", onOff, s.Changed, pitch);

        // Kept with the progress, as the first start's choice is, rather than with the window settings.
        RowLabel(page, 7, "Steering", pitch);
        // Built without Option so that no listener of the settings screen is attached; the
        // SteeringChoice component on the page gets the stepper instead. It starts on index 2,
        // Buttons.
        var steering = Stepper("Steering", page.Transform, Vector2.Zero, new Vector2(ControlX, RowTop + (7 * pitch)), new Vector2(560, 64), ["Wheel", "Tilt", "Buttons"], 2, Vector2.Zero);
        page.SceneObject.AddComponent<SteeringChoice>().stepper = steering;
    }

    private static void BuildAudio(SettingsScreen s, RectTransform page)
    {
        // Builds one volume row and returns its slider for the caller to store. The slider starts
        // at half, and moving it calls Changed without passing the value on.
        Slider Volume(int row, string label, Color color)
        {
            RowLabel(page, row, label);
            // A 24 high slider set 20 down sits in the middle of the 64 high label.
            var (slider, _) = PercentSlider(label, page, new Vector2(ControlX, RowTop + (row * 80) + 20), new Vector2(480, 24), color, 0.5f);
            slider.OnValueChanged.AddListener(_ => s.Changed());
            return slider;
        }

        s.master = Volume(0, "Master volume", Gold);
        s.music = Volume(1, "Music", Blue);
        s.effects = Volume(2, "Effects", Green);
        s.engine = Volume(3, "Engines", Orange);
        s.mute = Option(s, page, 4, "Mute all sound", ["Off", "On"], s.Changed);
        s.muteUnfocused = Option(s, page, 5, "Mute in the background", ["Off", "On"], s.Changed);
    }

    /// <summary>
    /// One row per rebindable control of <see cref="Controls"/> (both directions of an axis) in the page's sections,
    /// each with a keyboard and a gamepad slot, laid out to end above the card's foot.
    /// </summary>
    private static Button BuildControls(SettingsScreen s, RectTransform page, (string Title, Func<ControlContext, bool> Shows)[] sections)
    {
        const float top = 282;
        var rows = new List<(string Action, bool Negative, string Label, ControlContext Context)>();
        // An axis gives two rows with the same action name, told apart only by the negative flag.
        // Actions are appended afterwards, so axes come first in each section.
        foreach (var a in Controls.Axes.Where(a => a.Shown))
        {
            rows.Add((a.Name, false, a.PositiveLabel, a.Context));
            rows.Add((a.Name, true, a.NegativeLabel, a.Context));
        }

        rows.AddRange(Controls.Actions.Where(a => a.Shown).Select(a => (a.Name, false, a.Label, a.Context)));

        // A page has two columns; a section too long for one runs on into the next.
        int fit = (int)((FootTop - top) / 36f);
        var lists = new List<(string Title, List<(string Action, bool Negative, string Label, ControlContext Context)> Rows)>();
        foreach (var (title, shows) in sections)
        {
            var list = rows.Where(r => shows(r.Context)).ToList();
            // With FootTop at 904, fit is 622 / 36, or 17 rows. A lone section of 20 rows becomes
            // two columns of 10, and an empty one still gets one column with headings. Beyond 34
            // rows it stays at two columns and the pitch below shrinks.
            int parts = sections.Length == 1 ? Math.Clamp((int)MathF.Ceiling(list.Count / (float)fit), 1, 2) : 1;
            int each = (int)MathF.Ceiling(list.Count / (float)parts);
            for (int p = 0; p < parts; p++)
            {
                lists.Add((p == 0 ? title : string.Empty, list.Skip(p * each).Take(each).ToList()));
            }
        }

        // Columns start at 70 and 770. Each is 670 wide up to the end of its gamepad slots, so the
        // second ends at 1440, inside the card.
        var columns = lists.Select((c, i) => (c.Title, 70f + (i * 700f), c.Rows)).ToArray();

        // The longest column sets the pitch, so every row ends above the card's foot however many controls there are.
        float rowHeight = MathF.Min(40f, (FootTop - top) / Math.Max(1, columns.Max(c => c.Rows.Count)));
        // The 3 left over is the gap between rows. Up to 15 rows keep the full pitch of 40 and a
        // font of 20; a column of 20 rows gets a pitch of 31.1, slots of 28.1 and a font of 17.
        float slotHeight = rowHeight - 3f;
        float fontSize = MathF.Min(20f, MathF.Round(slotHeight * 0.6f));
        foreach (var (title, x, list) in columns)
        {
            Head(title, x, 280, TextAnchor.MiddleLeft);
            Head("KEYBOARD", x + 303, 165, TextAnchor.MiddleCenter);
            Head("GAMEPAD", x + 475, 195, TextAnchor.MiddleCenter);
            for (int i = 0; i < list.Count; i++)
            {
                var (action, negative, label, _) = list[i];
                float y = top + (i * rowHeight);
                // The sign in the name keeps the two directions of an axis apart.
                var rowLabel = Child("Label" + action + (negative ? "-" : "+"), page, r => r.Place(Vector2.Zero, new Vector2(x, y), new Vector2(295, slotHeight), Vector2.Zero)).SceneObject.AddComponent<Text>();
                rowLabel.Content = label;
                rowLabel.FontSize = fontSize - 1f;
                rowLabel.Alignment = TextAnchor.MiddleLeft;
                rowLabel.Color = Color.White;
                foreach (bool pad in new[] { false, true })
                {
                    // Each row gets two slots, keyboard first. A new object per pass lets each
                    // click listener rebind its own slot, and s.bindings collects them for the
                    // screen.
                    var slot = new BindingSlot { action = action, negative = negative, pad = pad, label = label };
                    var b = PillButton(label + (pad ? "Pad" : "Key"), page.Transform, Vector2.Zero, new Vector2(x + (pad ? 475 : 303), y), new Vector2(pad ? 195 : 165, slotHeight), Color.Hex("#2a3a4e"), "—", pivot: Vector2.Zero);
                    slot.button = b;
                    slot.text = b.GetComponentInChildren<Text>();
                    slot.text!.FontSize = fontSize;
                    b.OnClick.AddListener(() => s.Rebind(slot));
                    s.bindings.Add(slot);
                }
            }
        }

        // At the foot, left of Done: up by the tabs it covered the last one.
        return PillButton("ResetControls", page.Transform, new Vector2(0, 1), new Vector2(90, -40), new Vector2(270, 80), Grey, "DEFAULTS", pivot: new Vector2(0, 1));

        // Headings span 240 to 274, just above the first row at 282.
        void Head(string text, float x, float width, TextAnchor alignment)
        {
            var t = Child("Head" + text, page, r => r.Place(Vector2.Zero, new Vector2(x, 240), new Vector2(width, 34), Vector2.Zero)).SceneObject.AddComponent<Text>();
            t.Content = text;
            t.FontSize = 22;
            t.Bold = true;
            t.Alignment = alignment;
            t.Color = Dim;
        }
    }

    /// <summary>
    /// Builds the keep or go back question as a hidden panel with its own canvas and navigation.
    /// The text and panel are stored on the component so that it can update and show them.
    /// </summary>
    private static void BuildVideoConfirm(SettingsScreen s, RectTransform screen)
    {
        var (panel, card) = Modal("VideoConfirm", screen.Transform, new Vector2(900, 360));
        var canvas = panel.SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = 60;
        canvas.KeyboardNavigation = true;
        Label("Title", card, "DISPLAY CHANGED", 46, true, TextAnchor.UpperCenter, Gold).SceneObject.GetComponent<RectTransform>()!.Stretch(36);
        var text = Label("Body", card, "Keep this display setting?", 30, false, TextAnchor.MiddleCenter, Dim);
        text.SceneObject.GetComponent<RectTransform>()!.Stretch(40).AnchoredPosition = new Vector2(0, -20);
        s.confirmText = text;
        var keep = PillButton("Keep", card.Transform, new Vector2(0.5f, 1), new Vector2(-150, -36), new Vector2(260, 80), Green, "KEEP", SpriteIcon.Check, new Vector2(0.5f, 1), "Enter");
        var revert = PillButton("Revert", card.Transform, new Vector2(0.5f, 1), new Vector2(150, -36), new Vector2(260, 80), Grey, "GO BACK", null, new Vector2(0.5f, 1), "Esc");
        keep.OnClick.AddListener(s.KeepVideo);
        revert.OnClick.AddListener(s.RevertVideo);
        // Selection starts on Keep, while the back action is tied to Revert, so backing out of the
        // question restores the display instead of accepting it.
        canvas.DefaultSelected = keep;
        canvas.BackButton = revert;
        panel.SceneObject.SetActive(false);
        s.confirmPanel = panel.SceneObject;
    }
}
