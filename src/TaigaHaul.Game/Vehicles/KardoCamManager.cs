using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;

namespace TaigaHaul.Game.Vehicles;

/// <summary>
/// On the chase-camera object: steps the one camera through ten view modes — 0 chase, 1 orbit, 2 cockpit marker,
/// 3 wheel marker, 4 fourth mount, 5 and 6 no change, 7 cabin mount, 8 up mount, 9 wheel mount. A mode the
/// current vehicle cannot offer, or that <see cref="enabledCams"/> switches off, is skipped.
/// </summary>
public sealed class KardoCamManager : Behaviour
{
    public const int ModeCount = 10;
    public const float MountedFieldOfView = 60f;

    public ChaseCamera? carCamera;
    public OrbitCamera? orbitScript;
    public KardoCockpitCamera? cockpitCamera;
    public KardoWheelCamera? wheelCamera;

    /// <summary>Mounts of modes 8, 9, 7 and 4, one entry per vehicle, indexed by <see cref="PlayerData.currentCar"/>.</summary>
    public Transform?[] UpCamTransform = [];

    public Transform?[] WheelCamTransform = [];
    public Transform?[] CabinaCamTransform = [];
    public Transform?[] FourthCamTransform = [];

    public Transform? currentUpCamTransform;
    public Transform? currentWheelCamTransform;
    public Transform? currentCabinaCamTransform;
    public Transform? currentFourthCamTransform;

    public bool useOrbitCamera;

    /// <summary>A trackside camera to stop in mode 0; this game's scenes have none, so the flag stays off.</summary>
    public bool useFixedCamera;

    public float dist = 10f;
    public float height = 5f;

    /// <summary>The current mode, 0 to 9; 9 or more means the next mode is 0.</summary>
    public int cameraChangeCount;

    public Transform? target;

    /// <summary>Entry m allows mode m; empty allows every mode.</summary>
    public bool[] enabledCams = [];

    /// <summary>Near plane in the mounted modes: the dashboard sits a hand's width from the driver's eyes.</summary>
    public float mountedNearClip = 0.12f;

    private float _sceneNearClip = -1f;
    private CockpitInterior? _cockpitShown;

    /// <summary>The mode the game scene opens in (0 unless a developer asks for another view from the command line).</summary>
    public static int StartMode { get; set; }

    /// <summary>True in the modes that put the camera on a mount of the vehicle (2, 3, 4, 7, 8, 9).</summary>
    public static bool IsMounted(int mode) => mode is 2 or 3 or 4 or 7 or 8 or 9;

    protected override void Start()
    {
        int car = PlayerData.currentCar;
        currentUpCamTransform = Entry(UpCamTransform, car);
        currentWheelCamTransform = Entry(WheelCamTransform, car);
        currentCabinaCamTransform = Entry(CabinaCamTransform, car);
        currentFourthCamTransform = Entry(FourthCamTransform, car);
        cameraChangeCount = 0;
        carCamera = GetComponent<ChaseCamera>();
        target = carCamera?.playerCar;
        orbitScript = GetComponent<OrbitCamera>() ?? AddOrbit();
        for (int i = 0; i < ModeCount && cameraChangeCount != StartMode; i++)
        {
            ChangeCamera();
        }
    }

    /// <summary>The first enabled and available mode counted from 0.</summary>
    public void DefaultCamera()
    {
        cameraChangeCount = ModeCount;
        ChangeCamera();
    }

    /// <summary>Advances to the next enabled mode the followed vehicle can offer.</summary>
    public void ChangeCamera()
    {
        var camera = GetComponent<Camera>();
        int start = cameraChangeCount;

        // Every mode tried once is a full lap: with nothing enabled and available the camera stays where it is.
        for (int tried = 0; tried <= ModeCount; tried++)
        {
            target = carCamera?.playerCar;
            if (target is null || !Component.IsAlive(target))
            {
                return;
            }

            int m = Next(cameraChangeCount);
            if (enabledCams.Length > 0)
            {
                int steps = 0;
                while (!Allowed(m) && steps++ < ModeCount)
                {
                    m = Next(m);
                }

                if (!Allowed(m))
                {
                    break;
                }
            }

            cameraChangeCount = m;
            if (target.GetComponent<VehicleCameraConfig>() is { } config && carCamera is not null)
            {
                dist = config.distance;
                height = config.height;
                carCamera.distance = dist;
                carCamera.height = height;
            }

            if (useOrbitCamera && orbitScript is not null)
            {
                orbitScript.target = target;
                orbitScript.distance = dist;
            }

            cockpitCamera = target.SceneObject.GetComponentInChildren<KardoCockpitCamera>();
            wheelCamera = target.SceneObject.GetComponentInChildren<KardoWheelCamera>();
            if (Apply(m, camera))
            {
                if (m is not (5 or 6))
                {
                    ShowCockpit(m == 2 ? target.SceneObject.GetComponentInChildren<CockpitInterior>() : null);
                }

                return;
            }
        }

        cameraChangeCount = start is >= 0 and < ModeCount ? start : 0;
        Log.Warning("KardoCamManager: no camera mode is enabled and available; the camera stays as it is");
    }

    /// <summary>The player vehicle has been left: the walker takes the camera, so it leaves any mount.</summary>
    public void Release()
    {
        SetScripted(false, false);
        Transform.SetParent(null, true);
        RestoreNearClip(GetComponent<Camera>());
        ShowCockpit(null);
    }

    protected override void LateUpdate()
    {
        // A vehicle chosen without getting in (the garage, a restart) takes the camera off the old one's mount; the
        // game controller points only an enabled chase camera at it.
        var player = GameManager.instance?.playerTransform;
        if (IsMounted(cameraChangeCount) && player is not null && Transform.Parent is { } parent && !parent.IsChildOf(player))
        {
            if (carCamera is not null)
            {
                carCamera.playerCar = player;
            }

            DefaultCamera();
        }
    }

    /// <summary>Only the cab the camera sits in is drawn from inside.</summary>
    private void ShowCockpit(CockpitInterior? cockpit)
    {
        if (_cockpitShown is not null && _cockpitShown != cockpit && Component.IsAlive(_cockpitShown))
        {
            _cockpitShown.Show(false);
        }

        cockpit?.Show(true);
        _cockpitShown = cockpit;
    }

    private static int Next(int m) => m + 1 >= ModeCount ? 0 : m + 1;

    private bool Allowed(int m) => m < enabledCams.Length && enabledCams[m];

    /// <summary>Acts on mode <paramref name="m"/>; false when the vehicle cannot offer it.</summary>
    private bool Apply(int m, Camera? camera)
    {
        switch (m)
        {
            case 0:
                SetScripted(chase: true, orbit: false);
                Transform.SetParent(null, true);
                RestoreNearClip(camera);
                carCamera?.Snap();
                return true;
            case 1:
                if (!useOrbitCamera)
                {
                    return false;
                }

                SetScripted(chase: false, orbit: true);
                Transform.SetParent(null, true);
                RestoreNearClip(camera);
                return true;
            case 2:
                return cockpitCamera is not null && Mount(cockpitCamera.Transform, camera);
            case 3:
                return wheelCamera is not null && Mount(wheelCamera.Transform, camera);
            case 4:
                return currentFourthCamTransform is not null && Mount(InPlayerVehicle(FourthCamTransform), camera);
            case 5:
            case 6:
                return true;
            case 7:
                return Mount(InPlayerVehicle(CabinaCamTransform), camera);
            case 8:
                return currentUpCamTransform is not null && Mount(InPlayerVehicle(UpCamTransform), camera);
            default:
                return currentWheelCamTransform is not null && Mount(InPlayerVehicle(WheelCamTransform), camera);
        }
    }

    /// <summary>Scripted cameras off, onto the mount (or, with none found, the previous parent), local reset, 60°.</summary>
    private bool Mount(Transform? mount, Camera? camera)
    {
        SetScripted(false, false);
        if (mount is not null)
        {
            Transform.SetParent(mount, true);
        }

        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        if (camera is not null)
        {
            camera.FieldOfView = MountedFieldOfView;
            if (_sceneNearClip < 0f)
            {
                _sceneNearClip = camera.NearClipPlane;
            }

            camera.NearClipPlane = mountedNearClip;
        }

        return true;
    }

    private void RestoreNearClip(Camera? camera)
    {
        if (camera is not null && _sceneNearClip >= 0f)
        {
            camera.NearClipPlane = _sceneNearClip;
            _sceneNearClip = -1f;
        }
    }

    /// <summary>
    /// The first active entry inside the player vehicle. The entries are taken by <see cref="PlayerData.currentCar"/>,
    /// which the save keeps at 0; this lookup is what gives every vehicle its own mount.
    /// </summary>
    private static Transform? InPlayerVehicle(Transform?[] mounts)
    {
        var player = GameManager.instance?.playerTransform;
        if (player is null)
        {
            return null;
        }

        foreach (var t in mounts)
        {
            if (t is not null && Component.IsAlive(t) && t.SceneObject.ActiveInHierarchy && t.IsChildOf(player))
            {
                return t;
            }
        }

        return null;
    }

    private void SetScripted(bool chase, bool orbit)
    {
        if (carCamera is not null)
        {
            carCamera.Enabled = chase;
        }

        if (orbitScript is not null)
        {
            orbitScript.Enabled = orbit;
        }
    }

    private OrbitCamera AddOrbit()
    {
        var orbit = SceneObject.AddComponent<OrbitCamera>();
        orbit.Enabled = false;
        return orbit;
    }

    private static Transform? Entry(Transform?[] mounts, int index) =>
        index >= 0 && index < mounts.Length && mounts[index] is { } t && Component.IsAlive(t) ? t : null;
}
