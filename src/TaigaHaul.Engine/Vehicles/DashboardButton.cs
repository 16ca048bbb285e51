using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Vehicles;

/// <summary>
/// A dashboard button of the HUD. Bind the UI button's click to <see cref="Press"/>. The tow button flips
/// <c>towOn</c> on every controllable vehicle and raises <see cref="CarDecouple"/> when that switches tow mode off.
/// </summary>
public class DashboardButton : Behaviour
{
    public DashboardButtonKind Kind { get; set; } = DashboardButtonKind.Tow;

    /// <summary>Raised by the tow button each time a press switches tow mode off.</summary>
    public event Action? CarDecouple;

    /// <summary>Raised by the camera button after it has asked the chase-camera object for the next mode.</summary>
    public event Action? CameraChanged;

    /// <summary>The button's action; does nothing while the component is disabled.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        switch (Kind)
        {
            case DashboardButtonKind.Tow:
                ToggleTow();
                break;
            case DashboardButtonKind.ChangeCamera:
                var chase = SceneObject.FindObjectOfType<ChaseCamera>(includeInactive: true);
                chase?.SceneObject.SendMessage("ChangeCamera", null, requireReceiver: false);
                CameraChanged?.Invoke();
                break;
            case DashboardButtonKind.Engine:
                foreach (var v in Controllable())
                {
                    v.KillOrStartEngine();
                }

                break;
            case DashboardButtonKind.GearUp:
                foreach (var v in Controllable())
                {
                    v.ShiftUp();
                }

                break;
            case DashboardButtonKind.GearDown:
                foreach (var v in Controllable())
                {
                    v.ShiftDown();
                }

                break;
        }
    }

    private void ToggleTow()
    {
        bool switchedOff = false;
        foreach (var v in Controllable())
        {
            v.towOn = !v.towOn;
            switchedOff |= !v.towOn;
        }

        if (switchedOff)
        {
            CarDecouple?.Invoke();
        }
    }

    private static IEnumerable<VehicleController> Controllable()
    {
        foreach (var v in SceneObject.FindObjectsOfType<VehicleController>())
        {
            if (v.canControl && v.IsActiveAndEnabled)
            {
                yield return v;
            }
        }
    }
}
