using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using EngineInput = TaigaHaul.Engine.Input.Input;

namespace TaigaHaul.Game.Towing;

/// <summary>
/// The winch's HUD: the winch button arms (and, armed, disarms) it; once anchored the pull and release buttons
/// take its place. While armed a crosshair follows the pointer, green over something the cable can hold, with a hint.
/// The winch key presses whichever of the winch and release buttons is shown.
/// </summary>
public sealed class WinchHud : Behaviour
{
    public WinchLogic? winch;
    public Button? armButton;
    public Text? armLabel;
    public SceneObject? anchoredControls;
    public Button? dragButton;
    public Text? dragLabel;
    public Button? stopButton;
    public RectTransform? crosshair;
    public Image? crosshairImage;
    public SceneObject? hint;
    public Text? hintText;

    /// <summary>Screens (pause, end screens, tutorials, rescue) that take the winch key while one is open.</summary>
    public SceneObject?[] modals = [];
    public Color targetColor = Color.Hex("#34c77b");
    public Color noTargetColor = Color.Hex("#ffffffc0");
    private string? _hintCap;

    /// <summary>The winch button: arm, or disarm when already armed.</summary>
    public void ToggleArm()
    {
        if (winch is null)
        {
            return;
        }

        if (winch.Attached)
        {
            stopButton?.OnClick.Invoke();
            return;
        }

        winch.CanAttach(!winch.Armed);
    }

    /// <summary>The release button.</summary>
    public void Release() => winch?.StopDragging();

    protected override void Start()
    {
        armButton?.OnClick.AddListener(ToggleArm);
        stopButton?.OnClick.AddListener(Release);
    }

    protected override void OnDestroy()
    {
        armButton?.OnClick.RemoveListener(ToggleArm);
        stopButton?.OnClick.RemoveListener(Release);
    }

    protected override void Update()
    {
        if (winch is null)
        {
            return;
        }

        // Paused or under an open screen the winch key does nothing (those screens cover the world for clicks anyway).
        if (Time.TimeScale > 0f && !AnyModalOpen() && Controls.Winch.Pressed)
        {
            if (winch.Attached)
            {
                Press(stopButton);
            }
            else
            {
                Press(armButton);
            }
        }

        bool attached = winch.Attached;
        bool armed = winch.Armed;
        SetActive(armButton?.SceneObject, !attached);
        SetActive(anchoredControls, attached);
        SetActive(hint, armed);
        SetActive(crosshair?.SceneObject, armed);
        if (armLabel is not null)
        {
            armLabel.Content = armed ? "CANCEL" : "WINCH";
        }

        if (dragLabel is not null)
        {
            dragLabel.Content = winch.Pulling && attached ? "PULLING…" : "HOLD TO PULL";
        }

        // The hint names the key the winch control is bound to now; rebuilt only when that changes.
        if (armed && hintText is not null && Controls.Winch.KeyCap is var cap && cap != _hintCap)
        {
            _hintCap = cap;
            hintText.Content = cap.Length == 0 ? "Click a tree to anchor the winch" : "Click a tree to anchor the winch  ·  " + cap + " cancels";
        }

        if (armed && crosshair is not null)
        {
            var mouse = EngineInput.MousePosition;
            var canvas = crosshair.Canvas;
            crosshair.AnchoredPosition = canvas is null ? mouse : canvas.ScreenToCanvas(mouse);
            if (crosshairImage is not null && Camera.Main is { } cam)
            {
                var ray = cam.ScreenPointToRay(mouse);
                bool target = Physics.Raycast(ray.Origin, ray.Direction, WinchLogic.MaxLength, winch.inputMask, QueryTriggerInteraction.Ignore);
                crosshairImage.Color = target ? targetColor : noTargetColor;
            }
        }
    }

    private bool AnyModalOpen()
    {
        foreach (var m in modals)
        {
            if (m is { ActiveInHierarchy: true })
            {
                return true;
            }
        }

        return false;
    }

    private static void Press(Button? button)
    {
        if (button is { IsActiveAndEnabled: true } && button.IsInteractable())
        {
            button.OnClick.Invoke();
        }
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (obj is not null && obj.ActiveSelf != active)
        {
            obj.SetActive(active);
        }
    }
}
