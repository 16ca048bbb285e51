namespace TaigaHaul.Engine.Input;

/// <summary>
/// Every action and axis the game's controls read, with its default bindings and the words the settings screen
/// shows, in the order the screen lists them. A control reads its entry (<c>Controls.Lights.Pressed</c>), never a
/// raw key; a new control is one line here. Bindings are texts as <see cref="InputBinding.TryParse"/> reads them.
/// </summary>
public static class Controls
{
    private const ControlContext Vehicle = ControlContext.Vehicle;
    private const ControlContext OnFoot = ControlContext.OnFoot;
    private const ControlContext Always = ControlContext.Always;

    // Declared before the entries: static fields initialise in the order they are written.
    private static readonly List<AxisControl> s_axes = [];
    private static readonly List<ActionControl> s_actions = [];

    public static readonly AxisControl Throttle = Axis("Vertical", "Accelerate", "Brake / reverse", Vehicle, ["Key:W", "Key:Up", "PadAxis:RightTrigger+"], ["Key:S", "Key:Down", "PadAxis:LeftTrigger+"], 0.08f, 1f, 3f);
    public static readonly AxisControl Steer = Axis("Horizontal", "Steer right", "Steer left", Vehicle, ["Key:D", "Key:Right", "PadAxis:LeftX+"], ["Key:A", "Key:Left", "PadAxis:LeftX-"], 0.15f, 1.5f, 2.5f);
    public static readonly ActionControl Handbrake = Action("Handbrake", "Handbrake", Vehicle, "Key:Space", "Pad:West");
    public static readonly ActionControl GearUp = Action("GearUp", "Shift up", Vehicle, "Key:LeftShift", "Key:PageUp", "Pad:DPadRight");
    public static readonly ActionControl GearDown = Action("GearDown", "Shift down", Vehicle, "Key:LeftControl", "Key:PageDown", "Pad:DPadLeft");
    public static readonly ActionControl Engine = Action("Engine", "Engine on / off", Vehicle, "Key:N", "Pad:Back");
    public static readonly ActionControl Lights = Action("Lights", "Headlights", Vehicle, "Key:L", "Pad:East");
    public static readonly ActionControl Camera = Action("Camera", "Camera view", Vehicle, "Key:C", "Pad:RightStick");
    public static readonly ActionControl Rescue = Action("Rescue", "Call rescue", Vehicle, "Key:R");
    public static readonly ActionControl TakeOffer = Action("TakeOffer", "Refill / repair", Vehicle, "Key:Enter", "Pad:South");

    // The crane joysticks; the settings screen offers them once the cranes read them.
    public static readonly AxisControl CraneSlew2 = Axis("RotationStickHor2", "Crane right", "Crane left", Vehicle, ["Key:L", "PadAxis:RightX+"], ["Key:J", "PadAxis:RightX-"], 0.2f, 2f, 4f, shown: false);
    public static readonly AxisControl CraneRotate2 = Axis("RotationHandHor2", "Rotator right", "Rotator left", Vehicle, ["Key:O", "Pad:RightBumper"], ["Key:U", "Pad:LeftBumper"], 0.2f, 2f, 4f, shown: false);
    public static readonly AxisControl CraneBoom2 = Axis("RotationHandVer2", "Boom out", "Boom in", Vehicle, ["Key:K", "PadAxis:RightY+"], ["Key:I", "PadAxis:RightY-"], 0.2f, 2f, 4f, shown: false);
    public static readonly AxisControl CraneSlew3 = Axis("RotationStickHor3", "Crane right", "Crane left", Vehicle, ["Key:L", "PadAxis:RightX+"], ["Key:J", "PadAxis:RightX-"], 0.2f, 2f, 4f, shown: false);
    public static readonly AxisControl CraneRotate3 = Axis("RotationHandHor3", "Rotator right", "Rotator left", Vehicle, ["Key:O", "Pad:RightBumper"], ["Key:U", "Pad:LeftBumper"], 0.2f, 2f, 4f, shown: false);

    public static readonly AxisControl Walk = Axis("Walk", "Walk forward", "Walk back", OnFoot, ["Key:W", "Key:Up", "PadAxis:LeftY-"], ["Key:S", "Key:Down", "PadAxis:LeftY+"], 0.15f, 1f, 6f);
    public static readonly AxisControl Strafe = Axis("Strafe", "Step right", "Step left", OnFoot, ["Key:D", "Key:Right", "PadAxis:LeftX+"], ["Key:A", "Key:Left", "PadAxis:LeftX-"], 0.15f, 1f, 6f);
    public static readonly AxisControl Turn = Axis("Turn", "Turn right", "Turn left", OnFoot, ["Key:E", "PadAxis:RightX+"], ["Key:Q", "PadAxis:RightX-"], 0.15f, 1f, 6f);
    public static readonly AxisControl Look = Axis("Look", "View higher", "View lower", OnFoot, ["PadAxis:RightY-"], ["PadAxis:RightY+"], 0.15f, 1f, 6f);
    public static readonly ActionControl LookAround = Action("LookAround", "Look around (hold)", OnFoot, "Mouse:Right");
    public static readonly ActionControl Run = Action("Run", "Run", OnFoot, "Key:LeftShift", "PadAxis:LeftTrigger+");

    public static readonly ActionControl Pause = Action("Pause", "Pause", Always, "Key:Escape", "Key:P", "Pad:Start");

    public static IReadOnlyList<AxisControl> Axes => s_axes;

    public static IReadOnlyList<ActionControl> Actions => s_actions;

    /// <summary>Where a name is used, or null for a name that is not a control of the game.</summary>
    public static ControlContext? ContextOf(string name) =>
        s_actions.Find(a => a.Name == name)?.Context ?? s_axes.Find(a => a.Name == name)?.Context;

    /// <summary>Two controls may share a key only when they are never read at the same time.</summary>
    public static bool Overlap(ControlContext a, ControlContext b) => a == b || a == Always || b == Always;

    /// <summary>Defines, with its defaults, every control the settings have not defined (a scene run without settings).</summary>
    public static void DefineMissing()
    {
        foreach (var a in s_axes)
        {
            if (!Input.Axes.ContainsKey(a.Name))
            {
                Input.DefineAxis(a.DefaultDefinition());
            }
        }

        foreach (var a in s_actions)
        {
            if (!Input.Actions.ContainsKey(a.Name))
            {
                Input.DefineAction(a.DefaultDefinition());
            }
        }
    }

    private static AxisControl Axis(string name, string positiveLabel, string negativeLabel, ControlContext context, string[] positive, string[] negative, float deadZone, float curve, float sensitivity, bool shown = true)
    {
        var a = new AxisControl(name, positiveLabel, negativeLabel, context, positive, negative, deadZone, curve, sensitivity, shown);
        s_axes.Add(a);
        return a;
    }

    private static ActionControl Action(string name, string label, ControlContext context, params string[] defaults)
    {
        var a = new ActionControl(name, label, context, defaults, shown: true);
        s_actions.Add(a);
        return a;
    }
}
