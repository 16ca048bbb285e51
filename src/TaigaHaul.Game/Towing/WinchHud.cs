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
    private readonly List<Collider> _inReach = [];
    private readonly List<(float Score, Vector2 Screen, Collider Collider)> _candidates = [];
    private Collider? _padTarget;
    private int _searchCooldown;
    private bool _hintArmed;
    private bool _hintPad;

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

        // A pad has no pointer: its crosshair locks onto the tree nearest the middle of the view instead.
        winch.padAim = armed && EngineInput.PadUsedLast && Camera.Main is { } aimCamera ? PadTarget(aimCamera) : null;

        // The hint names the controls bound now; written when the winch is armed and when the aiming device changes.
        bool padMode = winch.padAim is not null;
        if (armed && hintText is not null && (!_hintArmed || padMode != _hintPad))
        {
            hintText.Content = padMode
                ? Hint("Crosshair on a tree: " + PadCap(Controls.WinchAnchor) + " anchors", PadCap(Controls.Winch))
                : Hint("Click a tree to anchor the winch", Controls.Winch.KeyCap);
            _hintPad = padMode;
        }

        _hintArmed = armed;
        if (armed && crosshair is not null)
        {
            var point = winch.padAim ?? EngineInput.MousePosition;
            var canvas = crosshair.Canvas;
            crosshair.AnchoredPosition = canvas is null ? point : canvas.ScreenToCanvas(point);
            if (crosshairImage is not null && Camera.Main is { } cam)
            {
                var ray = cam.ScreenPointToRay(point);
                bool target = Physics.Raycast(ray.Origin, ray.Direction, WinchLogic.MaxLength, winch.inputMask, QueryTriggerInteraction.Ignore);
                crosshairImage.Color = target ? targetColor : noTargetColor;
            }
        }
    }

    /// <summary>
    /// The screen point of the anchorable collider in reach that sits nearest the middle of the view and clear of the
    /// HUD; the middle of the view when there is none (the crosshair then shows no target).
    /// </summary>
    private Vector2 PadTarget(Camera camera)
    {
        var centre = new Vector2(camera.PixelWidth * 0.5f, camera.PixelHeight * 0.5f);

        // The search for trees in reach runs a few times a second; in between the crosshair follows the one found.
        if (_padTarget is { } held && Component.IsAlive(held) && --_searchCooldown > 0)
        {
            var s = camera.WorldToScreenPoint(held.Transform.Position + new Vector3(0f, 1.5f, 0f));
            if (s.Z > 0f)
            {
                return new Vector2(s.X, s.Y);
            }
        }

        _searchCooldown = 8;
        _padTarget = null;
        Physics.OverlapSphereNonAlloc(camera.Transform.Position, WinchLogic.MaxLength - 1f, _inReach, winch!.inputMask, QueryTriggerInteraction.Ignore);
        _candidates.Clear();
        foreach (var c in _inReach)
        {
            // Aim a little above the collider's base, where a trunk or rope zone stands.
            var s = camera.WorldToScreenPoint(c.Transform.Position + new Vector3(0f, 1.5f, 0f));
            var screen = new Vector2(s.X, s.Y);
            if (s.Z > 0f && screen.X >= 0f && screen.Y >= 0f && screen.X <= camera.PixelWidth && screen.Y <= camera.PixelHeight)
            {
                _candidates.Add((Vector2.DistanceSquared(screen, centre), screen, c));
            }
        }

        // Nearest the middle first; only the few best are tested against the HUD and the mask.
        _candidates.Sort(static (x, y) => x.Score.CompareTo(y.Score));
        for (int i = 0; i < _candidates.Count && i < 8; i++)
        {
            var screen = _candidates[i].Screen;
            if (UiSystem.Current?.HitTest(screen) is not null)
            {
                continue;
            }

            var ray = camera.ScreenPointToRay(screen);
            if (Physics.Raycast(ray.Origin, ray.Direction, WinchLogic.MaxLength, winch.inputMask, QueryTriggerInteraction.Ignore))
            {
                _padTarget = _candidates[i].Collider;
                return screen;
            }
        }

        return centre;
    }

    private static string Hint(string what, string cancel) =>
        cancel.Length == 0 ? what : what + "  ·  " + cancel + " cancels";

    /// <summary>The first pad button bound to the control ("Pad North"), or empty.</summary>
    private static string PadCap(ActionControl control)
    {
        if (!EngineInput.Actions.TryGetValue(control.Name, out var def))
        {
            return string.Empty;
        }

        foreach (var b in def.Bindings)
        {
            if (b.Kind is BindingKind.GamepadButton or BindingKind.GamepadAxis)
            {
                return b.DisplayName;
            }
        }

        return string.Empty;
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
