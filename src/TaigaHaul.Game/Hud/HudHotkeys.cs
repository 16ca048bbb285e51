using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Vehicles;

namespace TaigaHaul.Game.Hud;

/// <summary>
/// The HUD's controls, read from <see cref="Controls"/>: call the rescue panel, take the station's offer, step the
/// player's headlamps, low gear and differential lock through the game controller, step the camera modes (as the
/// camera button does), swing the chase camera between its near and far framing. Each also works from its button.
/// </summary>
public sealed class HudHotkeys : Behaviour
{
    public SceneObject? rescuePanel;
    public Button? refillButton;
    public Button? repairButton;
    public Button? getInButton;
    public Button? getOutButton;
    public Button? cameraButton;

    public SceneObject?[] modals = [];
    public float farFactor = 1.7f;
    private bool _far;

    /// <summary>Near framing (the vehicle's own) or a wider look from further back and higher.</summary>
    public void ToggleCamera()
    {
        var chase = SceneObject.FindObjectOfType<ChaseCamera>();
        var config = GameManager.instance?.playerTransform?.GetComponent<VehicleCameraConfig>();
        if (chase is null)
        {
            return;
        }

        float distance = config?.distance ?? chase.distance;
        float height = config?.height ?? chase.height;

        // A change of camera mode puts the vehicle's own framing back: read which one is showing.
        _far = !(_far && chase.distance > distance * 1.05f);
        chase.distance = _far ? distance * farFactor : distance;
        chase.height = _far ? height * farFactor : height;
    }

    protected override void Update()
    {
        foreach (var m in modals)
        {
            if (m is { ActiveInHierarchy: true })
            {
                return;
            }
        }

        if (Controls.Rescue.Pressed && rescuePanel is not null)
        {
            rescuePanel.SetActive(true);
        }

        if (Controls.TakeOffer.Pressed)
        {
            Press(refillButton);
            Press(repairButton);
        }

        if (GameManager.instance is { } gm)
        {
            if (Controls.Lights.Pressed)
            {
                gm.ChangeLight();
            }

            if (Controls.LowGear.Pressed)
            {
                gm.LowGear();
            }

            if (Controls.DiffLock.Pressed)
            {
                gm.DiffLock();
            }
        }

        if (Controls.Camera.Pressed && !Press(cameraButton))
        {
            // The button hides with the driving HUD; the key still steps the modes.
            SceneObject.FindObjectOfType<KardoCamManager>()?.ChangeCamera();
        }

        if (Controls.CameraZoom.Pressed)
        {
            ToggleCamera();
        }

        // Both may share a key: one press gets in or out, never in and straight out again.
        if (!(Controls.GetIn.Pressed && Press(getInButton)) && Controls.GetOut.Pressed)
        {
            Press(getOutButton);
        }
    }

    private static bool Press(Button? button)
    {
        if (button is { IsActiveAndEnabled: true } && button.IsInteractable())
        {
            button.OnClick.Invoke();
            return true;
        }

        return false;
    }
}
