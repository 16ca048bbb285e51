using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Control;
using EngineInput = TaigaHaul.Engine.Input.Input;

namespace TaigaHaul.Game.Towing;

/// <summary>
/// The player's winch: armed from the HUD, anchored where a tap or click on the world meets <see cref="inputMask"/>
/// within 50 m, and while the drag button (or its key) is held the vehicle is dragged along the cable at 0.8 m/s.
/// It lets go by itself inside 3 m and beyond 50 m, and when the player no longer drives the vehicle it holds.
/// </summary>
public sealed class WinchLogic : Behaviour
{
    public const float MaxLength = 50f;
    public const float MinLength = 3f;
    public const float PullSpeed = 0.8f;
    public const float GroundProbe = 3f;
    public const float Correction = 2.5f;
    public const float CableWidth = 0.1f;

    /// <summary>
    /// Share of the tyres' sideways grip left while the cable drags the vehicle: the drag holds its speed whatever
    /// the tyres do, and full grip against a sideways drag would roll a tall vehicle over instead of scrubbing it.
    /// </summary>
    public const float SidewaysGripWhilePulling = 0.15f;

    public Button? dragButton;
    public Button? stopButton;
    public int inputMask;
    public int groundMask;

    /// <summary>Where a pad player's crosshair points (window pixels), set by the HUD; null while the mouse aims.</summary>
    public Vector2? padAim;

    private readonly Vector3[] _positions = new Vector3[2];
    private RaycastHit _hit;
    private Ray _ray;
    private Transform? _playerWinchPoint;
    private Transform? _vehicle;
    private LineRenderer? _lineRenderer;
    private EventTrigger? _eventTrigger;
    private Rigidbody? _playerBody;
    private VehicleController? _controller;
    private bool _attached;
    private bool _updateDrag;
    private bool _canAttach;
    private bool _wasPulling;
    private bool _pullKeyHeld;

    public bool Attached => _attached;

    /// <summary>The next tap on the world anchors the cable.</summary>
    public bool Armed => _canAttach;

    /// <summary>The drag control is held.</summary>
    public bool Pulling => _updateDrag;

    /// <summary>Where the cable is anchored (meaningful while <see cref="Attached"/>).</summary>
    public Vector3 AnchorPoint => _hit.Point;

    /// <summary>The ray of the last tap the winch looked at.</summary>
    public Ray LastRay => _ray;

    /// <summary>The winch point of the vehicle the winch serves, if any.</summary>
    public Transform? WinchPoint => _playerWinchPoint;

    public void CanAttach(bool value) => _canAttach = value;

    public void StopDragging()
    {
        _attached = false;
        _updateDrag = false;
        _canAttach = false;
    }

    /// <summary>Lets go and presses the stop button, so the HUD follows as if the player had pressed it.</summary>
    public void InvokeStopButton()
    {
        StopDragging();
        stopButton?.OnClick.Invoke();
    }

    protected override void Start()
    {
        BindPlayerVehicle();
        _lineRenderer = GetComponent<LineRenderer>();
        if (_lineRenderer is null)
        {
            Log.Warning("WinchLogic on " + Name + ": no line renderer; the cable is not drawn");
        }

        _eventTrigger = dragButton?.GetComponent<EventTrigger>() ?? dragButton?.SceneObject.AddComponent<EventTrigger>();
        StopDragging();
        var p = _playerWinchPoint?.Position ?? Transform.Position;
        _positions[0] = p;
        _positions[1] = p;
        DrawCable();
        if (_eventTrigger is not null)
        {
            _eventTrigger.AddListener(EventTriggerType.PointerEnter, OnDragEnter);
            _eventTrigger.AddListener(EventTriggerType.PointerDown, OnDragDown);
            _eventTrigger.AddListener(EventTriggerType.PointerExit, OnDragRelease);
            _eventTrigger.AddListener(EventTriggerType.PointerUp, OnDragRelease);
        }
    }

    protected override void Update()
    {
        FollowPlayerVehicle();
        ReadPullKey();
        if (_canAttach)
        {
            LookAtTaps();
        }

        DrawCable();
    }

    protected override void FixedUpdate()
    {
        FollowPlayerVehicle();
        ReadPullKey();
        if (_playerWinchPoint is null)
        {
            return;
        }

        float d = Vector3.Distance(_playerWinchPoint.Position, _hit.Point);
        if (_updateDrag && _attached)
        {
            if (d > MaxLength || d < MinLength)
            {
                InvokeStopButton();
                EndPullSound();
                return;
            }

            if (_playerBody is not null)
            {
                _playerBody.Velocity = Vector3.Normalize(_hit.Point - _playerWinchPoint.Position) * PullSpeed;
            }

            _wasPulling = true;
            AudioManager.instance?.PlaySound("hydraulic");
        }
        else
        {
            EndPullSound();
        }

        if (_attached && d > MaxLength)
        {
            InvokeStopButton();
        }
    }

    // Only the step the pull ends stops the main source: stopping it on every idle step would also cut off the
    // crane's hydraulic loop and every jingle that shares the source.
    private void EndPullSound()
    {
        if (_wasPulling)
        {
            _wasPulling = false;
            AudioManager.instance?.StopSoundClip();
        }
    }

    private void LookAtTaps()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            return;
        }

        // The anchor control (a click by default) is the mouse's tap, or with a pad a tap where its crosshair
        // points; fingers are taps of their own.
        if (Controls.WinchAnchor.Pressed)
        {
            if (padAim is { } aim)
            {
                Tap(camera, aim, UiSystem.Current?.HitTest(aim) is not null);
            }
            else
            {
                Tap(camera, EngineInput.MousePosition, UiSystem.IsPointerOverUI(PointerEventData.MouseId));
            }
        }

        foreach (var touch in EngineInput.Touches)
        {
            if (touch.Phase != Engine.Input.TouchPhase.Ended)
            {
                Tap(camera, touch.Position, UiSystem.IsPointerOverUI(touch.FingerId));
            }
        }
    }

    // A later tap that anchors replaces the anchor; one that misses or lands on the HUD leaves it where it was.
    private void Tap(Camera camera, Vector2 screen, bool overUi)
    {
        _ray = camera.ScreenPointToRay(screen);
        if (Physics.Raycast(_ray.Origin, _ray.Direction, out var hit, MaxLength, inputMask, QueryTriggerInteraction.Ignore) && !overUi)
        {
            _hit = hit;
            Attach();
        }
    }

    private void Attach()
    {
        Log.Info("The Winch's been attached to " + (_hit.Collider?.SceneObject.Name ?? "nothing"));
        if (!Physics.Raycast(_hit.Point, -Vector3.UnitY, GroundProbe, groundMask, QueryTriggerInteraction.Ignore))
        {
            _hit.Point -= new Vector3(0f, Correction, 0f);
            Log.Info("Correction");
        }

        _attached = true;
        _canAttach = false;
    }

    private void DrawCable()
    {
        if (_playerWinchPoint is null || !Component.IsAlive(_playerWinchPoint))
        {
            return;
        }

        _positions[0] = _playerWinchPoint.Position;
        _positions[1] = _attached ? _hit.Point : _positions[0];
        if (_lineRenderer is not null)
        {
            _lineRenderer.PositionCount = 2;
            _lineRenderer.SetPosition(0, _positions[0]);
            _lineRenderer.SetPosition(1, _positions[1]);
            _lineRenderer.StartWidth = CableWidth;
            _lineRenderer.EndWidth = CableWidth;
        }
    }

    // Read on the physics step as well as the frame, so a key pressed this frame already pulls in its first step.
    private void ReadPullKey()
    {
        bool held = Controls.WinchPull.Held;
        if (held != _pullKeyHeld)
        {
            _pullKeyHeld = held;
            _updateDrag = held;
        }
    }

    private void ScrubWhilePulling(VehicleController vehicle, VehicleWheel wheel, ref WheelFrictionCurve forward, ref WheelFrictionCurve sideways)
    {
        if (_wasPulling)
        {
            sideways = sideways with { Stiffness = sideways.Stiffness * SidewaysGripWhilePulling };
        }
    }

    protected override void OnDestroy()
    {
        if (_controller is not null)
        {
            _controller.WheelGrip -= ScrubWhilePulling;
            _controller = null;
        }
    }

    // A mouse only counts as holding the button while pressed; a finger is on it from the moment it enters.
    private void OnDragEnter(PointerEventData e)
    {
        if (e.IsTouch || e.PressTarget == dragButton?.SceneObject)
        {
            _updateDrag = true;
        }
    }

    private void OnDragDown(PointerEventData e) => _updateDrag = true;

    private void OnDragRelease(PointerEventData e) => _updateDrag = false;

    /// <summary>
    /// The winch serves the vehicle the player drives. When that changes, or the vehicle is parked (its body made
    /// kinematic as the player leaves it), the winch lets go first, so nothing keeps dragging a vehicle left behind.
    /// </summary>
    private void FollowPlayerVehicle()
    {
        var current = GameManager.instance?.playerTransform;
        if (current is not null && !Component.IsAlive(current))
        {
            current = null;
        }

        bool busy = _attached || _canAttach;
        if (!ReferenceEquals(current, _vehicle))
        {
            if (busy)
            {
                Log.Info("Winch released: the player changed vehicle");
                InvokeStopButton();
            }

            StopDragging();
            EndPullSound();
            BindPlayerVehicle();
        }
        else if (busy && _playerBody is { IsKinematic: true })
        {
            Log.Info("Winch released: the vehicle is parked");
            InvokeStopButton();
            EndPullSound();
        }
    }

    private void BindPlayerVehicle()
    {
        var vehicle = GameManager.instance?.playerTransform;
        _vehicle = vehicle;
        _playerWinchPoint = vehicle?.Find("PlayerWinch");
        _playerBody = vehicle?.GetComponent<Rigidbody>();
        if (_controller is not null)
        {
            _controller.WheelGrip -= ScrubWhilePulling;
        }

        _controller = vehicle?.GetComponent<VehicleController>();
        if (_controller is not null)
        {
            _controller.WheelGrip += ScrubWhilePulling;
        }

        if (vehicle is not null && _playerWinchPoint is null)
        {
            Log.Warning("WinchLogic: no PlayerWinch point on " + vehicle.Name);
        }
    }
}
