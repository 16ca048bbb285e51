using System.Globalization;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Ads;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Garage;

/// <summary>
/// The upgrade screen (enabled while it shows): the next engine, brake and steering level of one vehicle for gold,
/// the three prices and levels, the balance, and 500 gold for a rewarded advertisement. In the menu the vehicle is
/// the current one in free ride and the chosen type in career, with that type's preview camera; in the game scene
/// it is the driven vehicle.
/// </summary>
public sealed class UpgradeController : Behaviour
{
    public const int RewardGold = RewardedGold.Amount;
    public const string LevelPrefix = "LEVEL ";

    public Button? Earn;
    public MenuController? menu;
    public Text? moneyText;
    public Text? engineText;
    public Text? breaksText;
    public Text? steerText;
    public Text? engineLevelText;
    public Text? breaksLevelText;
    public Text? steerLevelText;
    public SceneObject? missionButton;
    public SceneObject? garageButton;
    public SceneObject? garageCamera;
    public Button? engineButton;
    public Button? breaksButton;
    public Button? towButton;
    public SceneObject? startButton;
    public SceneObject? mainCamera;
    public SceneObject? towCamera;
    public SceneObject? loggingCamera;
    public SceneObject? harvesterCamera;
    public SceneObject? kirovetsCamera;
    public SceneObject? uazCamera;
    public SceneObject? krazCamera;
    public SceneObject? fuelTruckCamera;
    public SceneObject? loggingTractorCamera;
    public SceneObject? mazCamera;
    public PlayerCar? plCar;

    /// <summary>The preview models by vehicle type (ours): the one being upgraded is shown, the rest hidden.</summary>
    public SceneObject?[] previewModels = [];

    /// <summary>The vehicle's name over the levels (ours).</summary>
    public Text? vehicleName;

    /// <summary>On the menu scene (and its previews) the screen is given the menu's controller; in the game scene it is not.</summary>
    private bool InMenu => menu is not null || SceneManager.ActiveScene?.Name == PlayerData.MenuSceneName;

    private IEnumerable<SceneObject?> PreviewCameras =>
        [towCamera, loggingCamera, harvesterCamera, kirovetsCamera, uazCamera, krazCamera, fuelTruckCamera, loggingTractorCamera, mazCamera];

    protected override void OnEnable()
    {
        plCar = PickVehicle();
        if (InMenu)
        {
            bool free = menu is null || menu.gameRegime == GameRegime.Free;
            garageCamera?.SetActive(false);
            mainCamera?.SetActive(false);
            foreach (var cam in PreviewCameras)
            {
                cam?.SetActive(false);
            }

            if (free)
            {
                mainCamera?.SetActive(true);
                garageCamera?.SetActive(true);
            }
            else
            {
                PreviewCamera(menu!.carType)?.SetActive(true);
            }

            missionButton?.SetActive(!free);
            startButton?.SetActive(!free);
            garageButton?.SetActive(free);
            garageCamera?.SetActive(free);
        }

        ShowModel();
        UpdateValues();
        OvraAdsManager.IncentivizedComplited += GiveReward;
    }

    /// <summary>Leaving the screen gives the menu its own camera back (the design leaves the preview cameras on).</summary>
    protected override void OnDisable()
    {
        OvraAdsManager.IncentivizedComplited -= GiveReward;
        if (!InMenu)
        {
            return;
        }

        garageCamera?.SetActive(false);
        foreach (var cam in PreviewCameras)
        {
            cam?.SetActive(false);
        }

        mainCamera?.SetActive(true);
    }

    protected override void Update()
    {
        KeepToTheLoadedRecord();
        RewardedGold.UpdateOffer(Earn);
    }

    /// <summary>The menu's free ride: the current vehicle; its career: the chosen type; the game scene: the driven vehicle.</summary>
    private PlayerCar? PickVehicle()
    {
        var record = PlayerData.instance;
        if (InMenu)
        {
            return menu is null || menu.gameRegime == GameRegime.Free ? record?.GetCurrentCar() : record?.GetCarOfType(menu.carType);
        }

        return GameManager.instance?.playerCar is { } driven ? record?.GetCarOfType(driven.type) : null;
    }

    /// <summary>
    /// The menu reloads its record when it starts, after the upgrade shortcut has already opened this screen: a
    /// vehicle picked from the roster before that is no longer the one saved, and a purchase on it would be lost.
    /// </summary>
    private void KeepToTheLoadedRecord()
    {
        if (plCar is not null && PlayerData.instance?.playerCars is { } roster && Array.IndexOf(roster, plCar) < 0)
        {
            plCar = PickVehicle();
            ShowModel();
            UpdateValues();
        }
    }

    /// <summary>The preview camera of a vehicle type.</summary>
    public SceneObject? PreviewCamera(CarType type) => type switch
    {
        CarType.TimberHarvester => harvesterCamera,
        CarType.LoggingTruck => loggingCamera,
        CarType.TowTruck => towCamera,
        CarType.Kirovets => kirovetsCamera,
        CarType.UAZ => uazCamera,
        CarType.KRAZ => krazCamera,
        CarType.FuelTruck => fuelTruckCamera,
        CarType.LoggingTractor => loggingTractorCamera,
        CarType.MAZLoggingTrack => mazCamera,
        _ => null,
    };

    public void UpdateValues()
    {
        SetText(moneyText, PlayerData.Gold.ToString(CultureInfo.InvariantCulture));
        if (plCar is not { } car)
        {
            return;
        }

        SetText(engineText, Price(PlayerData.EngineUpgrade, car.engineUpgrade));
        SetText(breaksText, Price(PlayerData.BreaksUpgrade, car.brakeUpgrade));
        SetText(steerText, Price(PlayerData.SteerUpgrade, car.steerUpgrade));
        SetText(engineLevelText, LevelPrefix + car.engineUpgrade.ToString(CultureInfo.InvariantCulture));
        SetText(breaksLevelText, LevelPrefix + car.brakeUpgrade.ToString(CultureInfo.InvariantCulture));
        SetText(steerLevelText, LevelPrefix + car.steerUpgrade.ToString(CultureInfo.InvariantCulture));
        SetText(vehicleName, Menu.VehicleLooks.Name(car.type));
        SetInteractable(engineButton, car.engineUpgrade != PlayerData.EngineUpgrade.Count);
        SetInteractable(breaksButton, car.brakeUpgrade != PlayerData.BreaksUpgrade.Count);
        SetInteractable(towButton, car.steerUpgrade != PlayerData.SteerUpgrade.Count);
    }

    public void UpgradeEngine()
    {
        KeepToTheLoadedRecord();
        if (plCar is { } car && Buy(PlayerData.EngineUpgrade, car.engineUpgrade))
        {
            car.engineUpgrade++;
            Bought();
        }
    }

    public void UpgradeBreaks()
    {
        KeepToTheLoadedRecord();
        if (plCar is { } car && Buy(PlayerData.BreaksUpgrade, car.brakeUpgrade))
        {
            car.brakeUpgrade++;
            Bought();
        }
    }

    public void UpgradeSteering()
    {
        KeepToTheLoadedRecord();
        if (plCar is { } car && Buy(PlayerData.SteerUpgrade, car.steerUpgrade))
        {
            car.steerUpgrade++;
            Bought();
        }
    }

    /// <summary>Asks for a rewarded advertisement; <see cref="GiveReward"/> pays when it was watched to the end.</summary>
    public void EarnButton() => RewardedGold.Request("Upgrades");

    public void GiveReward()
    {
        RewardedGold.Pay();
        PlayerData.instance?.SaveData();
        SetText(moneyText, PlayerData.Gold.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Takes the price of the next level from the balance, unless the line is complete or the gold short.</summary>
    private static bool Buy(IReadOnlyDictionary<int, int> prices, int level)
    {
        if (level >= prices.Count || !prices.TryGetValue(level, out int price) || PlayerData.Gold < price)
        {
            return false;
        }

        PlayerData.Gold -= price;
        return true;
    }

    private void Bought()
    {
        UpdateValues();
        PlayerData.instance?.SaveData();
    }

    private void ShowModel()
    {
        for (int i = 0; i < previewModels.Length; i++)
        {
            previewModels[i]?.SetActive(plCar is { } car && (int)car.type == i);
        }
    }

    private static string Price(IReadOnlyDictionary<int, int> prices, int level) =>
        prices.TryGetValue(level, out int price) ? price.ToString(CultureInfo.InvariantCulture) : string.Empty;

    private static void SetText(Text? text, string content)
    {
        if (text is not null)
        {
            text.Content = content;
        }
    }

    private static void SetInteractable(Button? button, bool on)
    {
        if (button is not null)
        {
            button.Interactable = on;
        }
    }
}
