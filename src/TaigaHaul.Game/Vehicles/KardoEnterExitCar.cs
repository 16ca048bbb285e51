using System.Collections;
using System.Globalization;
using System.Numerics;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Vehicles;

/// <summary>
/// On the root of every vehicle: makes it the player's vehicle when the walking player gets in ("Act"), and hands
/// control back to the walker when the shared get-out button is clicked. Parking leaves this component on, so a
/// parked vehicle still hears both.
/// </summary>
public sealed class KardoEnterExitCar : Behaviour
{
    /// <summary>The object of the scene's chase camera (it also carries the camera and the audio listener).</summary>
    public SceneObject? carCamera;

    /// <summary>The walking player; replaced by whoever sends "Act".</summary>
    public SceneObject? player;

    /// <summary>The dashboard display, or none in a scene without one.</summary>
    public SceneObject? dashboard;

    /// <summary>Where the walker is put on getting out; a "Get Out Position" 3 m to the left when unset.</summary>
    public Transform? getOutPosition;

    /// <summary>The HUD's get-out button, shared by every vehicle.</summary>
    public Button? GetOutButton;

    /// <summary>A get-out request, carried out on the first frame after the lock-out.</summary>
    public bool canGetOut;

    /// <summary>Lock-out after getting in, seconds.</summary>
    public float waitTime = 1f;

    /// <summary>Set from getting in until the lock-out has passed: get-in requests are dropped, get-out ones wait.</summary>
    public bool temp;

    private CarView? _view;
    private VehicleController? _controller;
    private Rigidbody? _body;

    protected override void Awake()
    {
        carCamera = SceneObject.FindObjectOfType<ChaseCamera>()?.SceneObject;
        dashboard = SceneObject.FindObjectOfType<DashboardInput>()?.SceneObject;
        if (getOutPosition is null)
        {
            var point = new SceneObject("Get Out Position", Transform);
            point.Transform.LocalPosition = new Vector3(-3f, 0f, 0f);
            point.Transform.LocalRotation = Quaternion.Identity;
            getOutPosition = point.Transform;
        }

        if (GetOutButton is not null)
        {
            GetOutButton.OnClick.AddListener(RequestGetOut);
        }
        else
        {
            Log.Error("KardoEnterExitCar on " + Name + ": no get-out button");
        }

        _view = GetComponent<CarView>();
        _controller = GetComponent<VehicleController>();
        _body = GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        player = GameManager.instance?.playerFPSTransform?.SceneObject;
        FillFuelBarrelAtFirstGame();
    }

    protected override void OnDestroy() => GetOutButton?.OnClick.RemoveListener(RequestGetOut);

    /// <summary>First-run marks: "&lt;name&gt;Fuel" = 100 and "&lt;name&gt;FillBarrel" = 1, unless the mark exists.</summary>
    public void FillFuelBarrelAtFirstGame()
    {
        string key = SceneObject.Name;
        if (!Prefs.HasKey(key + "FillBarrel"))
        {
            Prefs.SetFloat(key + "Fuel", 100f);
            Prefs.SetInt(key + "FillBarrel", 1);
        }
    }

    /// <summary>The walker asks to get in (the "Act" message); dropped during the lock-out.</summary>
    public void Act(SceneObject fpsplayer)
    {
        player = fpsplayer;
        Log.Info("Act");
        if (temp)
        {
            return;
        }

        GetIn();
        temp = true;
        StartRoutine(EndLockOut());
    }

    public void GetIn()
    {
        string fuel = PlayerData.Fuel.ToString(CultureInfo.InvariantCulture);
        Log.Info(fuel);
        Log.Info(fuel);
        PlayerData.Durability = PlayerData.MaxDurability;
        Log.Info("getIn");
        var gm = GameManager.instance;
        if (_view is null || gm is null)
        {
            Log.Error("GetIn: " + Name + " has no CarView or the scene no game controller");
            return;
        }

        // A station's offer belongs to the vehicle that drove in: it does not follow the player into another one.
        if (gm.playerCar != _view)
        {
            gm.SetFuelInteractionButton(false, string.Empty, null, true, false, 100);
            gm.SetRepairInteractionButton(false, string.Empty, null, true, false);
        }

        gm.ChooseCar(_view.type);
        if (carCamera?.GetComponent<KardoCamManager>() is { } modes)
        {
            modes.cameraChangeCount = KardoCamManager.ModeCount;
            modes.ChangeCamera();
        }

        var chase = carCamera?.GetComponent<ChaseCamera>();
        if (chase is not null)
        {
            // Straight behind the vehicle, as the camera comes from wherever the walker looked.
            chase.playerCar = Transform;
            chase.Snap();
        }

        if (player is not null)
        {
            if (player.GetComponent<WalkingPlayer>() is { } walker)
            {
                walker.Board(Transform);
            }
            else
            {
                player.Transform.SetParent(Transform, false);
                player.Transform.LocalPosition = Vector3.Zero;
                player.Transform.LocalRotation = Quaternion.Identity;
                player.SetActive(false);
            }
        }

        SetCarCamera(true);
        if (GetComponent<VehicleCameraConfig>() is { } config)
        {
            config.Enabled = true;
        }

        if (_controller is not null)
        {
            _controller.canControl = true;
        }

        dashboard?.SetActive(true);
        SceneObject.SendMessage("StartEngine", null, requireReceiver: false);
        if (_body is not null)
        {
            _body.IsKinematic = false;
        }

        canGetOut = false;
        gm.SetStereringType(PlayerData.steeringType);
    }

    public void GetOut()
    {
        StartRoutine(SetRigidbody());
        var gm = GameManager.instance;

        // Every vehicle hears the shared button: the walker always lands at the current vehicle's point.
        var point = gm?.playerTransform?.GetComponent<KardoEnterExitCar>()?.getOutPosition ?? getOutPosition;
        if (player is not null && point is not null)
        {
            if (player.GetComponent<WalkingPlayer>() is { } walker)
            {
                walker.Alight(point.Position, point.EulerAngles.Y);
                walker.cameraFollows = true;
            }
            else
            {
                player.Transform.SetParent(null, true);
                player.Transform.SetPositionAndRotation(point.Position, point.Rotation);
                player.SetActive(true);
            }
        }

        SetCarCamera(false);
        carCamera?.GetComponent<KardoCamManager>()?.Release();
        if (GetComponent<VehicleCameraConfig>() is { } config)
        {
            config.Enabled = false;
        }

        if (_controller is not null)
        {
            _controller.canControl = false;
            _controller.engineRunning = false;
        }

        dashboard?.SetActive(false);

        // On foot there is nothing to drive: the driving HUD comes back with the next vehicle's choice.
        if (gm is not null)
        {
            gm.TurnOffCarsGUI();
            gm.commonCarGUI?.SetActive(false);
        }
    }

    /// <summary>Parks the body 3 s after getting out, unless the player is back at the wheel by then.</summary>
    public IEnumerator SetRigidbody()
    {
        yield return new WaitForSeconds(3f);
        if (_controller is { canControl: false } && _body is not null)
        {
            _body.IsKinematic = true;
        }
    }

    protected override void Update()
    {
        if (canGetOut && !temp)
        {
            GetOut();
            temp = false;
            canGetOut = false;
        }
    }

    private void RequestGetOut() => canGetOut = true;

    private IEnumerator EndLockOut()
    {
        yield return new WaitForSeconds(waitTime);
        temp = false;
    }

    /// <summary>
    /// The scene has one camera: driving, the chase camera moves it; on foot the walker does. So getting out hands
    /// the camera over (chase off) instead of switching it off, and the listener stays with it.
    /// </summary>
    private void SetCarCamera(bool on)
    {
        if (carCamera is null)
        {
            return;
        }

        if (carCamera.GetComponent<ChaseCamera>() is { } chase)
        {
            chase.Enabled = on;
        }

        if (on)
        {
            if (carCamera.GetComponent<Camera>() is { } camera)
            {
                camera.Enabled = true;
            }

            if (carCamera.GetComponent<AudioListener>() is { } listener)
            {
                listener.Enabled = true;
            }
        }
    }
}
