using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Platform;

namespace TaigaHaul.Engine.Vehicles;

/// <summary>
/// Reads a driver's input from the devices: keyboard (arrows and WASD, space for the handbrake), gamepad
/// (triggers and left stick) and the HUD, which publishes its pedals on the throttle axis, its steering wheel on
/// <see cref="SteeringWheelAxis"/> and tilt on <see cref="TiltAxis"/>.
/// </summary>
public static class VehicleInputReader
{
    public const string SteeringWheelAxis = "SteeringWheel";
    public const string TiltAxis = "Tilt";

    /// <summary>Defines the HUD's own axes (the driving controls define themselves from <see cref="Controls"/>).</summary>
    public static void EnsureBindings()
    {
        if (!Input.Input.Axes.ContainsKey(SteeringWheelAxis))
        {
            Input.Input.DefineAxis(new AxisDefinition(SteeringWheelAxis));
        }

        if (!Input.Input.Axes.ContainsKey(TiltAxis))
        {
            Input.Input.DefineAxis(new AxisDefinition(TiltAxis));
        }
    }

    /// <summary>Pedals, steering and handbrake for one physics step.</summary>
    public static DriverInput Read(VehicleController vehicle)
    {
        EnsureBindings();
        float throttle = Controls.Throttle.Value;
        float steer = Controls.Steer.Value;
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

        return new DriverInput(throttle, steer, Controls.Handbrake.Held);
    }

    /// <summary>Once a frame: gear and engine keys.</summary>
    public static void ReadEdges(VehicleController vehicle)
    {
        EnsureBindings();
        if (Controls.Engine.Pressed)
        {
            vehicle.KillOrStartEngine();
        }

        if (vehicle.automaticGear)
        {
            return;
        }

        if (Controls.GearUp.Pressed)
        {
            vehicle.ShiftUp();
        }

        if (Controls.GearDown.Pressed)
        {
            vehicle.ShiftDown();
        }
    }

    private static float Strongest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;
}
