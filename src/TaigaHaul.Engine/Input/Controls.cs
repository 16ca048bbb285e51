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
    private const ControlContext Crane = ControlContext.Crane;
    private const ControlContext TimberCrane = ControlContext.TimberCrane;
    private const ControlContext LoggingCrane = ControlContext.LoggingCrane;
    private const ControlContext TowCrane = ControlContext.TowCrane;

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
    // Every pad button is taken at the wheel of a crane vehicle: low gear and the lock are on the keyboard and the
    // HUD, and the settings screen can bind them to a pad.
    public static readonly ActionControl LowGear = Action("LowGear", "Low gear", Vehicle, "Key:Z");
    public static readonly ActionControl DiffLock = Action("DiffLock", "Differential lock", Vehicle, "Key:X");
    public static readonly ActionControl Horn = Action("Horn", "Horn (hold)", Vehicle, "Key:B", "Pad:LeftStick");
    public static readonly ActionControl Camera = Action("Camera", "Camera view", Vehicle, "Key:C", "Pad:RightStick");
    public static readonly ActionControl CameraZoom = Action("CameraZoom", "Chase camera near / far", Vehicle, "Key:V");
    public static readonly ActionControl CameraOrbit = Action("CameraOrbit", "Turn the camera (hold, drag)", Vehicle, "Mouse:Right");
    public static readonly AxisControl CameraYaw = Axis("CameraYaw", "Camera round right", "Camera round left", Vehicle, ["PadAxis:RightX+"], ["PadAxis:RightX-"], 0.2f, 1.5f, 6f);
    public static readonly AxisControl CameraPitch = Axis("CameraPitch", "Camera higher", "Camera lower", Vehicle, ["PadAxis:RightY-"], ["PadAxis:RightY+"], 0.2f, 1.5f, 6f);
    public static readonly ActionControl Rescue = Action("Rescue", "Call rescue", Vehicle, "Key:R");
    public static readonly ActionControl TakeOffer = Action("TakeOffer", "Refill / repair / take a job", Vehicle, "Key:Enter", "Pad:South");
    public static readonly ActionControl GetOut = Action("GetOut", "Get out", Vehicle, "Key:F", "Pad:RightBumper");
    public static readonly ActionControl Winch = Action("Winch", "Winch: arm / release", Vehicle, "Key:Q", "Pad:LeftBumper");
    public static readonly ActionControl WinchAnchor = Action("WinchAnchor", "Winch: anchor", Vehicle, "Mouse:Left", "Pad:DPadDown");
    public static readonly ActionControl WinchPull = Action("WinchPull", "Winch: pull (hold)", Vehicle, "Key:T", "Pad:DPadUp");
    public static readonly ActionControl TowAttach = Action("TowAttach", "Tow: attach / detach", Vehicle, "Key:H");
    public static readonly ActionControl TowMode = Action("TowMode", "Tow mode on / off", Vehicle, "Key:Y");

    // The cranes. The joysticks' axes carry the names the on-screen sticks publish; the harvester's and the logging
    // vehicles' share keys, as only one crane is read at a time. The levers are held by keys like a pointer holds them.
    public static readonly AxisControl CraneSlew2 = Axis("RotationStickHor2", "Harvester slew right", "Harvester slew left", TimberCrane, ["Key:H", "Key:Keypad6", "PadAxis:RightX+"], ["Key:F", "Key:Keypad4", "PadAxis:RightX-"], 0.2f, 2f, 4f);
    public static readonly AxisControl CraneRotate2 = Axis("RotationHandHor2", "Harvester rotator right", "Harvester rotator left", TimberCrane, ["Key:O", "Pad:RightBumper"], ["Key:U", "Pad:LeftBumper"], 0.2f, 2f, 4f);
    public static readonly AxisControl CraneBoom2 = Axis("RotationHandVer2", "Harvester boom down", "Harvester boom up", TimberCrane, ["Key:K", "Key:Keypad2", "PadAxis:RightY+"], ["Key:I", "Key:Keypad8", "PadAxis:RightY-"], 0.2f, 2f, 4f);
    public static readonly AxisControl CraneSlew3 = Axis("RotationStickHor3", "Loader slew right", "Loader slew left", LoggingCrane, ["Key:H", "Key:Keypad6", "PadAxis:RightX+"], ["Key:F", "Key:Keypad4", "PadAxis:RightX-"], 0.2f, 2f, 4f);
    public static readonly AxisControl CraneRotate3 = Axis("RotationHandHor3", "Loader rotator right", "Loader rotator left", LoggingCrane, ["Key:O", "Pad:RightBumper"], ["Key:U", "Pad:LeftBumper"], 0.2f, 2f, 4f);
    public static readonly AxisControl CraneBoom3 = Axis("CraneBoom", "Loader boom down", "Loader boom up", LoggingCrane, ["Key:K", "Key:Keypad2", "PadAxis:RightY+"], ["Key:I", "Key:Keypad8", "PadAxis:RightY-"], 0.2f, 1f, 0f);
    public static readonly AxisControl CraneStick = Axis("CraneStick", "Stick in", "Stick out", Crane, ["Key:G", "PadAxis:LeftY+"], ["Key:T", "PadAxis:LeftY-"], 0.3f, 1f, 0f);
    public static readonly AxisControl CraneJaws = Axis("CraneJaws", "Jaws open", "Jaws close", Crane, ["Key:Q", "Key:Keypad7", "Pad:DPadUp"], ["Key:E", "Key:Keypad9", "Pad:DPadDown"], 0.3f, 1f, 0f);
    // The tow truck's rope crane, laid out as the loading cranes' boom, stick and jaws so one habit serves all three.
    public static readonly AxisControl TowCraneBoom = Axis("TowCraneBoom", "Tow crane boom down", "Tow crane boom up", TowCrane, ["Key:K", "Key:Keypad2", "PadAxis:RightY+"], ["Key:I", "Key:Keypad8", "PadAxis:RightY-"], 0.2f, 1f, 0f);
    public static readonly AxisControl TowCraneArm = Axis("TowCraneArm", "Tow crane arm in", "Tow crane arm out", TowCrane, ["Key:G", "PadAxis:LeftY+"], ["Key:T", "PadAxis:LeftY-"], 0.3f, 1f, 0f);
    public static readonly AxisControl TowCraneRope = Axis("TowCraneRope", "Tow crane hooks up", "Tow crane hooks down", TowCrane, ["Key:Q", "Key:Keypad7", "Pad:DPadUp"], ["Key:E", "Key:Keypad9", "Pad:DPadDown"], 0.3f, 1f, 0f);
    public static readonly ActionControl Saw = Action("Saw", "Harvester: saw", TimberCrane, "Key:V", "Pad:South");
    public static readonly ActionControl CraneMode = Action("CraneMode", "Crane / drive", Always, "Key:Tab", "Pad:North");
    public static readonly ActionControl Briefing = Action("Briefing", "Show / hide the briefing", Always, "Key:M");
    public static readonly ActionControl CraneReleaseAll = Action("CraneReleaseAll", "Fold the crane", Crane, "Key:Digit1");
    public static readonly ActionControl CraneReleaseUp = Action("CraneReleaseUp", "Raise the crane", Crane, "Key:Digit2");
    public static readonly ActionControl CraneCentre = Action("CraneCentre", "Centre the crane", Crane, "Key:Digit3");

    public static readonly AxisControl Walk = Axis("Walk", "Walk forward", "Walk back", OnFoot, ["Key:W", "Key:Up", "PadAxis:LeftY-"], ["Key:S", "Key:Down", "PadAxis:LeftY+"], 0.15f, 1f, 6f);
    public static readonly AxisControl Strafe = Axis("Strafe", "Step right", "Step left", OnFoot, ["Key:D", "Key:Right", "PadAxis:LeftX+"], ["Key:A", "Key:Left", "PadAxis:LeftX-"], 0.15f, 1f, 6f);
    public static readonly AxisControl Turn = Axis("Turn", "Turn right", "Turn left", OnFoot, ["Key:E", "PadAxis:RightX+"], ["Key:Q", "PadAxis:RightX-"], 0.15f, 1f, 6f);
    public static readonly AxisControl Look = Axis("Look", "View higher", "View lower", OnFoot, ["PadAxis:RightY-"], ["PadAxis:RightY+"], 0.15f, 1f, 6f);
    public static readonly ActionControl LookAround = Action("LookAround", "Look around (hold)", OnFoot, "Mouse:Right");
    public static readonly ActionControl Run = Action("Run", "Run", OnFoot, "Key:LeftShift", "PadAxis:LeftTrigger+");
    public static readonly ActionControl GetIn = Action("GetIn", "Get in", OnFoot, "Key:F", "Pad:RightBumper");

    public static readonly ActionControl Pause = Action("Pause", "Pause", Always, "Key:Escape", "Key:P", "Pad:Start");
    public static readonly ActionControl Screenshot = Action("Screenshot", "Screenshot", Always, "Key:F9");

    // Read only in debug builds (or with --debug); the middle button, as the left one clicks the HUD and the winch.
    public static readonly ActionControl Teleport = Action("Teleport", "Debug: teleport (hold)", Always, "Mouse:Middle");

    public static IReadOnlyList<AxisControl> Axes => s_axes;

    public static IReadOnlyList<ActionControl> Actions => s_actions;

    /// <summary>Where a name is used, or null for a name that is not a control of the game.</summary>
    public static ControlContext? ContextOf(string name) =>
        (s_contexts ??= BuildContexts()).TryGetValue(name, out var context) ? context : null;

    // Looked up for every axis each frame and every button read, so built once instead of searched.
    private static Dictionary<string, ControlContext>? s_contexts;

    private static Dictionary<string, ControlContext> BuildContexts()
    {
        var contexts = new Dictionary<string, ControlContext>(StringComparer.Ordinal);
        foreach (var a in s_actions)
        {
            contexts.TryAdd(a.Name, a.Context);
        }

        foreach (var a in s_axes)
        {
            contexts.TryAdd(a.Name, a.Context);
        }

        return contexts;
    }

    /// <summary>
    /// True while the player works a crane (its panel shown, set by the HUD's crane/drive switch): the crane's keys are
    /// read, and a driving control that shares a key with a crane control is not.
    /// </summary>
    public static bool CraneWork
    {
        get => Input.CraneWork;
        set => Input.CraneWork = value;
    }

    /// <summary>
    /// Two controls may share a key only when they are never read at the same time. Crane keys are read only during
    /// crane work, when the driving controls sharing them are not; the harvester's crane, the logging vehicles' and
    /// the tow truck's are never read at once (the tow crane has none of the loading cranes' shared controls).
    /// </summary>
    public static bool Overlap(ControlContext a, ControlContext b)
    {
        if (a == b || a == Always || b == Always)
        {
            return true;
        }

        if (a is TowCrane || b is TowCrane)
        {
            return false;
        }

        if (IsCrane(a) && IsCrane(b))
        {
            return !(a is TimberCrane && b is LoggingCrane) && !(a is LoggingCrane && b is TimberCrane);
        }

        return false;
    }

    /// <summary>Whether the devices feed this control now (a widget's value always does); see <see cref="CraneWork"/>.</summary>
    internal static bool IsLive(string name)
    {
        var context = ContextOf(name);
        if (context is null or Always or OnFoot)
        {
            return true;
        }

        if (IsCrane(context.Value))
        {
            return CraneWork;
        }

        return !CraneWork || !SharesCraneBinding(name);
    }

    private static bool IsCrane(ControlContext c) => c is Crane or TimberCrane or LoggingCrane or TowCrane;

    /// <summary>The driving controls bound to a key some crane control uses, worked out again when bindings change.</summary>
    private static bool SharesCraneBinding(string name)
    {
        var sharing = Input.SharingCrane;
        if (Input.SharingVersion != Input.BindingsVersion)
        {
            Input.SharingVersion = Input.BindingsVersion;
            sharing.Clear();
            var craneKeys = new HashSet<InputBinding>();
            foreach (var n in Names(c => IsCrane(c)))
            {
                craneKeys.UnionWith(BindingsOf(n));
            }

            foreach (var n in Names(c => c == ControlContext.Vehicle))
            {
                if (BindingsOf(n).Any(craneKeys.Contains))
                {
                    sharing.Add(n);
                }
            }
        }

        return sharing.Contains(name);
    }

    private static IEnumerable<string> Names(Func<ControlContext, bool> where) =>
        s_axes.Where(a => where(a.Context)).Select(a => a.Name).Concat(s_actions.Where(a => where(a.Context)).Select(a => a.Name));

    private static IEnumerable<InputBinding> BindingsOf(string name)
    {
        if (Input.Axes.TryGetValue(name, out var axis))
        {
            return axis.Positive.Concat(axis.Negative);
        }

        return Input.Actions.TryGetValue(name, out var action) ? action.Bindings : [];
    }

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
