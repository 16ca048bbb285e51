using System.Collections;
using System.Globalization;
using System.Numerics;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Ads;
using TaigaHaul.Game.AI;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.Towing;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Control;

/// <summary>
/// The game controller of the game scene: chooses, places and wakes the player's vehicle and parks the others,
/// switches the per-vehicle HUD groups, and (in its other files) runs fuel, durability, rescue, level end and pop-ups.
/// </summary>
public sealed partial class GameManager : Behaviour, ISavedCarViews
{
    // The game's singleton: class-level, so it lives for the process (one game per process), not per host.
    public static GameManager? instance;

    public MonoPull? pull;

    /// <summary>The pedestrian bots, initialised once the player's vehicle is chosen.</summary>
    public BotController? bots;
    public WinScreen? winMenu;
    public WinScreen? taskCompletionMenu;
    public TaskController? taskController;
    public FreeRideTaskController? freeRideTaskController;
    public Text? moneyText;
    public SceneObject? lose_screen;

    /// <summary>Shown instead of a next level after the last career level; its buttons go to free ride or the menu.</summary>
    public SceneObject? careerCompleteScreen;
    public SceneObject? lostLogMessage;

    /// <summary>The lose screen's line saying why the level was lost; filled by <see cref="GameOver"/>.</summary>
    public Text? loseReasonText;

    /// <summary>Why the coming <see cref="GameOver"/> happens, set by its caller (the countdown); water is told by <see cref="isLoseInWater"/>.</summary>
    public string? loseReason;
    public TextManager? textManager;
    public TextManager? textManagerCareerRegime;
    public SceneObject? tutorialCommon;
    public SceneObject? tutorialHarvester;
    public SceneObject? tutorialTow;
    public SceneObject? commonGUI;
    public SceneObject? commonCarGUI;
    public SceneObject? timberTruckCraneGUI;
    public SceneObject? timberTruckCarGUI;
    public SceneObject? towGUI;
    public SceneObject? towCarGUI;
    public SceneObject? loggingTruckGUI;
    public SceneObject? loggingTruckCarGUI;
    public Button? loggingTruckSwitchButton;
    public SceneObject? interactionButtonGO;
    public SceneObject? interactionSubTextGO;
    public Button? interactionButton;
    public Text? interactionButtonText;
    public Text? interactionCostText;
    public SceneObject? interactionRepairButtonGO;
    public SceneObject? interactionRepairSubTextGO;
    public Button? interactionRepairButton;
    public Text? interactionRepairButtonText;
    public FogOfWar? fogOfWar;
    public Slider? fuelSlider;
    public Slider? breakingSlider;
    public Transform? playerTransform;
    public Transform? playerFPSTransform;
    public PopupInfo? popupInfo;
    public bool inDirt;
    public Image? DirtImage;
    public AudioSource? MudAudioSource;
    public AudioSource? SplashAudioSource;
    public AudioSource? treeBreak;
    public CarView[] cars = [];
    public CarView? playerCar;
    public SceneObject?[] resPoints = [];
    public SceneObject? playerMark;
    public SceneObject? lightOff;
    public SceneObject? lightNear;
    public SceneObject? lightFar;
    public SceneObject? lowOnButton;
    public SceneObject? lowOffButton;
    public bool lowGear;
    public SceneObject? diffLockOnButton;
    public SceneObject? diffLockOffButton;
    public WinchLogic? winch;
    public bool rain;
    public bool diffLock;
    public VehicleController? playerKardo;
    public PlayerCar? currentPlayerCarInfo;
    public bool isLoseInWater;

    /// <summary>Offered to free-ride tasks; no operation of the controller raises it.</summary>
    public event Action? YouLose;

    /// <summary>Raised once the player's vehicle has been woken: at the level's start and on getting into another one.</summary>
    public event Action? PlayerCarChanged;

    /// <summary>The text that shows the gold; kept apart from the field so the gold handler can outlive this object.</summary>
    private static Text? s_goldText;

    int ISavedCarViews.CarCount => cars.Length;

    SceneObject? ISavedCarViews.GetCarView(int index) =>
        index >= 0 && index < cars.Length && Component.IsAlive(cars[index]) ? cars[index].view : null;

    /// <summary>Creation: registers itself, sets up the pool and the missions, then chooses the vehicle.</summary>
    protected override void Awake()
    {
        instance = this;
        ProgressHooks.GameManager = this;
        if (pull is not null)
        {
            pull.Init();
        }
        else
        {
            Log.Warning("GameManager: no object pool in the scene");
        }

        if (taskController is not null)
        {
            taskController.Init();
            if (taskController.tasks.Length > 0 && ReferenceEquals(taskController.currentTask, taskController.tasks[0]))
            {
                PlayerData.GameRegime = GameRegime.Free;
            }
        }
        else
        {
            Log.Warning("GameManager: no mission controller in the scene");
        }

        if (freeRideTaskController is not null)
        {
            freeRideTaskController.Init();
        }
        else
        {
            Log.Warning("GameManager: no free-ride task controller in the scene");
        }

        ChooseCar();
        if (bots is not null)
        {
            bots.Initialize();
        }
        else
        {
            Log.Info("GameManager: no pedestrian bots in the scene");
        }
    }

    /// <summary>Start: progress, advert, level-end handlers, gold display, tutorials, routines, fuel, save and fog.</summary>
    protected override void Start()
    {
        Log.Info("missionLevel " + PlayerData.missionLevel);
        var record = PlayerData.instance;
        record?.LoadData();
        if (GoToSaveChoice())
        {
            return;
        }

        isLoseInWater = false;

        if (OvraAdsManager.Instance is { } ads)
        {
            ads.ShowInterstitial();
        }
        else
        {
            Log.Info("GameManager: no ad manager, no interstitial");
        }

        if (taskController is not null && PlayerData.GameRegime == GameRegime.Missions)
        {
            taskController.MissionCompleted += ShowWinMenu;
        }
        else if (taskController is not null && freeRideTaskController is not null && PlayerData.GameRegime == GameRegime.Free)
        {
            freeRideTaskController.TaskCompleted += ShowTaskCompletionMenu;
        }

        s_goldText = moneyText;
        if (moneyText is not null)
        {
            moneyText.Content = PlayerData.Gold.ToString(CultureInfo.InvariantCulture);
        }

        // Never removed: it must stay harmless once the text is gone with the scene. One static handler serves
        // every level, so a reload does not stack another copy.
        PlayerData.GoldChanged -= WriteGold;
        PlayerData.GoldChanged += WriteGold;

        if (playerCar is not null)
        {
            CheckTutorialComplition(playerCar.type);
        }

        StartRoutine(MovePlayerMark());
        StartRoutine(StartGame());

        interactionButton = interactionButtonGO?.GetComponent<Button>();
        interactionButtonText = FirstChildText(interactionButtonGO);
        interactionRepairButton = interactionRepairButtonGO?.GetComponent<Button>();
        interactionRepairButtonText = FirstChildText(interactionRepairButtonGO);

        currentPlayerCarInfo = record?.GetCurrentCar();
        if (PlayerData.GameRegime == GameRegime.Missions && taskController?.currentTask.carType is { Length: > 0 } types)
        {
            currentPlayerCarInfo = record?.GetCarOfType(types[0]);
        }

        SetUpFuelAndDurability();
        ParkUnusedWrecks();
        playerKardo = playerTransform?.GetComponent<VehicleController>();
        if (PlayerData.GameRegime == GameRegime.Free)
        {
            record?.SaveData();
        }

        // After the start save, so an unusable folder is told in full words rather than as one failed save.
        ListenForSaveNotices();
        if (fogOfWar is not null && Component.IsAlive(fogOfWar))
        {
            fogOfWar.Init();
        }
        else
        {
            Log.Info("GameManager: no fog of war in the scene");
        }
    }

    protected override void OnDisable() => UnsubscribeFuelAndDurability();

    protected override void OnDestroy()
    {
        PlayerData.SaveFailed -= OnSaveFailed;
        if (instance == this)
        {
            instance = null;
        }

        if (taskController is not null)
        {
            taskController.MissionCompleted -= ShowWinMenu;
        }

        if (freeRideTaskController is not null)
        {
            freeRideTaskController.TaskCompleted -= ShowTaskCompletionMenu;
        }
    }

    /// <summary>The vehicle choice when the controller is created.</summary>
    public void ChooseCar()
    {
        TurnOffCarsGUI();
        var record = PlayerData.instance;
        record?.LoadData();
        if (record is null)
        {
            Log.Error("ChooseCar: no progress record");
            return;
        }

        if (GoToSaveChoice())
        {
            return;
        }

        if (PlayerData.GameRegime == GameRegime.Free)
        {
            record.LoadData();
            if (playerCar is not null)
            {
                Engine.Storage.Prefs.SetFloat(PlayerData.FuelKey(playerCar.type), PlayerData.Fuel);
            }

            var current = record.GetCurrentCar();
            playerCar = current is null ? null : FindCar(current.type);
            Log.Info("FreeRide");
            FirstFillFuelAll();
            foreach (var car in cars)
            {
                HideIfNotOwned(record, car);
                if (car.Controller is { } controller)
                {
                    controller.Enabled = false;
                }

                SetParticleObjects(car, false);
                DisableAllComponent(car);
            }

            if (playerCar is null)
            {
                Log.Error("ChooseCar: no vehicle of the current type in the scene");
                return;
            }

            PlayerData.Fuel = Engine.Storage.Prefs.GetFloat(PlayerData.FuelKey(playerCar.type), 0f);
            EnableAllComponent(playerCar);
        }
        else
        {
            Log.Info("Missions");
            foreach (var car in cars)
            {
                HideIfNotOwned(record, car);
                DisableAllComponent(car);
            }

            var types = taskController?.currentTask.carType ?? [];
            playerCar = types.Length > 0 ? FindCar(types[0]) : null;
            if (playerCar is null)
            {
                Log.Error("ChooseCar: the mission names no vehicle the scene has");
                return;
            }

            EnableAllComponent(playerCar);
        }

        WakePlayerCar();
    }

    /// <summary>Makes the parked vehicle of the type the player's vehicle (getting into a vehicle).</summary>
    public void ChooseCar(CarType type)
    {
        var record = PlayerData.instance;
        foreach (var entry in record?.playerCars ?? [])
        {
            entry.current = entry.type == type;
        }

        TurnOffCarsGUI();
        foreach (var car in cars)
        {
            if (record is not null)
            {
                HideIfNotOwned(record, car);
            }

            DisableAllComponent(car);
        }

        if (playerCar is not null)
        {
            Engine.Storage.Prefs.SetFloat(PlayerData.FuelKey(playerCar.type), PlayerData.Fuel);
        }

        playerCar = FindCar(type);
        if (playerCar is null)
        {
            Log.Error("ChooseCar: no vehicle of type " + type + " in the scene");
            return;
        }

        EnableAllComponent(playerCar);
        PlayerData.Fuel = Engine.Storage.Prefs.GetFloat(PlayerData.FuelKey(type), 0f);
        WakePlayerCar();
    }

    public void TurnOffCarsGUI()
    {
        timberTruckCraneGUI?.SetActive(false);
        timberTruckCarGUI?.SetActive(false);
        towGUI?.SetActive(false);
        towCarGUI?.SetActive(false);
        loggingTruckCarGUI?.SetActive(false);
        loggingTruckGUI?.SetActive(false);
    }

    public void SetActiveIndividualGUI()
    {
        switch (playerCar?.type)
        {
            case CarType.TimberHarvester:
                timberTruckCarGUI?.SetActive(true);
                break;
            case CarType.LoggingTruck or CarType.LoggingTractor:
                loggingTruckCarGUI?.SetActive(true);
                break;
            case CarType.TowTruck:
                towCarGUI?.SetActive(true);
                break;
        }
    }

    /// <summary>Parks a vehicle: every script component on its view off except the enter/exit one, and its body kinematic.</summary>
    public void DisableAllComponent(CarView carView)
    {
        if (carView.view is not null)
        {
            foreach (var b in carView.view.GetComponents<Behaviour>())
            {
                if (ScriptComponents.IsScript(b) && b.GetType() != typeof(Vehicles.KardoEnterExitCar))
                {
                    b.Enabled = false;
                }
            }
        }

        if (carView.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
        }
    }

    /// <summary>Wakes a vehicle: every script component on its view on, and its body dynamic.</summary>
    public void EnableAllComponent(CarView carView)
    {
        if (carView.view is not null)
        {
            foreach (var b in carView.view.GetComponents<Behaviour>())
            {
                if (ScriptComponents.IsScript(b))
                {
                    b.Enabled = true;
                }
            }
        }

        var body = carView.GetComponent<Rigidbody>();
        if (body is null)
        {
            Log.Error("EnableAllComponent: " + carView.Name + " has no rigid body");
            return;
        }

        body.IsKinematic = false;
    }

    public void CheckTutorialComplition(CarType type)
    {
        if (type is CarType.UAZ or CarType.KRAZ && PlayerData.tutorialCompleted == 0)
        {
            tutorialCommon?.SetActive(true);
        }
        else if (type == CarType.TimberHarvester && PlayerData.tutorialCompletedTimber == 0)
        {
            tutorialHarvester?.SetActive(true);
        }
        else if (type == CarType.TowTruck && PlayerData.tutorialCompletedTow == 0)
        {
            tutorialTow?.SetActive(true);
        }
    }

    public void TutorialCompleted() => FinishTutorial(r => r.TutorialCompleted());

    public void TutorialCompletedTimber() => FinishTutorial(r => r.TutorialCompletedTimber());

    public void TutorialCompletedTow() => FinishTutorial(r => r.TutorialCompletedTow());

    /// <summary>Sets the steering type and applies it to the player's vehicle controller.</summary>
    public void SetStereringType(int i)
    {
        PlayerData.steeringType = i;
        var controller = playerCar?.Controller;
        if (controller is null)
        {
            return;
        }

        switch (i)
        {
            case 1:
                controller.steeringWheelControl = true;
                controller.useAccelerometerForSteer = false;
                break;
            case 2:
                controller.steeringWheelControl = false;
                controller.useAccelerometerForSteer = true;
                break;
            case 3:
                controller.steeringWheelControl = false;
                controller.useAccelerometerForSteer = false;
                break;
        }
    }

    /// <summary>Raises <see cref="YouLose"/> for scene bindings that want it.</summary>
    public void RaiseYouLose() => YouLose?.Invoke();

    private static void WriteGold()
    {
        if (Component.IsAlive(s_goldText))
        {
            s_goldText!.Content = PlayerData.Gold.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static Text? FirstChildText(SceneObject? group) =>
        group is { Transform.ChildCount: > 0 } ? group.Transform.GetChild(0).SceneObject.GetComponent<Text>() : null;

    private static void HideIfNotOwned(PlayerData record, CarView car)
    {
        if (record.GetCarOfType(car.type) is not { bought: true })
        {
            car.view?.SetActive(false);
        }
    }

    private static void SetParticleObjects(CarView car, bool on)
    {
        if (car.view is null)
        {
            return;
        }

        foreach (var p in car.view.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            p.SceneObject.SetActive(on);
        }
    }

    private CarView? FindCar(CarType type)
    {
        foreach (var car in cars)
        {
            if (car.type == type)
            {
                return car;
            }
        }

        return null;
    }

    private void FinishTutorial(Action<PlayerData> complete)
    {
        var record = PlayerData.instance;
        if (record is null)
        {
            return;
        }

        complete(record);
        if (PlayerData.GameRegime == GameRegime.Free)
        {
            record.SaveData();
        }
    }

    /// <summary>Step 4 of the vehicle choice: show and wake the chosen vehicle, follow it, and switch its HUD on.</summary>
    private void WakePlayerCar()
    {
        var car = playerCar!;
        car.view?.SetActive(true);
        if (car.Controller is { } controller)
        {
            // The player sits in the woken vehicle: parked ones are built out of control with the engine off.
            controller.canControl = true;
            controller.Enabled = true;
            car.SceneObject.SendMessage("StartEngine", null, requireReceiver: false);
        }

        SetParticleObjects(car, true);
        inDirt = false;
        playerTransform = car.Transform;
        if (SceneObject.FindObjectOfType<ChaseCamera>() is { } chase)
        {
            chase.playerCar = playerTransform;
        }

        playerHeadLights = car.view?.GetComponentInChildren<Vehicles.HeadLights>(includeInactive: true);
        if (playerHeadLights is null)
        {
            Log.Warning("There's no headlights on player's car");
        }

        commonGUI?.SetActive(true);
        commonCarGUI?.SetActive(true);
        SetActiveIndividualGUI();
        SetStereringType(PlayerData.steeringType);
        if (PlayerData.GameRegime == GameRegime.Missions && taskController?.currentTask.startPosition is { } start && SceneObject.IsAlive(start))
        {
            playerTransform.SetPositionAndRotation(start.Transform.Position, start.Transform.Rotation);
        }

        PlayerCarChanged?.Invoke();
    }

    private IEnumerator StartGame()
    {
        yield return new WaitForSeconds(1f);

        // A level lost, won or paused in the frame this wait ends (a long frame runs several physics steps
        // first) stays stopped.
        if (Time.TimeScale != 0f)
        {
            Time.TimeScale = 1f;
        }
    }

    private IEnumerator MovePlayerMark()
    {
        var wait = new WaitForSeconds(1f);
        while (true)
        {
            if (playerMark is not null && playerTransform is not null && Component.IsAlive(playerTransform))
            {
                playerMark.Transform.SetPositionAndRotation(playerTransform.Position + new Vector3(0f, 50f, 0f), playerTransform.Rotation);
            }

            yield return wait;
        }
    }
}
