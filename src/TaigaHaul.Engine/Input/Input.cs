using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Input;

/// <summary>
/// What the player does with keyboard, mouse, touch and pads this frame, and the named virtual axes and actions
/// built from them. Updated once per frame by <see cref="InputSystem"/> before any physics step; read anywhere.
/// Positions are window pixels from the top-left corner.
/// </summary>
public static partial class Input
{
    /// <summary>True once a frame has been polled; the UI only trusts pointer positions from then on.</summary>
    public static bool HasFrame => !s_firstFrame;

    public static Vector2 MousePosition => s_now.MousePosition;

    /// <summary>Mouse movement since the last frame, in pixels.</summary>
    public static Vector2 MouseDelta
    {
        get => S.MouseDelta;
        private set => S.MouseDelta = value;
    }

    /// <summary>Backs <see cref="Controls.CraneWork"/>, per host like the rest of the input state.</summary>
    internal static bool CraneWork
    {
        get => S.CraneWork;
        set => S.CraneWork = value;
    }

    /// <summary>The driving controls sharing a crane key, and the bindings version they were worked out for.</summary>
    internal static HashSet<string> SharingCrane => S.SharingCrane;

    internal static int SharingVersion
    {
        get => S.SharingVersion;
        set => S.SharingVersion = value;
    }

    // What the running engine's devices did: each host has its own, so hosts never see each other's keys.
    // Never filled: the bindings of an axis not read in the current context.
    private static readonly List<InputBinding> s_noBindings = [];

    private static State S => HostState<State>.Current;

    private static RawInputState s_now => S.Now;

    private static RawInputState s_before => S.Before;

    private static Dictionary<string, AxisDefinition> s_axes => S.Axes;

    private static Dictionary<string, ActionDefinition> s_actions => S.Actions;

    private static Dictionary<string, AxisRuntime> s_axisState => S.AxisState;

    private static Dictionary<string, float> s_virtual => S.Virtual;

    private static Dictionary<string, bool> s_actionBefore => S.ActionBefore;

    private static List<Touch> s_touches => S.Touches;

    private static HashSet<string> s_unknownLogged => S.UnknownLogged;

    private static bool s_firstFrame
    {
        get => S.FirstFrame;
        set => S.FirstFrame = value;
    }

    /// <summary>
    /// True once a pad button or stick was used more recently than the mouse or the keyboard, for controls that aim
    /// differently with a pad (there is no pointer to aim with).
    /// </summary>
    public static bool PadUsedLast
    {
        get => S.PadUsedLast;
        private set => S.PadUsedLast = value;
    }

    /// <summary>Wheel notches this frame; positive away from the player.</summary>
    public static float MouseScrollDelta => s_now.MouseWheel;

    public static int TouchCount => s_touches.Count;

    public static IReadOnlyList<Touch> Touches => s_touches;

    public static Touch GetTouch(int index) => s_touches[index];

    /// <summary>The axes defined now, by name.</summary>
    public static IReadOnlyDictionary<string, AxisDefinition> Axes => s_axes;

    public static IReadOnlyDictionary<string, ActionDefinition> Actions => s_actions;

    public static bool GetKey(Key key) => Held(s_now, key);

    public static bool GetKeyDown(Key key) => Held(s_now, key) && !Held(s_before, key);

    public static bool GetKeyUp(Key key) => !Held(s_now, key) && Held(s_before, key);

    /// <summary>True on the frame any key went down.</summary>
    public static bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < RawInputState.KeyCount; i++)
            {
                if (s_now.Keys[i] && !s_before.Keys[i])
                {
                    return true;
                }
            }

            return false;
        }
    }

    public static bool GetMouseButton(MouseButton button) => s_now.MouseButtons[(int)button];

    public static bool GetMouseButtonDown(MouseButton button) => s_now.MouseButtons[(int)button] && !s_before.MouseButtons[(int)button];

    public static bool GetMouseButtonUp(MouseButton button) => !s_now.MouseButtons[(int)button] && s_before.MouseButtons[(int)button];

    public static bool IsGamepadConnected(int pad) => pad is >= 0 and < RawInputState.MaxGamepads && s_now.Gamepads[pad].Connected;

    public static string GetGamepadName(int pad) => IsGamepadConnected(pad) ? s_now.Gamepads[pad].Name : string.Empty;

    /// <summary>A pad button; pad −1 means any connected pad.</summary>
    public static bool GetGamepadButton(GamepadButton button, int pad = -1) => PadButton(s_now, button, pad);

    public static bool GetGamepadButtonDown(GamepadButton button, int pad = -1) => PadButtonEdge(button, pad, down: true);

    public static bool GetGamepadButtonUp(GamepadButton button, int pad = -1) => PadButtonEdge(button, pad, down: false);

    /// <summary>A pad axis as the pad reports it (no dead zone); pad −1 means the largest reading of any pad.</summary>
    public static float GetGamepadAxis(GamepadAxis axis, int pad = -1) => PadAxis(s_now, axis, pad);

    /// <summary>
    /// The named axis in −1…1: the strongest of its key/button ramp, its pad axes (dead zone and curve applied)
    /// and the value an on-screen widget published. An unknown name reads 0 and is logged once.
    /// </summary>
    public static float GetAxis(string name)
    {
        float best = VirtualValue(name);
        if (s_axisState.TryGetValue(name, out var st))
        {
            best = Strongest(best, Strongest(st.Smoothed, st.Analog));
        }
        else if (!s_virtual.ContainsKey(name))
        {
            ReportUnknown(name);
        }

        return Math.Clamp(best, -1f, 1f);
    }

    /// <summary>Like <see cref="GetAxis"/> without the key ramp: held keys read exactly −1, 0 or 1.</summary>
    public static float GetAxisRaw(string name)
    {
        float best = VirtualValue(name);
        if (s_axisState.TryGetValue(name, out var st))
        {
            best = Strongest(best, Strongest(st.Digital, st.Analog));
        }
        else if (!s_virtual.ContainsKey(name))
        {
            ReportUnknown(name);
        }

        return Math.Clamp(best, -1f, 1f);
    }

    /// <summary>Called by on-screen joysticks and sliders: sets the widget part of a named axis until changed.</summary>
    public static void SetVirtualAxis(string name, float value) => s_virtual[name] = Math.Clamp(float.IsFinite(value) ? value : 0f, -1f, 1f);

    public static void ClearVirtualAxis(string name) => s_virtual.Remove(name);

    /// <summary>True while any binding of the named action is held.</summary>
    public static bool GetButton(string action) => ActionHeld(action, s_now);

    public static bool GetButtonDown(string action) => ActionHeld(action, s_now) && !s_actionBefore.GetValueOrDefault(action);

    public static bool GetButtonUp(string action) => !ActionHeld(action, s_now) && s_actionBefore.GetValueOrDefault(action);

    /// <summary>Goes up whenever an axis or action is defined again, so what shows a binding knows to look again.</summary>
    public static int BindingsVersion { get; private set; }

    /// <summary>Adds or replaces an axis definition (settings do this at start and after rebinding).</summary>
    public static void DefineAxis(AxisDefinition axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        BindingsVersion++;
        s_axes[axis.Name] = axis;
        if (!s_axisState.ContainsKey(axis.Name))
        {
            s_axisState[axis.Name] = new AxisRuntime();
        }
    }

    public static void DefineAction(ActionDefinition action)
    {
        ArgumentNullException.ThrowIfNull(action);
        BindingsVersion++;
        s_actions[action.Name] = action;
    }

    /// <summary>Forgets every device reading, definition and widget value (a new host, or between tests).</summary>
    public static void Reset()
    {
        s_now.Clear();
        s_before.Clear();
        s_axes.Clear();
        s_actions.Clear();
        s_axisState.Clear();
        s_virtual.Clear();
        s_actionBefore.Clear();
        s_touches.Clear();
        s_unknownLogged.Clear();
        MouseDelta = Vector2.Zero;
        PadUsedLast = false;
        s_capture = null;
        s_captureEndedFrame = -1;
        s_firstFrame = true;
        CraneWork = false;
        SharingVersion = -1;
    }

    /// <summary>One frame: polls the backend, derives edges and touches, and advances the axes by the real frame time.</summary>
    internal static void Update(IInputBackend backend, float unscaledDt)
    {
        foreach (var (name, _) in s_actions)
        {
            s_actionBefore[name] = ActionHeld(name, s_now);
        }

        s_before.CopyFrom(s_now);
        s_now.Clear();
        backend.Poll(s_now);
        Sanitise(s_now);
        if (s_firstFrame)
        {
            // Nothing was held "before" the first frame, but the mouse did not move either.
            s_before.MousePosition = s_now.MousePosition;
            s_firstFrame = false;
        }

        MouseDelta = s_now.MousePosition - s_before.MousePosition;
        UpdateLastDevice();
        UpdateTouches();
        foreach (var (name, def) in s_axes)
        {
            UpdateAxis(def, s_axisState[name], unscaledDt);
        }

        UpdateCapture();
    }

    private static void UpdateLastDevice()
    {
        if (MouseDelta != Vector2.Zero || AnyKeyDown || s_now.MouseButtons.AsSpan().Contains(true))
        {
            PadUsedLast = false;
        }

        foreach (var g in s_now.Gamepads)
        {
            if (!g.Connected)
            {
                continue;
            }

            if (g.Buttons.AsSpan(1).Contains(true))
            {
                PadUsedLast = true;
                return;
            }

            for (int i = 0; i < GamepadState.AxisCount; i++)
            {
                if (MathF.Abs(g.Axes[i]) > InputBinding.AxisPressThreshold)
                {
                    PadUsedLast = true;
                    return;
                }
            }
        }
    }

    private static void Sanitise(RawInputState s)
    {
        if (!float.IsFinite(s.MouseWheel))
        {
            s.MouseWheel = 0f;
        }

        foreach (var g in s.Gamepads)
        {
            for (int i = 0; i < GamepadState.AxisCount; i++)
            {
                float v = g.Axes[i];
                g.Axes[i] = !float.IsFinite(v) ? 0f : i >= (int)GamepadAxis.LeftTrigger ? Math.Clamp(v, 0f, 1f) : Math.Clamp(v, -1f, 1f);
            }
        }
    }

    private static void UpdateTouches()
    {
        s_touches.Clear();
        foreach (var (id, pos) in s_now.Touches)
        {
            int prev = s_before.Touches.FindIndex(t => t.Id == id);
            if (prev < 0)
            {
                s_touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            }
            else
            {
                Vector2 d = pos - s_before.Touches[prev].Position;
                s_touches.Add(new Touch(id, pos, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
        }

        foreach (var (id, pos) in s_before.Touches)
        {
            if (s_now.Touches.FindIndex(t => t.Id == id) < 0)
            {
                s_touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
            }
        }
    }

    private static void UpdateAxis(AxisDefinition def, AxisRuntime st, float dt)
    {
        float digital = 0f;
        float posAnalog = 0f;
        float negAnalog = 0f;
        bool live = Controls.IsLive(def.Name);
        foreach (var b in live ? def.Positive : s_noBindings)
        {
            if (b.Kind == BindingKind.GamepadAxis)
            {
                posAnalog = Math.Max(posAnalog, AxisPart(b));
            }
            else if (IsHeld(b, s_now))
            {
                digital += 1f;
                break;
            }
        }

        foreach (var b in live ? def.Negative : s_noBindings)
        {
            if (b.Kind == BindingKind.GamepadAxis)
            {
                negAnalog = Math.Max(negAnalog, AxisPart(b));
            }
            else if (IsHeld(b, s_now))
            {
                digital -= 1f;
                break;
            }
        }

        st.Digital = digital;
        st.Analog = def.Shape(posAnalog - negAnalog);
        float current = st.Smoothed;
        if (digital != 0f)
        {
            // Reversing starts from the centre, as a driver expects when counter-steering.
            if (MathF.Sign(current) == -MathF.Sign(digital))
            {
                current = 0f;
            }

            st.Smoothed = def.Sensitivity <= 0f ? digital : MoveTowards(current, digital, def.Sensitivity * dt);
        }
        else
        {
            st.Smoothed = def.Gravity <= 0f ? 0f : MoveTowards(current, 0f, def.Gravity * dt);
        }
    }

    /// <summary>The part of a pad axis in the binding's direction, 0…1, strongest over all pads.</summary>
    private static float AxisPart(InputBinding b)
    {
        float best = 0f;
        foreach (var g in s_now.Gamepads)
        {
            if (g.Connected)
            {
                best = Math.Max(best, g.Axes[b.Code] * b.Sign);
            }
        }

        return best;
    }

    private static bool IsHeld(InputBinding b, RawInputState s) => b.Kind switch
    {
        BindingKind.Key => b.Code is > 0 and < RawInputState.KeyCount && s.Keys[b.Code],
        BindingKind.MouseButton => b.Code is >= 0 and < 3 && s.MouseButtons[b.Code],
        BindingKind.GamepadButton => PadButton(s, (GamepadButton)b.Code, -1),
        BindingKind.GamepadAxis => PadAxisPart(s, b) >= InputBinding.AxisPressThreshold,
        _ => false,
    };

    private static float PadAxisPart(RawInputState s, InputBinding b)
    {
        float best = 0f;
        if (b.Code is < 0 or >= GamepadState.AxisCount)
        {
            return 0f;
        }

        foreach (var g in s.Gamepads)
        {
            if (g.Connected)
            {
                best = Math.Max(best, g.Axes[b.Code] * b.Sign);
            }
        }

        return best;
    }

    private static bool ActionHeld(string action, RawInputState s)
    {
        if (!s_actions.TryGetValue(action, out var def))
        {
            ReportUnknown(action);
            return false;
        }

        if (!Controls.IsLive(action))
        {
            return false;
        }

        foreach (var b in def.Bindings)
        {
            if (IsHeld(b, s))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Held(RawInputState s, Key key) => (int)key is > 0 and < RawInputState.KeyCount && s.Keys[(int)key];

    private static bool PadButton(RawInputState s, GamepadButton button, int pad)
    {
        int b = (int)button;
        if (b is <= 0 or >= GamepadState.ButtonCount)
        {
            return false;
        }

        if (pad >= 0)
        {
            return pad < RawInputState.MaxGamepads && s.Gamepads[pad].Connected && s.Gamepads[pad].Buttons[b];
        }

        foreach (var g in s.Gamepads)
        {
            if (g.Connected && g.Buttons[b])
            {
                return true;
            }
        }

        return false;
    }

    private static bool PadButtonEdge(GamepadButton button, int pad, bool down)
    {
        if (pad >= 0)
        {
            bool now = PadButton(s_now, button, pad);
            bool before = PadButton(s_before, button, pad);
            return down ? now && !before : !now && before;
        }

        for (int i = 0; i < RawInputState.MaxGamepads; i++)
        {
            if (PadButtonEdge(button, i, down))
            {
                return true;
            }
        }

        return false;
    }

    private static float PadAxis(RawInputState s, GamepadAxis axis, int pad)
    {
        int a = (int)axis;
        if (a is < 0 or >= GamepadState.AxisCount)
        {
            return 0f;
        }

        if (pad >= 0)
        {
            return pad < RawInputState.MaxGamepads && s.Gamepads[pad].Connected ? s.Gamepads[pad].Axes[a] : 0f;
        }

        float best = 0f;
        foreach (var g in s.Gamepads)
        {
            if (g.Connected)
            {
                best = Strongest(best, g.Axes[a]);
            }
        }

        return best;
    }

    private static float VirtualValue(string name) => s_virtual.GetValueOrDefault(name);

    private static float Strongest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);

    private static void ReportUnknown(string name)
    {
        if (s_unknownLogged.Add(name))
        {
            Core.Log.Warning("Input: no axis or action named '" + name + "'");
        }
    }

    private sealed class AxisRuntime
    {
        public float Digital;
        public float Analog;
        public float Smoothed;
    }

    private sealed class State
    {
        public RawInputState Now { get; } = new();

        public RawInputState Before { get; } = new();

        public Dictionary<string, AxisDefinition> Axes { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, ActionDefinition> Actions { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, AxisRuntime> AxisState { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, float> Virtual { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, bool> ActionBefore { get; } = new(StringComparer.Ordinal);

        public List<Touch> Touches { get; } = [];

        public HashSet<string> UnknownLogged { get; } = new(StringComparer.Ordinal);

        public bool FirstFrame { get; set; } = true;

        public Vector2 MouseDelta { get; set; }

        public CaptureState? Capture { get; set; }

        public long CaptureEndedFrame { get; set; } = -1;

        public bool CraneWork { get; set; }

        public bool PadUsedLast { get; set; }

        public HashSet<string> SharingCrane { get; } = new(StringComparer.Ordinal);

        public int SharingVersion { get; set; } = -1;
    }
}
