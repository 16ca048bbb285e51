using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Platform;

namespace TaigaHaul.Engine.Vehicles;

/// <summary>
/// Reads a driver's input from the devices: keyboard (arrows and WASD, space for the handbrake), gamepad
/// (triggers and left stick) and the HUD, which publishes its pedals on "Vertical", its steering wheel on
/// <see cref="SteeringWheelAxis"/> and tilt on <see cref="TiltAxis"/>.
/// </summary>
public static class VehicleInputReader
{
    public const string ThrottleAxis = "Vertical";
    public const string SteerAxis = "Horizontal";
    public const string SteeringWheelAxis = "SteeringWheel";
    public const string TiltAxis = "Tilt";
    public const string HandbrakeAction = "Handbrake";
    public const string GearUpAction = "GearUp";
    public const string GearDownAction = "GearDown";
    public const string EngineAction = "Engine";

    /// <summary>Defines the package's own axes and actions with default bindings where the settings have not.</summary>
    public static void EnsureBindings()
    {
        var axes = Input.Input.Axes;
        if (!axes.ContainsKey(SteeringWheelAxis))
        {
            Input.Input.DefineAxis(new AxisDefinition(SteeringWheelAxis));
        }

        if (!axes.ContainsKey(TiltAxis))
        {
            Input.Input.DefineAxis(new AxisDefinition(TiltAxis));
        }

        var actions = Input.Input.Actions;
        if (!actions.ContainsKey(GearUpAction))
        {
            Input.Input.DefineAction(Action(GearUpAction, InputBinding.FromKey(Key.LeftShift), InputBinding.FromKey(Key.PageUp), InputBinding.FromButton(GamepadButton.DPadRight)));
        }

        if (!actions.ContainsKey(GearDownAction))
        {
            Input.Input.DefineAction(Action(GearDownAction, InputBinding.FromKey(Key.LeftControl), InputBinding.FromKey(Key.PageDown), InputBinding.FromButton(GamepadButton.DPadLeft)));
        }

        if (!actions.ContainsKey(EngineAction))
        {
            Input.Input.DefineAction(Action(EngineAction, InputBinding.FromKey(Key.N), InputBinding.FromButton(GamepadButton.Back)));
        }

        if (!actions.ContainsKey(HandbrakeAction))
        {
            Input.Input.DefineAction(Action(HandbrakeAction, InputBinding.FromKey(Key.Space), InputBinding.FromButton(GamepadButton.West)));
        }

        if (!axes.ContainsKey(ThrottleAxis) || !axes.ContainsKey(SteerAxis))
        {
            DefineDrivingAxes();
        }
    }

    /// <summary>Pedals, steering and handbrake for one physics step.</summary>
    public static DriverInput Read(VehicleController vehicle)
    {
        EnsureBindings();
        float throttle = Input.Input.GetAxis(ThrottleAxis);
        float steer = Input.Input.GetAxis(SteerAxis);
        if (vehicle.steeringWheelControl)
        {
            steer = Strongest(steer, Input.Input.GetAxis(SteeringWheelAxis));
        }

        if (vehicle.useAccelerometerForSteer)
        {
            // No tilt sensor on a desktop: the pad's stick is already in the steer axis; the mouse stands in for tilt.
            float mouse = Screen.Width > 0 ? (Input.Input.MousePosition.X / Screen.Width * 2f) - 1f : 0f;
            steer = Strongest(steer, Strongest(Input.Input.GetAxis(TiltAxis), Math.Clamp(mouse, -1f, 1f)));
        }

        return new DriverInput(throttle, steer, Input.Input.GetButton(HandbrakeAction));
    }

    /// <summary>Once a frame: gear and engine keys.</summary>
    public static void ReadEdges(VehicleController vehicle)
    {
        EnsureBindings();
        if (Input.Input.GetButtonDown(EngineAction))
        {
            vehicle.KillOrStartEngine();
        }

        if (vehicle.automaticGear)
        {
            return;
        }

        if (Input.Input.GetButtonDown(GearUpAction))
        {
            vehicle.ShiftUp();
        }

        if (Input.Input.GetButtonDown(GearDownAction))
        {
            vehicle.ShiftDown();
        }
    }

    private static float Strongest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    private static ActionDefinition Action(string name, params InputBinding[] bindings)
    {
        var a = new ActionDefinition(name);
        a.Bindings.AddRange(bindings);
        return a;
    }

    private static void DefineDrivingAxes()
    {
        if (!Input.Input.Axes.ContainsKey(ThrottleAxis))
        {
            var v = new AxisDefinition(ThrottleAxis) { DeadZone = 0.08f, Sensitivity = 3f, Gravity = 3f };
            v.Positive.AddRange([InputBinding.FromKey(Key.W), InputBinding.FromKey(Key.Up), InputBinding.FromAxis(GamepadAxis.RightTrigger, 1)]);
            v.Negative.AddRange([InputBinding.FromKey(Key.S), InputBinding.FromKey(Key.Down), InputBinding.FromAxis(GamepadAxis.LeftTrigger, 1)]);
            Input.Input.DefineAxis(v);
        }

        if (!Input.Input.Axes.ContainsKey(SteerAxis))
        {
            var h = new AxisDefinition(SteerAxis) { DeadZone = 0.15f, Sensitivity = 2.5f, Gravity = 3f };
            h.Positive.AddRange([InputBinding.FromKey(Key.D), InputBinding.FromKey(Key.Right), InputBinding.FromAxis(GamepadAxis.LeftX, 1)]);
            h.Negative.AddRange([InputBinding.FromKey(Key.A), InputBinding.FromKey(Key.Left), InputBinding.FromAxis(GamepadAxis.LeftX, -1)]);
            Input.Input.DefineAxis(h);
        }
    }
}
