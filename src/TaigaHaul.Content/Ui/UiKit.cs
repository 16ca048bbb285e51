/*
 * Builds the widgets that the layouts share, in one common look. Most builders follow the same
 * path: create a scene object under the parent, place its rect, add an image, then add the control
 * and point it at that image. Small builders such as PanelBox, Label, Icon and KeyHint serve as
 * parts of the larger ones. The finished component is returned so the caller can restyle or wire
 * it further. The class holds no state of its own; held pedals write their values to the input
 * system's virtual axes.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Menu;
using static TaigaHaul.Game.Hud.UiPalette;

namespace TaigaHaul.Content.Ui;

/// <summary>
/// The game's widget look in one place: rounded dark panels, bold labels with a soft shadow, round icon buttons,
/// pill buttons, gauges, pedals and key-cap hints. Positions are in canvas units (1920×1080, y down).
/// </summary>
public static class UiKit
{
    /// <summary>
    /// The method shares its name with the component type. In the return type and between the angle
    /// brackets the name means the type.
    /// </summary>
    public static Canvas Canvas(string name, int sortOrder = 0, bool keyboard = false, Transform? parent = null)
    {
        var canvas = new SceneObject(name, parent).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.KeyboardNavigation = keyboard;
        return canvas;
    }

    /// <summary>A plain rect holder to group widgets (switched on and off together).</summary>
    public static RectTransform Group(string name, Transform parent)
    {
        // The holder covers its whole parent, so anchors inside the group work as they would on
        // the parent itself.
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    public static RectTransform Child(string name, RectTransform parent, Action<RectTransform> place)
    {
        var rt = new SceneObject(name, parent.Transform).AddComponent<RectTransform>();
        // The callback runs once the rect is already under its parent, which lets a caller create
        // and lay out a child in one expression.
        place(rt);
        return rt;
    }

    public static RectTransform PanelBox(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, float radius, Vector2? pivot = null, Color? color = null)
    {
        // Without a pivot the anchor doubles as one, so a box sits inside the corner it is
        // anchored to. With anchor (1, 1), offset (-20, -20) and size (100, 50), its lower right
        // corner ends 20 in from the parent's lower right corner.
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>().Place(anchor, offset, size, pivot ?? anchor);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = Sprite.RoundedRect(radius);
        img.Color = color ?? Panel;
        img.BorderColor = PanelEdge;
        // The border is a default that callers change afterwards through the Image; the offer's
        // portrait sets the width to 0.
        img.BorderWidth = 2;
        return rt;
    }

    /// <summary>A full-screen dimmer with a centred card: the base of every modal screen.</summary>
    public static (RectTransform Screen, RectTransform Card) Modal(string name, Transform parent, Vector2 cardSize)
    {
        var screen = new SceneObject(name, parent).AddComponent<RectTransform>();
        screen.Stretch();
        var dim = screen.SceneObject.AddComponent<Image>();
        dim.Color = Color.Hex("#05080cb0");
        // No Canvas is added here. A caller that needs its own sort order or back button adds one
        // to the screen object, as the task offer does.
        screen.SceneObject.AddComponent<CanvasGroup>();
        // The card is a child of the dimmer, so switching the screen object off hides both.
        var card = PanelBox("Card", screen.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize, 40, color: PanelSolid);
        return (screen, card);
    }

    public static Text Label(string name, RectTransform parent, string text, float size, bool bold = true, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = new SceneObject(name, parent.Transform).AddComponent<RectTransform>();
        // The rect fills the parent, so the alignment alone decides where the text appears.
        // Callers that need a margin or a shift call Stretch with an inset or set AnchoredPosition
        // on the returned text's rect.
        rt.Stretch();
        var t = rt.SceneObject.AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Bold = bold;
        t.Alignment = align;
        t.Color = color ?? Color.White;
        t.ShadowColor = Shadow;
        t.ShadowOffset = new Vector2(0, 2);
        return t;
    }

    public static RectTransform Icon(string name, RectTransform parent, SpriteIcon icon, Color color, Vector2 anchor, Vector2 offset, float size, Vector2? pivot = null)
    {
        var rt = new SceneObject(name, parent.Transform).AddComponent<RectTransform>().Place(anchor, offset, new Vector2(size, size), pivot ?? anchor);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = Sprite.FromIcon(icon);
        img.Color = color;
        // The icon is decoration only. It must not catch the pointer, or it would cover part of
        // the button it lies on.
        img.RaycastTarget = false;
        return rt;
    }

    /// <summary>A rounded bar whose fill follows a read-only slider (value 0 to 1).</summary>
    public static Slider Gauge(string name, RectTransform parent, Vector2 offset, Vector2 size, Color color, float value, bool interactive = false)
    {
        // Anchor and pivot are both the top left corner, so the offset is the distance of the
        // gauge's top left corner from its parent's.
        var rt = new SceneObject(name, parent.Transform).AddComponent<RectTransform>().Place(Vector2.Zero, offset, size, Vector2.Zero);
        var back = rt.SceneObject.AddComponent<Image>();
        back.Sprite = Sprite.RoundedRect(size.Y / 2f);
        back.Color = Color.Hex("#00000070");
        // A read-only gauge lets the pointer through; only an interactive one needs its track to
        // catch presses.
        back.RaycastTarget = interactive;
        // The inset of 3 on each side goes with the fill's radius, which is also 3 smaller, so the
        // two curves stay parallel. At a height of 30 the track has radius 15, and the fill has
        // height 24 and radius 12.
        var fillArea = Child("Fill Area", rt, r => r.Stretch(3));
        var fill = Child("Fill", fillArea, r => r.Stretch());
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Sprite = Sprite.RoundedRect((size.Y / 2f) - 3f);
        fillImage.Color = color;
        fillImage.RaycastTarget = false;
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = interactive;
        slider.Navigable = interactive;
        slider.TargetGraphic = fillImage;
        if (!interactive)
        {
            // The fill is the slider's target graphic, so a slider that is not interactable would
            // tint it with the disabled colour. White leaves the gauge in the colour the caller
            // chose.
            slider.Colors = slider.Colors with { Disabled = Color.White };
        }
        else
        {
            // The knob is 18 larger than the bar is high, so at a height of 30 it measures 48 and
            // stands out above and below. Its centred pivot puts its middle, not its edge, on the
            // value.
            var handle = Child("Handle", fillArea, r => r.Place(Vector2.Zero, Vector2.Zero, new Vector2(size.Y + 18, size.Y + 18), new Vector2(0.5f, 0.5f)));
            var knob = handle.SceneObject.AddComponent<Image>();
            knob.Sprite = Sprite.Circle();
            knob.Color = Color.White;
            knob.RaycastTarget = false;
            slider.HandleRect = handle;
        }

        // Set last, when the fill and handle are already assigned, and without raising the change
        // event, so building a gauge does not look like a change by the player.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static Button RoundButton(string name, Transform parent, Vector2 anchor, Vector2 offset, float size, SpriteIcon? icon, Color color, string? key = null, Sprite? custom = null)
    {
        // No pivot is passed, so Place uses its own default. PillButton differs: it falls back to
        // the anchor.
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>().Place(anchor, offset, new Vector2(size, size));
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = Sprite.Circle();
        img.Color = color;
        img.BorderColor = PanelEdge;
        img.BorderWidth = 3;
        var b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        // A custom sprite wins over the icon when both are given, and with neither the button
        // stays a plain disc. The forced icon value below is only read when custom is null, and
        // then this test has shown that the icon is set.
        if (icon is not null || custom is not null)
        {
            // The inset is 22 percent on each side, so a button of size 100 gets a picture of 56.
            var ir = Child("Icon", rt, r => r.Stretch(size * 0.22f));
            var ii = ir.SceneObject.AddComponent<Image>();
            ii.Sprite = custom ?? Sprite.FromIcon(icon!.Value);
            ii.RaycastTarget = false;
        }

        if (key is not null)
        {
            KeyHint(rt, key, new Vector2(1f, 1f), new Vector2(4, 4));
        }

        return b;
    }

    public static Button PillButton(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color, string text, SpriteIcon? icon = null, Vector2? pivot = null, string? key = null)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>().Place(anchor, offset, size, pivot ?? anchor);
        var img = rt.SceneObject.AddComponent<Image>();
        // A radius of half the height turns the short ends into half circles.
        img.Sprite = Sprite.RoundedRect(size.Y / 2f);
        img.Color = color;
        img.BorderColor = Color.Hex("#ffffff40");
        img.BorderWidth = 2;
        var b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        // Pedal looks this child up by the name "Label", so a rename has to be made in both
        // places.
        var label = Label("Label", rt, text, size.Y * 0.4f);
        if (icon is { } i)
        {
            // The text moves right to make room for the icon. At a height of 86 the icon starts
            // 25.8 from the left and is 53.3 wide, and the text is shifted by 25.8.
            label.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(size.Y * 0.3f, 0);
            Icon("Icon", rt, i, Color.White, new Vector2(0, 0.5f), new Vector2(size.Y * 0.3f, 0), size.Y * 0.62f, new Vector2(0, 0.5f));
        }

        if (key is not null)
        {
            // The cap straddles the pill's top edge, with its right end 10 in from the right side.
            KeyHint(rt, key, new Vector2(1f, 0f), new Vector2(-10, 0), new Vector2(1f, 0.5f));
        }

        return b;
    }

    /// <summary>A tall pedal that publishes a virtual axis value while held (gas +1, brake -1).</summary>
    public static Button Pedal(string name, Transform parent, Vector2 offset, Vector2 size, Color color, string text, string axis, float value, string key)
    {
        // Starts as a pill without icon or key and is then restyled. The anchor is the lower right
        // corner, so negative offsets move the pedal into the screen.
        var b = PillButton(name, parent, new Vector2(1, 1), offset, size, color, text);
        var img = b.GetComponent<Image>()!;
        img.Sprite = Sprite.RoundedRect(30);
        img.Color = color with { A = 0.92f };
        var label = b.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        label.FontSize = 34;
        label.Alignment = TextAnchor.LowerCenter;
        // Stretching again with 22 keeps the text, now aligned to the bottom, off the pedal's rim.
        label.SceneObject.GetComponent<RectTransform>()!.Stretch(22);
        var arrow = Child("Arrow", b.GetComponent<RectTransform>()!, r => r.Place(new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(84, 84)));
        var ai = arrow.SceneObject.AddComponent<Image>();
        // The sign of the axis value picks the direction: above 0 uses -90, otherwise 90. Stepper
        // uses angle 0 for its right-hand arrow.
        ai.Sprite = Sprite.Arrow(value > 0 ? -90 : 90);
        ai.RaycastTarget = false;
        KeyHint(b.GetComponent<RectTransform>()!, key, new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(0.5f, 0f));
        // The listeners go on the same object as the button, whose image catches the press; the
        // arrow and the key cap let the pointer through.
        HoldAxis(b.SceneObject, axis, value);
        return b;
    }

    /// <summary>An on-screen stick: a round base with a knob that publishes the two named axes while dragged.</summary>
    public static Joystick Joystick(RectTransform parent, string name, Vector2 offset, float size, string horizontal, string vertical)
    {
        var rt = new SceneObject(name, parent.Transform).AddComponent<RectTransform>().Place(Vector2.Zero, offset, new Vector2(size, size), Vector2.Zero);
        var baseImg = rt.SceneObject.AddComponent<Image>();
        baseImg.Sprite = Sprite.Circle();
        baseImg.Color = Color.Hex("#00000066");
        baseImg.BorderColor = Color.Hex("#ffffff40");
        baseImg.BorderWidth = 3;
        // For a stick of size 200 the inset is 32, giving a ring 136 across, and the knob measures
        // 88.
        var ring = Child("Ring", rt, r => r.Stretch(size * 0.16f)).SceneObject.AddComponent<Image>();
        ring.Sprite = Sprite.Ring(0.06f);
        ring.Color = Color.Hex("#ffffff30");
        ring.RaycastTarget = false;
        var knob = Child("Knob", rt, r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.44f, size * 0.44f)));
        var knobImg = knob.SceneObject.AddComponent<Image>();
        knobImg.Sprite = Sprite.Circle();
        knobImg.Color = Color.Hex("#e8eef5");
        knobImg.BorderColor = Blue;
        knobImg.BorderWidth = 4;
        knobImg.RaycastTarget = false;
        // The component sits on the base, the one image here that still catches the pointer. A
        // drag that starts over the ring or knob therefore reaches it too.
        var stick = rt.SceneObject.AddComponent<Joystick>();
        stick.Handle = knob;
        stick.HorizontalAxis = horizontal;
        stick.VerticalAxis = vertical;
        return stick;
    }

    /// <summary>A spring-return lever: a scrollbar whose handle goes back to the middle when let go.</summary>
    public static Scrollbar Lever(RectTransform parent, string name, Vector2 offset, Vector2 size, UiDirection direction)
    {
        var rt = new SceneObject(name, parent.Transform).AddComponent<RectTransform>().Place(Vector2.Zero, offset, size, Vector2.Zero);
        var track = rt.SceneObject.AddComponent<Image>();
        // The radius comes from the width, so the rounding suits an upright track whose width is
        // its thin side.
        track.Sprite = Sprite.RoundedRect(size.X / 2f);
        track.Color = Color.Hex("#00000080");
        var handle = Child("Handle", rt, r => r.Stretch());
        var hi = handle.SceneObject.AddComponent<Image>();
        hi.Sprite = Sprite.RoundedRect((size.X / 2f) - 3f);
        hi.Color = Gold;
        hi.RaycastTarget = false;
        var bar = rt.SceneObject.AddComponent<Scrollbar>();
        bar.Direction = direction;
        bar.HandleRect = handle;
        // The handle takes 0.3 of the track's length.
        bar.Size = 0.3f;
        bar.SpringBack = true;
        bar.RestValue = 0.5f;
        bar.TargetGraphic = hi;
        // The start value equals the rest value, so the lever begins in the middle, and no change
        // event is raised for it. Change both numbers together.
        bar.SetValueWithoutNotify(0.5f);
        return bar;
    }

    /// <summary>While the pointer holds the object down, the virtual axis reads the value; released, it goes back to 0.</summary>
    public static void HoldAxis(SceneObject obj, string axis, float value)
    {
        // An existing trigger is reused, so one object can drive several axes. A second call adds
        // listeners and does not replace the first ones.
        var trigger = obj.GetComponent<EventTrigger>() ?? obj.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerDown, _ => Engine.Input.Input.SetVirtualAxis(axis, value));
        trigger.AddListener(EventTriggerType.PointerUp, _ => Engine.Input.Input.SetVirtualAxis(axis, 0f));
        // Sliding off the control counts as letting go. Moving back on with the button still held
        // does not restore the value, because only a new press sets it.
        trigger.AddListener(EventTriggerType.PointerExit, _ => Engine.Input.Input.SetVirtualAxis(axis, 0f));
    }

    /// <summary>A small key cap ("Esc", "R") on a control so keyboard players see the shortcut.</summary>
    public static Text KeyHint(RectTransform parent, string key, Vector2 anchor, Vector2 offset, Vector2? pivot = null)
    {
        // The cap grows with the text but is never narrower than 36. "R" would need 31 and gets
        // 36, while "Esc" gets 16 + 45 = 61.
        float w = MathF.Max(36f, 16f + (key.Length * 15f));
        var cap = PanelBox("Key", parent.Transform, anchor, offset, new Vector2(w, 34), 8, pivot ?? anchor, Color.Hex("#e8eef5e0"));
        cap.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var t = Label("KeyText", cap, key, 20, true, TextAnchor.MiddleCenter, Color.Hex("#1b2632"));
        // Label gives each text a dark shadow, which would smear the dark letters on this light
        // cap.
        t.ShadowColor = Color.Clear;
        return t;
    }

    /// <summary>A "◀ value ▶" choice (see <see cref="OptionStepper"/>), drawn like a pill with arrows at both ends.</summary>
    public static OptionStepper Stepper(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, IReadOnlyList<string> options, int index, Vector2? pivot = null)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>().Place(anchor, offset, size, pivot ?? anchor);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = Sprite.RoundedRect(size.Y / 2f);
        img.Color = Color.Hex("#0d141cc0");
        img.BorderColor = PanelEdge;
        img.BorderWidth = 2;
        var stepper = rt.SceneObject.AddComponent<OptionStepper>();
        stepper.TargetGraphic = img;
        float arrow = size.Y * 0.5f;
        // Each row holds the child's name, the arrow's angle and the side: x is the horizontal
        // anchor and also decides the sign of the inset. At a height of 60 the arrows are 30 wide,
        // with centres 27 in from either end.
        foreach (var (side, angle, x) in new[] { ("Prev", 180f, 0f), ("Next", 0f, 1f) })
        {
            var a = Child(side, rt, r => r.Place(new Vector2(x, 0.5f), new Vector2(x == 0f ? size.Y * 0.45f : -size.Y * 0.45f, 0), new Vector2(arrow, arrow), new Vector2(0.5f, 0.5f)));
            var ai = a.SceneObject.AddComponent<Image>();
            ai.Sprite = Sprite.Arrow(angle);
            ai.Color = Gold;
            // The arrows are only pictures. Presses on them fall through to the pill, where the
            // stepper component sits.
            ai.RaycastTarget = false;
        }

        // The text is assigned before the options, so the stepper already has somewhere to show
        // its value when SetOptions runs. The index is passed on unchecked.
        stepper.ValueText = Label("Value", rt, string.Empty, size.Y * 0.42f);
        stepper.SetOptions(options, index);
        return stepper;
    }

    /// <summary>An interactive gauge with its value shown beside it as a percentage.</summary>
    public static (Slider Slider, Text Value) PercentSlider(string name, RectTransform parent, Vector2 offset, Vector2 size, Color color, float value)
    {
        var slider = Gauge(name, parent, offset, size, color, value, interactive: true);
        // The number starts 30 to the right of the bar and is centred on it: half the bar's height
        // less 22, which is half the text box's 44. For a bar 30 high, the box starts 7 above the
        // bar's top.
        var valueRt = new SceneObject(name + "Value", parent.Transform).AddComponent<RectTransform>()
            .Place(Vector2.Zero, offset + new Vector2(size.X + 30, (size.Y / 2f) - 22), new Vector2(110, 44), Vector2.Zero);
        var text = valueRt.SceneObject.AddComponent<Text>();
        text.FontSize = 30;
        text.Bold = true;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = Color.White;
        // MathF.Round takes exact halves to the even neighbour, so 0.125 shows as 12%.
        void Show(float v) => text.Content = ((int)MathF.Round(v * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        // Gauge sets its value silently, so the first text has to be written by hand. Later
        // changes arrive through the listener.
        Show(value);
        slider.OnValueChanged.AddListener(Show);
        return (slider, text);
    }

    /// <summary>A large rounded card that is one button: icon on top, a title and a line or two of explanation.</summary>
    public static Button CardButton(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, string title, string body, Color accent, Sprite? picture = null, string? key = null, Vector2? pivot = null)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>().Place(anchor, offset, size, pivot ?? anchor);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = Sprite.RoundedRect(30);
        img.Color = Color.Hex("#243244f0");
        img.BorderColor = accent with { A = 0.55f };
        img.BorderWidth = 3;
        var b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.PressScale = 0.97f;
        if (picture is not null)
        {
            var pic = Child("Picture", rt, r => r.Place(new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(132, 132), new Vector2(0.5f, 0f)));
            var pi = pic.SceneObject.AddComponent<Image>();
            pi.Sprite = picture;
            pi.Color = accent;
            pi.RaycastTarget = false;
        }

        // The picture covers 34 to 166 from the top, so the title starts at 190; without a picture
        // it moves up to 36.
        float top = picture is null ? 36 : 190;
        var t = Label("Title", rt, title, 40, true, TextAnchor.UpperCenter, Color.White);
        // The shift adds to the stretch inset, hence top - 24 to start the title exactly at top.
        // The body starts at 30 + top + 34, which is 64 below the title's start: 190 and 254 on a
        // card with a picture.
        t.SceneObject.GetComponent<RectTransform>()!.Stretch(24).AnchoredPosition = new Vector2(0, top - 24);
        var d = Label("Body", rt, body, 25, false, TextAnchor.UpperCenter, Dim);
        d.SceneObject.GetComponent<RectTransform>()!.Stretch(30).AnchoredPosition = new Vector2(0, top + 34);
        d.LineSpacing = 1.25f;
        if (key is not null)
        {
            KeyHint(rt, key, new Vector2(1f, 0f), new Vector2(-16, 16), new Vector2(1f, 0f));
        }

        return b;
    }

    /// <summary>A left-to-right colour fade, for the shade behind a menu column over the 3D view.</summary>
    public static Sprite HorizontalGradient(Color left, Color right, int width = 64)
    {
        // The sprite is one pixel high and relies on being stretched by the image that shows it.
        var px = new byte[width * 4];
        for (int x = 0; x < width; x++)
        {
            // Dividing by width - 1 makes the first pixel exactly the left colour and the last
            // exactly the right one: with 64 pixels, x runs from 0/63 to 63/63. The width must
            // therefore be at least 2.
            var c = Color.Lerp(left, right, x / (float)(width - 1));
            // Channels are expected between 0 and 1, since they are cast to bytes without
            // clamping.
            px[(x * 4) + 0] = (byte)(c.R * 255f);
            px[(x * 4) + 1] = (byte)(c.G * 255f);
            px[(x * 4) + 2] = (byte)(c.B * 255f);
            px[(x * 4) + 3] = (byte)(c.A * 255f);
        }

        return Sprite.FromPixels("hgradient", width, 1, px);
    }
}
