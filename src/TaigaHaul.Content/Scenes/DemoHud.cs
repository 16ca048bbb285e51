/*
 * Builds the demo HUD and its pause menu as two separate canvases. Build creates the HUD canvas,
 * then the hidden menu, then fills the HUD region by region; the menu comes before TopBar because
 * the pause button captures it. ShowPause is the one place that opens and closes the menu, and it
 * ties the menu's visibility to Time.TimeScale. The private helpers at the end wrap UiKit and
 * mostly return RectTransforms, so that callers can chain placement. Speed, gold, timer and gauge
 * values are fixed when built.
 */
using System.Numerics;
using TaigaHaul.Content.Ui;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Audio;

namespace TaigaHaul.Content.Scenes;

/// <summary>
/// The demo scene's HUD: a driving and crane HUD that uses every kind of widget (gauges, buttons in all their
/// states, levers, joysticks, a held button with an event trigger, an animated banner, a radial speedometer),
/// and a pause menu reachable by mouse, keyboard and pad.
/// </summary>
public static class DemoHud
{
    /// <summary>
    /// The last two of eight digits are opacity: d0 is 208 of 255, about 82 %.
    /// </summary>
    private static readonly Color Panel = Color.Hex("#141c26d0");
    private static readonly Color PanelEdge = Color.Hex("#ffffff30");
    private static readonly Color Gold = Color.Hex("#ffc83d");
    private static readonly Color Green = Color.Hex("#34c77b");
    private static readonly Color Red = Color.Hex("#ef4b4b");
    private static readonly Color Blue = Color.Hex("#3aa0ff");
    private static readonly Color Orange = Color.Hex("#ff8a3d");
    private static readonly Color Shadow = Color.Hex("#00000090");

    /// <summary>Creates the HUD canvas and the (hidden) pause menu canvas in the scene being built.</summary>
    public static void Build()
    {
        // Keeps a click sound that is already set and creates one only when there is none.
        UiSystem.ClickClip ??= GameSounds.ButtonClick();
        var hud = new SceneObject("DemoHud").AddComponent<Canvas>();
        // A canvas of its own, not a child of the HUD, so it can be hidden and sorted
        // independently.
        var pause = BuildPauseMenu();
        TopLeft(hud.Transform);
        TopBar(hud.Transform, pause);
        Gauges(hud.Transform);
        Driving(hud.Transform);
        Crane(hud.Transform);
        Centre(hud.Transform);
    }

    /// <summary>
    /// Stacks downward from the corner: the gold pill covers 32 to 116, the mission card 132 to
    /// 308, and the gauge panel from Gauges follows at 328.
    /// </summary>
    private static void TopLeft(Transform root)
    {
        var goldPill = PanelBox("GoldPanel", root, TopLeftAt(32, 32), new Vector2(310, 84), 42);
        var coin = Icon("Coin", goldPill, SpriteIcon.Coin, Gold, new Vector2(0, 0.5f), new Vector2(14, 0), 62);
        // Moves the pivot to the left edge, so that the offset of 14 is the gap between the pill's
        // edge and the coin.
        coin.Pivot = new Vector2(0, 0.5f);
        // In a stretched rectangle SizeDelta is relative to the parent, so the text is 310 - 96 =
        // 214 wide. The expression yields that vector and not the label, which is why the next
        // statement finds the label again by its name.
        Label("Gold", goldPill, "12 450", 46, true, TextAnchor.MiddleLeft).Stretch().SizeDelta = new Vector2(-96, 0);
        goldPill.Transform.Find("Gold")!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(40, 0);

        var card = PanelBox("MissionCard", root, TopLeftAt(32, 132), new Vector2(470, 176), 26);
        var title = Label("Title", card, "MISSION 3 · FELLING", 26, true, TextAnchor.UpperLeft, Gold);
        title.Stretch(22);
        // Brief and title fill the same inset box; the shift of 38 below drops the brief under the
        // title line.
        var body = Label("Brief", card, "Fell five spruce trees and\nload them onto the truck.", 28, false, TextAnchor.UpperLeft);
        body.Stretch(22);
        body.AnchoredPosition = new Vector2(0, 38);
        var progress = Gauge("TreesProgress", card, new Vector2(22, -26), new Vector2(330, 18), Green, 0.4f);
        // Moves the anchor to the card's lower left corner, since y grows downward. The offset of
        // -26 then lifts the bar's bottom edge 26 above the card's edge.
        progress.AnchorMin = progress.AnchorMax = progress.Pivot = new Vector2(0, 1);
        Label("Count", card, "2 / 5", 26, true, TextAnchor.MiddleRight).Place(new Vector2(1, 1), new Vector2(-22, -17), new Vector2(90, 30), new Vector2(1, 0.5f));
    }

    private static void TopBar(Transform root, SceneObject pauseMenu)
    {
        var timer = PanelBox("TimerPill", root, new RectPlace(new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(0.5f, 0)), new Vector2(230, 84), 42);
        timer.GetComponent<Image>()!.BorderColor = Red;
        timer.GetComponent<Image>()!.BorderWidth = 4;
        Label("Time", timer, "01:30", 48, true, TextAnchor.MiddleCenter).Stretch();

        // The three round buttons run leftward in steps of 112, their size of 96 plus a gap of 16.
        var pauseButton = RoundButton("PauseButton", root, new Vector2(1, 0), new Vector2(-32, 32), 96, SpriteIcon.Pause, Panel);
        // The lambda captures the menu object, so the menu has to be built before this bar.
        pauseButton.OnClick.AddListener(() => ShowPause(pauseMenu, true));
        RoundButton("CameraButton", root, new Vector2(1, 0), new Vector2(-144, 32), 96, SpriteIcon.Camera, Panel);
        RoundButton("SettingsButton", root, new Vector2(1, 0), new Vector2(-256, 32), 96, SpriteIcon.Gear, Panel);
    }

    /// <summary>
    /// Two rows 56 apart. Zero pivots make the offsets top left corners, and the bars start 12
    /// lower than their icons so that both centres nearly line up (39 for the icon, 41 for the
    /// bar).
    /// </summary>
    private static void Gauges(Transform root)
    {
        var panel = PanelBox("Gauges", root, TopLeftAt(32, 328), new Vector2(470, 132), 26);
        Icon("FuelIcon", panel, SpriteIcon.Fuel, Orange, new Vector2(0, 0), new Vector2(22, 18), 42).Pivot = Vector2.Zero;
        Gauge("fuelSlider", panel, new Vector2(80, 30), new Vector2(360, 22), Orange, 0.18f).Pivot = Vector2.Zero;
        Icon("RepairIcon", panel, SpriteIcon.Wrench, Green, new Vector2(0, 0), new Vector2(22, 74), 42).Pivot = Vector2.Zero;
        Gauge("breakingSlider", panel, new Vector2(80, 86), new Vector2(360, 22), Green, 0.82f).Pivot = Vector2.Zero;
    }

    private static void Driving(Transform root)
    {
        // The steering buttons span 40 to 406 with a gap of 26, which is exactly the 366 width of
        // the winch button above them.
        RoundButton("SteerLeft", root, new Vector2(0, 1), new Vector2(40, -40), 170, null, Panel, Sprite.Arrow(180));
        RoundButton("SteerRight", root, new Vector2(0, 1), new Vector2(236, -40), 170, null, Panel, Sprite.Arrow(0));

        var winch = PillButton("WinchDrag", root, new Vector2(0, 1), new Vector2(40, -240), new Vector2(366, 84), Blue, "HOLD TO PULL", SpriteIcon.Hook);
        var trigger = winch.SceneObject.AddComponent<EventTrigger>();
        // Both listeners below change this one text. It is found by the child name "Label", so the
        // lookup depends on the name UiKit gives that child.
        var label = winch.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        trigger.AddListener(EventTriggerType.PointerEnter, _ => label.Content = "PULLING…");
        trigger.AddListener(EventTriggerType.PointerExit, _ => label.Content = "HOLD TO PULL");

        // The gas pedal's margin of 40, its width of 170 and a gap of 26 give the brake's offset
        // of 236.
        var brake = Pedal("BrakePedal", root, new Vector2(-236, -40), new Vector2(160, 200), Red, "BRAKE");
        _ = brake;
        Pedal("GasPedal", root, new Vector2(-40, -40), new Vector2(170, 270), Green, "GAS");
        // The four small buttons form a grid with steps of 126 each way, their size of 110 plus
        // 16.
        RoundButton("HornButton", root, new Vector2(1, 1), new Vector2(-430, -40), 110, SpriteIcon.Horn, Panel);
        RoundButton("LightButton", root, new Vector2(1, 1), new Vector2(-430, -166), 110, SpriteIcon.Headlight, Panel);
        var low = RoundButton("LowGearButton", root, new Vector2(1, 1), new Vector2(-556, -40), 110, null, Panel);
        // This button has neither icon nor custom sprite, so a stretched label carries its
        // meaning.
        Label("L", low.GetComponent<RectTransform>()!, "LOW", 30, true, TextAnchor.MiddleCenter).Stretch();
        var diff = RoundButton("DiffLockButton", root, new Vector2(1, 1), new Vector2(-556, -166), 110, SpriteIcon.Lock, Panel);
        // Shows the disabled state among the demo's widgets.
        diff.Interactable = false;
    }

    private static void Crane(Transform root)
    {
        // Across the 620 wide panel: sticks at 24 and 226, each 190 wide, then levers from 436 in
        // steps of 58. The last lever ends at 436 + 116 + 46 = 598.
        var panel = PanelBox("CranePanel", root, new RectPlace(new Vector2(1, 0.5f), new Vector2(-32, -70), new Vector2(1, 0.5f)), new Vector2(620, 296), 30);
        Joystick(panel, "SlewStick", new Vector2(24, 24), "RotationStickHor2", "RotationHandVer2");
        Joystick(panel, "RotatorStick", new Vector2(226, 24), "RotationHandHor2", string.Empty);
        string[] names = ["BOOM", "STICK", "JAWS"];
        for (int i = 0; i < 3; i++)
        {
            Lever(panel, names[i], new Vector2(436 + (i * 58), 22), i == 0 ? 0.85f : 0.5f);
        }
    }

    private static void Centre(Transform root)
    {
        var speedo = new SceneObject("Speedometer", root).AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(230, 230), new Vector2(0.5f, 1));
        var back = speedo.SceneObject.AddComponent<Image>();
        back.Sprite = Sprite.Circle();
        back.Color = Panel;
        var track = Child("Track", speedo, r => r.Stretch(14)).SceneObject.AddComponent<Image>();
        track.Sprite = Sprite.Ring(0.16f);
        track.Color = Color.Hex("#ffffff22");
        // Uses the same ring and inset as the track and is created after it, so it covers the
        // track exactly. The radial fill shows 42 % of the circle; the number in the label below
        // is a separate constant and has to be changed with it.
        var fill = Child("Fill", speedo, r => r.Stretch(14)).SceneObject.AddComponent<Image>();
        fill.Sprite = Sprite.Ring(0.16f);
        fill.Color = Blue;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial;
        fill.FillAmount = 0.42f;
        Label("Speed", speedo, "42", 78, true, TextAnchor.MiddleCenter).Stretch().AnchoredPosition = new Vector2(0, -12);
        Label("Units", speedo, "km/h", 26, false, TextAnchor.MiddleCenter, Color.Hex("#ffffffb0")).Stretch().AnchoredPosition = new Vector2(0, 42);

        var banner = PanelBox("popupInfo", root, new RectPlace(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(0.5f, 0)), new Vector2(640, 132), 30);
        banner.GetComponent<Image>()!.Color = Color.Hex("#b3261ee0");
        banner.GetComponent<Image>()!.BorderColor = Color.Hex("#ffffff60");
        var label = Label("label", banner, "YOU OUT OF FUEL\n CALL RESCUE", 40, true, TextAnchor.MiddleCenter);
        label.Stretch();
        // Needed as the target of the alpha track, which fades the whole banner, text included.
        var group = banner.SceneObject.AddComponent<CanvasGroup>();
        var anim = banner.SceneObject.AddComponent<Animator>();
        // Both tracks belong to one state and run together. The banner is opaque after 0.2 s while
        // the scale takes 0.35 s, and OutBack carries it slightly beyond full size before it
        // settles at 1.
        anim.AddState("Flash")
            .Add(new AnimatorTrack { Target = banner, Property = AnimatedProperty.Scale, From = new Vector4(0.85f, 0.85f, 0, 0), To = Vector4.One, Duration = 0.35f, Ease = Ease.OutBack })
            .Add(new AnimatorTrack { Target = group, Property = AnimatedProperty.Alpha, From = Vector4.Zero, To = Vector4.One, Duration = 0.2f });
        anim.Play("Flash");
    }

    private static SceneObject BuildPauseMenu()
    {
        var canvas = new SceneObject("PauseMenu").AddComponent<Canvas>();
        // Puts the menu above the HUD canvas, whose order is left at its default.
        canvas.SortOrder = 10;
        canvas.KeyboardNavigation = true;
        var dim = canvas.SceneObject.AddComponent<RectTransform>();
        dim.Stretch();
        var dimImage = canvas.SceneObject.AddComponent<Image>();
        dimImage.Color = Color.Hex("#05080cb0");
        // ShowPause fades the menu through this group; without it the menu would appear at once.
        canvas.SceneObject.AddComponent<CanvasGroup>();

        var card = PanelBox("Card", canvas.Transform, new RectPlace(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0.5f, 0.5f)), new Vector2(660, 760), 40);
        card.GetComponent<Image>()!.Color = Color.Hex("#1b2632f2");
        Label("Title", card, "PAUSED", 60, true, TextAnchor.UpperCenter).Stretch(36);
        // The first entry must stay RESUME: the loop keeps the first button it makes, and that one
        // receives the closing handler, the back action and the initial selection. The colours are
        // matched by index, so both arrays need the same length.
        string[] items = ["RESUME", "RESTART", "GARAGE", "MAIN MENU"];
        Color[] colours = [Green, Blue, Blue, Color.Hex("#5b6673")];
        Button? resume = null;
        for (int i = 0; i < items.Length; i++)
        {
            // Steps of 104 are the height of 86 plus a gap of 18; the fourth button ends at 140 +
            // 312 + 86 = 538, above the volume label at 580.
            var b = PillButton(items[i], card.Transform, new Vector2(0.5f, 0), new Vector2(0, 140 + (i * 104)), new Vector2(480, 86), colours[i], items[i], null, new Vector2(0.5f, 0));
            resume ??= b;
        }

        var sliderLabel = Label("VolumeLabel", card, "Master volume", 28, false, TextAnchor.MiddleLeft, Color.Hex("#ffffffc0"));
        // With the pivot at the left, -240 is half of the 480 width, so the label starts at the
        // same left edge as the centred slider below.
        sliderLabel.Place(new Vector2(0.5f, 0), new Vector2(-240, 580), new Vector2(480, 40), new Vector2(0, 0));
        var volume = Gauge("MasterVolume", card, new Vector2(0, 640), new Vector2(480, 30), Gold, 0.8f, interactive: true);
        volume.AnchorMin = volume.AnchorMax = new Vector2(0.5f, 0);
        volume.Pivot = new Vector2(0.5f, 0);
        // Attached after the gauge has received its 0.8, so the mixer follows later changes of the
        // slider and not its starting value.
        volume.SceneObject.GetComponent<Slider>()!.OnValueChanged.AddListener(v => AudioMixer.MasterVolume = v);

        resume!.OnClick.AddListener(() => ShowPause(canvas.SceneObject, false));
        canvas.BackButton = resume;
        canvas.DefaultSelected = resume;
        // Hidden only after everything is wired; ShowPause activates it.
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }

    /// <summary>
    /// Freezes or resumes scaled time together with showing or hiding the menu. Closing sets the
    /// scale to 1 and does not restore an earlier value.
    /// </summary>
    private static void ShowPause(SceneObject menu, bool show)
    {
        Time.TimeScale = show ? 0f : 1f;
        menu.SetActive(show);
        if (show && menu.GetComponent<CanvasGroup>() is { } g)
        {
            g.Alpha = 0f;
            // The time scale is already 0 here, so a scaled tween would never advance and the menu
            // would stay at alpha 0. Resetting alpha first makes each opening fade in again.
            Tween.Fade(g, 1f, 0.2f).SetUnscaled();
        }
    }

    /// <summary>
    /// Bundles the three values that place a panel, so that PanelBox takes them as one argument.
    /// </summary>
    private readonly record struct RectPlace(Vector2 Anchor, Vector2 Offset, Vector2 Pivot);

    /// <summary>
    /// Anchor and pivot both at the top left: (32, 132) puts the panel's corner 32 right of and 132
    /// below the parent's.
    /// </summary>
    private static RectPlace TopLeftAt(float x, float y) => new(Vector2.Zero, new Vector2(x, y), Vector2.Zero);

    private static RectTransform Child(string name, RectTransform parent, Action<RectTransform> place) => UiKit.Child(name, parent, place);

    private static RectTransform PanelBox(string name, Transform parent, RectPlace at, Vector2 size, float radius) =>
        UiKit.PanelBox(name, parent, at.Anchor, at.Offset, size, radius, at.Pivot);

    /// <summary>
    /// Returns the rectangle, not the text component, so calls can go on with Stretch or Place.
    /// Code that needs the Text has to fetch it from the object.
    /// </summary>
    private static RectTransform Label(string name, RectTransform parent, string text, float size, bool bold, TextAnchor align, Color? color = null) =>
        UiKit.Label(name, parent, text, size, bold, align, color).SceneObject.GetComponent<RectTransform>()!;

    private static RectTransform Icon(string name, RectTransform parent, SpriteIcon icon, Color color, Vector2 anchor, Vector2 offset, float size) =>
        UiKit.Icon(name, parent, icon, color, anchor, offset, size);

    /// <summary>
    /// Also returns the rectangle; the pause menu gets the Slider back with GetComponent.
    /// </summary>
    private static RectTransform Gauge(string name, RectTransform parent, Vector2 offset, Vector2 size, Color color, float value, bool interactive = false) =>
        UiKit.Gauge(name, parent, offset, size, color, value, interactive).SceneObject.GetComponent<RectTransform>()!;

    private static Button RoundButton(string name, Transform parent, Vector2 anchor, Vector2 offset, float size, SpriteIcon? icon, Color color, Sprite? custom = null) =>
        UiKit.RoundButton(name, parent, anchor, offset, size, icon, color, custom: custom);

    private static Button PillButton(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color, string text, SpriteIcon? icon, Vector2? pivot = null) =>
        UiKit.PillButton(name, parent, anchor, offset, size, color, text, icon, pivot);

    /// <summary>
    /// Both pedals drive the same "Vertical" axis and the caption decides the direction: exactly
    /// "GAS" gives +1 and the W key, any other text gives -1 and S. Changing the gas caption
    /// therefore reverses that pedal.
    /// </summary>
    private static Button Pedal(string name, Transform parent, Vector2 offset, Vector2 size, Color color, string text) =>
        UiKit.Pedal(name, parent, offset, size, color, text, "Vertical", text == "GAS" ? 1f : -1f, text == "GAS" ? "W" : "S");

    /// <summary>
    /// The name also selects the caption: "SlewStick" gets its own, any other name gets "ROTATE".
    /// The caption starts at 204, which is 14 below the 190 high stick.
    /// </summary>
    private static void Joystick(RectTransform panel, string name, Vector2 offset, string horizontal, string vertical)
    {
        UiKit.Joystick(panel, name, offset, 190, horizontal, vertical);
        Label(name + "Label", panel, name == "SlewStick" ? "SLEW · LIFT" : "ROTATE", 22, true, TextAnchor.UpperCenter, Color.Hex("#ffffffa0"))
            .Place(Vector2.Zero, offset + new Vector2(0, 204), new Vector2(190, 30), Vector2.Zero);
    }

    /// <summary>
    /// Sets the starting position without notifying listeners. The caption is 70 wide against the
    /// lever's 46, so shifting it by -12 centres it underneath.
    /// </summary>
    private static void Lever(RectTransform panel, string name, Vector2 offset, float value)
    {
        UiKit.Lever(panel, name, offset, new Vector2(46, 236), UiDirection.BottomToTop).SetValueWithoutNotify(value);
        Label(name + "Label", panel, name, 18, true, TextAnchor.UpperCenter, Color.Hex("#ffffffa0"))
            .Place(Vector2.Zero, offset + new Vector2(-12, 248), new Vector2(70, 30), Vector2.Zero);
    }
}
