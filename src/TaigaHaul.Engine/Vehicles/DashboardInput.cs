using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;

namespace TaigaHaul.Engine.Vehicles;

/// <summary>
/// The HUD's driving controls and gauges. On-screen pedals, steering wheel and tilt report here and go out at once
/// as virtual input axes that every controllable vehicle reads (other widgets may publish the same axes: only a
/// change made here is written). The gauges read back speed, rpm and gear of the driven vehicle. Hiding the
/// dashboard releases what it holds.
/// </summary>
public class DashboardInput : Behaviour
{
    private float _gas;
    private float _brake;
    private float _wheel;
    private float _tilt;

    /// <summary>The controllable vehicle the gauges show, or null.</summary>
    public VehicleController? Vehicle { get; private set; }

    public float Speed => Vehicle?.speed ?? 0f;

    public float Rpm => Vehicle?.EngineRpm ?? 0f;

    public string Gear => Vehicle?.GearLabel ?? "-";

    public bool EngineRunning => Vehicle?.engineRunning ?? false;

    /// <summary>Gas pedal, 0 to 1.</summary>
    public void SetGasPedal(float value)
    {
        _gas = Math.Clamp(Finite(value), 0f, 1f);
        PublishPedals();
    }

    /// <summary>Brake pedal, 0 to 1 (also reverses an automatic at a standstill).</summary>
    public void SetBrakePedal(float value)
    {
        _brake = Math.Clamp(Finite(value), 0f, 1f);
        PublishPedals();
    }

    /// <summary>On-screen steering wheel, −1 (full left) to 1.</summary>
    public void SetSteeringWheel(float value)
    {
        _wheel = Math.Clamp(Finite(value), -1f, 1f);
        Input.Input.SetVirtualAxis(VehicleInputReader.SteeringWheelAxis, _wheel);
    }

    /// <summary>Tilt, −1 to 1.</summary>
    public void SetTilt(float value)
    {
        _tilt = Math.Clamp(Finite(value), -1f, 1f);
        Input.Input.SetVirtualAxis(VehicleInputReader.TiltAxis, _tilt);
    }

    protected internal override void Update()
    {
        if (Vehicle is null || !Component.IsAlive(Vehicle) || !Vehicle.canControl || !Vehicle.IsActiveAndEnabled)
        {
            Vehicle = null;
            foreach (var v in SceneObject.FindObjectsOfType<VehicleController>())
            {
                if (v.canControl && v.IsActiveAndEnabled)
                {
                    Vehicle = v;
                    break;
                }
            }
        }
    }

    protected internal override void OnDisable()
    {
        if (_gas != 0f || _brake != 0f)
        {
            _gas = _brake = 0f;
            PublishPedals();
        }

        if (_wheel != 0f)
        {
            SetSteeringWheel(0f);
        }

        if (_tilt != 0f)
        {
            SetTilt(0f);
        }
    }

    private void PublishPedals() => Input.Input.SetVirtualAxis(Controls.Throttle.Name, _gas - _brake);

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
