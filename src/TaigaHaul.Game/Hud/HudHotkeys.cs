using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Hud;

/// <summary>
/// The HUD's controls, read from <see cref="Controls"/>: call the rescue panel, take the station's offer, switch the
/// player's headlamps, swing the chase camera between its near and far framing. Each also works from its button.
/// </summary>
public sealed class HudHotkeys : Behaviour
{
    public SceneObject? rescuePanel;
    public Button? refillButton;
    public Button? repairButton;

    /// <summary>The lights button's face: lit while the lamps are on, so the state shows in daylight too.</summary>
    public Image? lightButton;
    public SceneObject?[] modals = [];
    public float farFactor = 1.7f;
    private bool _far;

    /// <summary>Switches every lamp under the player's vehicle's "HeadLights" group on or off together.</summary>
    public void ToggleLights()
    {
        var group = GameManager.instance?.playerTransform?.Find("HeadLights");
        if (group is null)
        {
            return;
        }

        var lamps = group.SceneObject.GetComponentsInChildren<Light>(includeInactive: true);
        bool on = lamps.Length > 0 && !lamps[0].Enabled;
        foreach (var lamp in lamps)
        {
            lamp.Enabled = on;
        }

        if (lightButton is not null && lamps.Length > 0)
        {
            lightButton.Color = on ? UiPalette.Gold : UiPalette.Panel;
        }
    }

    /// <summary>Near framing (the vehicle's own) or a wider look from further back and higher.</summary>
    public void ToggleCamera()
    {
        var chase = SceneObject.FindObjectOfType<ChaseCamera>();
        var config = GameManager.instance?.playerTransform?.GetComponent<VehicleCameraConfig>();
        if (chase is null)
        {
            return;
        }

        _far = !_far;
        float distance = config?.distance ?? chase.distance;
        float height = config?.height ?? chase.height;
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

        if (Controls.Lights.Pressed)
        {
            ToggleLights();
        }

        if (Controls.Camera.Pressed)
        {
            ToggleCamera();
        }
    }

    private static void Press(Button? button)
    {
        if (button is { IsActiveAndEnabled: true } && button.IsInteractable())
        {
            button.OnClick.Invoke();
        }
    }
}
