using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Progress;

/// <summary>
/// The player's progress. Class-level state (gold, fuel, levels, flags, fog values, price tables) lives for the
/// process; each scene carries one record object holding the roster and the save file's working arrays, and
/// loads the progress when it is created.
/// </summary>
public sealed partial class PlayerData : Behaviour
{
    // The record's class-level fields are the game's own and live for the process, not for an engine host: a
    // scene load or a new host keeps them, and only one game runs per process.
    private static PlayerData? _instance;

    public static int playerLevel;
    public static int missionLevel;

    /// <summary>A level asked for at launch (the command line): the next load plays it instead of the saved one.</summary>
    public static int? requestedLevel;
    public static int highestLevel;
    public static int steeringType;
    public static int tutorialCompleted;
    public static int tutorialCompletedTimber;
    public static int tutorialCompletedTow;
    public static int menuSteeringChoose;
    public static int currentCar;
    public static byte[]? fogOfWar;
    public static float MaxFuel;
    public static float fuel;
    public static float MaxDurability;
    public static float durability;
    public static int gold;

    /// <summary>Price of raising the engine upgrade from the key level by one; eleven levels.</summary>
    public static readonly IReadOnlyDictionary<int, int> EngineUpgrade = BuildUpgradePrices();

    public static readonly IReadOnlyDictionary<int, int> BreaksUpgrade = BuildUpgradePrices();

    public static readonly IReadOnlyDictionary<int, int> SteerUpgrade = BuildUpgradePrices();

    public PlayerCar[]? playerCars;
    public Vector3Serializer[]? carPositions;
    public QuaternionSerializer[]? carRotations;
    public Vector3Serializer[]? carDefaultPositions;
    public QuaternionSerializer[]? carDefaultRotations;
    public bool goToUpgradeMenuFlag;
    public bool isLoadAfterBuy;
    public string savePath = "/playerDatav0_2.dat";

    public static event Action? GoldChanged;

    public static event Action? TutorialComplitedEvent;

    public static event Action? FuelChanged;

    public static event Action? DurabilityChanged;

    /// <summary>The game mode of the level; <see cref="GameRegime.Missions"/> when the process starts.</summary>
    public static GameRegime GameRegime { get; set; } = GameRegime.Missions;

    /// <summary>The record of the loaded scene, or null (with a warning) when the scene has none.</summary>
    public static PlayerData? instance
    {
        get
        {
            if (IsAlive(_instance))
            {
                return _instance;
            }

            _instance = SceneObject.FindObjectOfType<PlayerData>() ?? SceneObject.FindObjectOfType<PlayerData>(includeInactive: true);
            if (_instance is null)
            {
                Log.Warning("There's no PlayerData in the scene");
            }

            return _instance;
        }
    }

    public static int Gold
    {
        get => gold;
        set
        {
            gold = value;
            GoldChanged?.Invoke();
        }
    }

    public static float Fuel
    {
        get => fuel;
        set
        {
            fuel = value;
            FuelChanged?.Invoke();
        }
    }

    public static float Durability
    {
        get => durability;
        set
        {
            durability = value;
            DurabilityChanged?.Invoke();
        }
    }

    /// <summary>The first roster entry of the type, or null.</summary>
    public PlayerCar? GetCarOfType(CarType type)
    {
        foreach (var car in playerCars ?? [])
        {
            if (car.type == type)
            {
                return car;
            }
        }

        return null;
    }

    /// <summary>The first entry marked current; with none marked, entry 4 whatever its type (null only without a roster).</summary>
    public PlayerCar? GetCurrentCar()
    {
        if (playerCars is null)
        {
            return null;
        }

        foreach (var car in playerCars)
        {
            if (car.current)
            {
                return car;
            }
        }

        return playerCars.Length > 4 ? playerCars[4] : null;
    }

    public void TutorialCompleted() => CompleteTutorial(ref tutorialCompleted);

    public void TutorialCompletedTimber() => CompleteTutorial(ref tutorialCompletedTimber);

    public void TutorialCompletedTow() => CompleteTutorial(ref tutorialCompletedTow);

    /// <summary>Stores the steering type (1 wheel, 2 tilt, 3 neither) and its preference; saves in a free-ride game scene.</summary>
    public void SetSteeringType(int type)
    {
        steeringType = type;
        Prefs.SetInt(SteeringTypeKey, type);
        if (ActiveSceneName == GameSceneName && GameRegime == GameRegime.Free)
        {
            SaveData();
        }
    }

    /// <summary>Builds the default roster and takes fuel and durability from the UAZ (entry 4). Does not save.</summary>
    public void Initialize()
    {
        playerCars =
        [
            new PlayerCar(CarType.LoggingTractor, 17000, false, 100f, 100f),
            new PlayerCar(CarType.TowTruck, 26000, false, 100f, 100f),
            new PlayerCar(CarType.MAZLoggingTrack, 25000, false, 100f, 100f),
            new PlayerCar(CarType.Kirovets, 23000, false, 100f, 100f),
            new PlayerCar(CarType.UAZ, 0, true, 100f, 100f) { current = true },
            new PlayerCar(CarType.KRAZ, 2000, false, 100f, 100f),
            new PlayerCar(CarType.LoggingTruck, 5000, true, 100f, 100f),
            new PlayerCar(CarType.FuelTruck, 7000, false, 100f, 100f),
            new PlayerCar(CarType.TimberHarvester, 15000, true, 100f, 100f),
        ];
        Fuel = playerCars[4].tankVolume;
        MaxFuel = Fuel;
        Durability = playerCars[4].durability;
        MaxDurability = Durability;
        var registered = IsAlive(_instance) ? _instance : this;
        registered!.isLoadAfterBuy = false;
    }

    /// <summary>The reset to a new game: 1500 gold (without notification), levels 1, then the default roster. Does not save.</summary>
    public void LoadDefault()
    {
        gold = 1500;
        playerLevel = 1;
        highestLevel = 1;
        tutorialCompleted = 0;
        menuSteeringChoose = 1;
        Initialize();
    }

    /// <summary>Registers this record and loads the progress into it.</summary>
    protected override void Awake()
    {
        if (!IsAlive(_instance))
        {
            _instance = this;
        }

        instance?.LoadData();
    }

    protected override void OnApplicationQuit()
    {
        if (GameRegime == GameRegime.Free)
        {
            SaveData();
        }
    }

    /// <summary>Forgets the class-level state, as a new process would (tests).</summary>
    internal static void ResetClassState()
    {
        _instance = null;
        requestedLevel = null;
        playerLevel = missionLevel = highestLevel = steeringType = 0;
        tutorialCompleted = tutorialCompletedTimber = tutorialCompletedTow = menuSteeringChoose = currentCar = 0;
        fogOfWar = null;
        MaxFuel = fuel = MaxDurability = durability = 0f;
        gold = 0;
        GameRegime = GameRegime.Missions;
        GoldChanged = null;
        TutorialComplitedEvent = null;
        FuelChanged = null;
        DurabilityChanged = null;
        saveFileProblem = null;
        progressNotice = null;
        SaveFailed = null;
        s_goldFromSeal = false;
        s_foldersChecked = false;
        dataFolderProblem = null;
    }

    private static void CompleteTutorial(ref int flag)
    {
        if (flag != 0)
        {
            return;
        }

        flag = 1;
        TutorialComplitedEvent?.Invoke();
    }

    private static Dictionary<int, int> BuildUpgradePrices() => new()
    {
        [1] = 1000,
        [2] = 1500,
        [3] = 2000,
        [4] = 2500,
        [5] = 3000,
        [6] = 3500,
        [7] = 4000,
        [8] = 5000,
        [9] = 6000,
        [10] = 7000,
        [11] = 10000,
    };
}
