/*
 * Lays out on-screen crane controls and ties each one to a named input axis or action. BuildTimber
 * and BuildLogging run the same generic Build with different axis names and lever components,
 * while BuildTow makes a smaller box of three levers. The key and pad names beside the controls
 * come from KeyOf and PadOf, which look the control up through BindingsOf while the panel is being
 * built, so they show the bindings of that moment. WireSwitch stands apart: it connects a button
 * outside the panel to the swap between crane and driving controls.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Forestry;
using static TaigaHaul.Content.Ui.UiKit;
using static TaigaHaul.Game.Hud.UiPalette;

namespace TaigaHaul.Content.Ui;

/// <summary>
/// A crane panel: the slewing and hand joysticks on the left, the boom, stick and jaw levers and the three
/// release buttons on the right, each with the keys that work it. Built into the group the game controller
/// switches; the levers get the crane's lever component with the axis that holds them from the keyboard or pad.
/// </summary>
public static class CranePanel
{
    /// <summary>The timber crane's panel (axes "…2", <see cref="ManipulatorScrollbar"/> levers).</summary>
    public static CranePanelObjects BuildTimber(RectTransform group) =>
        Build<ManipulatorScrollbar>(group, Controls.CraneSlew2.Name, Controls.CraneRotate2.Name, Controls.CraneBoom2.Name, Controls.CraneBoom2.Name);

    /// <summary>The logging crane's panel (axes "…3", <see cref="LoggingTruckManipulatorScrollbar"/> levers).</summary>
    public static CranePanelObjects BuildLogging(RectTransform group) =>
        Build<LoggingTruckManipulatorScrollbar>(group, Controls.CraneSlew3.Name, Controls.CraneRotate3.Name, string.Empty, Controls.CraneBoom3.Name);

    /// <summary>
    /// The tow truck's rope crane: boom, arm and hook levers (<see cref="ManipulatorScrollbar"/>), each with its keys
    /// at the ends and its pad control under its name.
    /// </summary>
    public static (ManipulatorScrollbar Boom, ManipulatorScrollbar Arm, ManipulatorScrollbar Rope) BuildTow(RectTransform group)
    {
        // Offsets grow to the right and downward, so the two -32s lift the box off the bottom
        // right corner. Three columns of 124 starting at 20 end at 392, which leaves 20 of the 412
        // width on the right.
        var levers = PanelBox("TowCraneLevers", group.Transform, new Vector2(1, 1), new Vector2(-32, -32), new Vector2(412, 412), 30, new Vector2(1, 1));
        var boom = Lever<ManipulatorScrollbar>(levers, "BOOM", 0, Controls.TowCraneBoom.Name, UiDirection.TopToBottom, "UP", "DOWN");
        var arm = Lever<ManipulatorScrollbar>(levers, "ARM", 1, Controls.TowCraneArm.Name, UiDirection.TopToBottom, "OUT", "IN");
        var rope = Lever<ManipulatorScrollbar>(levers, "HOOKS", 2, Controls.TowCraneRope.Name, UiDirection.BottomToTop, "UP", "DOWN");
        // Repeats the column sum in Lever, giving 20, 144 and 268, so each pad name stands under
        // its own lever. The title above starts at 342 and is 28 tall, so 372 clears it.
        for (int i = 0; i < 3; i++)
        {
            string axis = new[] { Controls.TowCraneBoom.Name, Controls.TowCraneArm.Name, Controls.TowCraneRope.Name }[i];
            Word(levers, PadOf(axis), 20 + (i * 124), 372, Dim, 15);
        }

        return (boom, arm, rope);
    }

    /// <summary>Makes the button (and the crane-mode keys) swap the crane panel with the driving controls.</summary>
    public static void WireSwitch(Button button, SceneObject cranePanel, SceneObject drivingPanel)
    {
        var swap = button.SceneObject.AddComponent<CranePanelSwitch>();
        swap.cranePanel = cranePanel;
        swap.drivingPanel = drivingPanel;
        button.OnClick.AddListener(swap.Switch);
        button.SceneObject.AddComponent<ButtonAction>().action = Controls.CraneMode.Name;
    }

    /// <summary>
    /// Stick, jaws and release actions are the same for both cranes, so just the slew, hand and
    /// boom axes are parameters. The timber panel passes its boom axis as the hand stick's vertical
    /// too, giving that axis both a stick and a lever; the logging panel passes an empty name
    /// there.
    /// </summary>
    private static CranePanelObjects Build<TLever>(RectTransform group, string slewAxis, string handAxis, string handVerticalAxis, string boomAxis)
        where TLever : ManipulatorScrollbar, new()
    {
        var sticks = PanelBox("CraneSticks", group.Transform, new Vector2(0, 1), new Vector2(32, -32), new Vector2(540, 330), 30, new Vector2(0, 1));
        Stick(sticks, "SlewStick", new Vector2(28, 34), slewAxis, string.Empty, "SLEW");
        Stick(sticks, "HandStick", new Vector2(302, 34), handAxis, handVerticalAxis, "ROTATE");

        // The lever columns end at x 392 and the release buttons begin at 398 (640 - 24 - 218), so
        // a wider column or button needs a wider box.
        var levers = PanelBox("CraneLevers", group.Transform, new Vector2(1, 1), new Vector2(-32, -32), new Vector2(640, 390), 30, new Vector2(1, 1));
        var boom = Lever<TLever>(levers, "BOOM", 0, boomAxis, UiDirection.TopToBottom, "UP", "DOWN");
        var stick = Lever<TLever>(levers, "STICK", 1, Controls.CraneStick.Name, UiDirection.TopToBottom, "OUT", "IN");
        var jaws = Lever<TLever>(levers, "JAWS", 2, Controls.CraneJaws.Name, UiDirection.BottomToTop, "OPEN", "CLOSE");

        var fold = Release(levers, "ReleaseAllButton", "FOLD", 0, Controls.CraneReleaseAll.Name);
        var up = Release(levers, "ReleaseUpButton", "RAISE", 1, Controls.CraneReleaseUp.Name);
        var centre = Release(levers, "ReleaseSmoothButton", "CENTRE", 2, Controls.CraneCentre.Name);
        // The arguments go by position and the compiler accepts levers or buttons in any order
        // among themselves, so a swapped pair would give the crane the wrong control without an
        // error.
        return new CranePanelObjects(boom, stick, jaws, fold, up, centre);
    }

    /// <summary>
    /// Only the horizontal axis gets key caps, the negative key at the left of the title and the
    /// positive at the right.
    /// </summary>
    private static void Stick(RectTransform panel, string name, Vector2 offset, string horizontal, string vertical, string title)
    {
        const float Size = 210;
        UiKit.Joystick(panel, name, offset, Size, horizontal, vertical);
        var label = Label(name + "Label", panel, title, 24, true, TextAnchor.MiddleCenter, Dim);
        label.SceneObject.GetComponent<RectTransform>()!.Place(Vector2.Zero, offset + new Vector2(0, Size + 14), new Vector2(Size, 30), Vector2.Zero);
        KeyHint(panel, KeyOf(horizontal, negative: true), Vector2.Zero, offset + new Vector2(-6, Size + 12));
        KeyHint(panel, KeyOf(horizontal, negative: false), Vector2.Zero, offset + new Vector2(Size - 30, Size + 12));
    }

    /// <summary>
    /// Stacks one column from the top: word at 14, cap at 46, bar from 92 to 262, cap at 270, word
    /// at 308, title at 342. For index 1 the column starts at 144, its centre is 206 and the bar
    /// starts at 178.
    /// </summary>
    private static TLever Lever<TLever>(RectTransform panel, string title, int index, string axis, UiDirection direction, string topWord, string bottomWord)
        where TLever : ManipulatorScrollbar, new()
    {
        const float Column = 124, LeverWidth = 56;
        float left = 20 + (index * Column);
        float centre = left + (Column * 0.5f);
        var bar = UiKit.Lever(panel, title + "Lever", new Vector2(centre - (LeverWidth * 0.5f), 92), new Vector2(LeverWidth, 170), direction);
        var lever = bar.SceneObject.AddComponent<TLever>();
        lever.axisName = axis;

        // The top of a top-to-bottom lever is its 0 end, which the axis's negative keys hold.
        bool topIsNegative = direction == UiDirection.TopToBottom;
        Word(panel, topWord, left, 14, Gold);
        // BOOM runs top to bottom, so UP gets the negative key and DOWN the positive one; JAWS
        // runs bottom to top, so OPEN gets the positive key.
        Cap(panel, KeyOf(axis, topIsNegative), centre, 46);
        Cap(panel, KeyOf(axis, !topIsNegative), centre, 270);
        Word(panel, bottomWord, left, 308, Gold);
        Word(panel, title, left, 342, Color.White, 22);
        return lever;
    }

    /// <summary>
    /// The pivot is at the middle of the top edge, so a cap stays centred on the column however
    /// wide its key name is.
    /// </summary>
    private static void Cap(RectTransform panel, string key, float centre, float y) =>
        KeyHint(panel, key, Vector2.Zero, new Vector2(centre, y), new Vector2(0.5f, 0f));

    /// <summary>
    /// The width of 124 equals Lever's Column. Objects are named after their text, so a panel with
    /// two UP levers holds two objects of the same name.
    /// </summary>
    private static void Word(RectTransform panel, string text, float left, float y, Color color, float size = 18)
    {
        var t = Label(text + "Word", panel, text, size, true, TextAnchor.MiddleCenter, color);
        t.SceneObject.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(left, y), new Vector2(124, 28), Vector2.Zero);
    }

    /// <summary>
    /// Indexes 0 to 2 stack downward at 56, 160 and 264; the last one is blue. The button is tied
    /// to its action by name, and no click listener is added here.
    /// </summary>
    private static Button Release(RectTransform panel, string name, string text, int index, string action)
    {
        var b = PillButton(name, panel.Transform, new Vector2(1, 0), new Vector2(-24, 56 + (index * 104)), new Vector2(218, 76), index == 2 ? Blue : Grey, text, null, new Vector2(1, 0), KeyOf(action));
        b.SceneObject.AddComponent<ButtonAction>().action = action;
        return b;
    }

    /// <summary>The first key bound to an axis direction or action, as its cap shows it: the table in force, else its defaults.</summary>
    private static string KeyOf(string name, bool negative = false) => First(BindingsOf(name, negative));

    /// <summary>
    /// Looks in the live axes, then the live actions, then the defaults in Controls. The negative
    /// flag counts for axes alone. A name found nowhere gives an empty list.
    /// </summary>
    private static List<InputBinding> BindingsOf(string name, bool negative)
    {
        if (Input.Axes.TryGetValue(name, out var axis))
        {
            return negative ? axis.Negative : axis.Positive;
        }

        if (Input.Actions.TryGetValue(name, out var action))
        {
            return action.Bindings;
        }

        var axisDefaults = Controls.Axes.FirstOrDefault(x => x.Name == name);
        IReadOnlyList<string> texts = axisDefaults is not null ? (negative ? axisDefaults.Negative : axisDefaults.Positive)
            : Controls.Actions.FirstOrDefault(x => x.Name == name)?.Defaults ?? [];
        var parsed = new List<InputBinding>();
        foreach (string t in texts)
        {
            // A default text that does not parse is left out, so the list can be shorter than the
            // table's.
            if (InputBinding.TryParse(t, out var bnd))
            {
                parsed.Add(bnd);
            }
        }

        return parsed;
    }

    /// <summary>An axis's first pad control in both directions, in few words ("Right stick ↑↓", "D-pad ↓ ↑").</summary>
    private static string PadOf(string axis)
    {
        string Pad(bool negative)
        {
            foreach (var b in BindingsOf(axis, negative))
            {
                if (b.Kind is BindingKind.GamepadAxis or BindingKind.GamepadButton)
                {
                    return b.DisplayName.Replace("Pad DPadUp", "D-pad ↑", StringComparison.Ordinal).Replace("Pad DPadDown", "D-pad ↓", StringComparison.Ordinal);
                }
            }

            return string.Empty;
        }

        string n = Pad(negative: true), p = Pad(negative: false);
        // Joins two names that differ only after the last space: "D-pad ↑" and "D-pad ↓" become
        // "D-pad ↑↓". With no negative pad control the index is -1 and the plain join below is
        // used, trimmed to the positive name or to nothing.
        int space = n.LastIndexOf(' ');
        if (space > 0 && p.StartsWith(n[..(space + 1)], StringComparison.Ordinal))
        {
            return n + p[(space + 1)..];
        }

        return (n + " " + p).Trim();
    }

    /// <summary>
    /// Prefers a keyboard key wherever it is in the list, then takes the first binding of another
    /// kind, and shows "?" when nothing is bound.
    /// </summary>
    private static string First(List<InputBinding> bindings)
    {
        foreach (var b in bindings)
        {
            if (b.Kind == BindingKind.Key)
            {
                return b.DisplayName;
            }
        }

        return bindings.Count > 0 ? bindings[0].DisplayName : "?";
    }
}
