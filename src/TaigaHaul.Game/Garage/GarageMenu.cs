using System.Globalization;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Ads;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Menu;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Garage;

/// <summary>
/// The vehicle shop of the game scene, on the garage screen (enabled while it is open): one vehicle of the roster at
/// a time on the stand, its price or "GO", three stat lines, browsing, buying with gold, gold for a rewarded
/// advertisement, and driving off in a vehicle bought on this visit, which reloads the level with it.
/// </summary>
public sealed class GarageMenu : Behaviour
{
    public const string GoText = "GO     ";
    public const int RewardGold = RewardedGold.Amount;
    public const int CheatGold = 10000;
    public const float NewTankVolume = 100f;

    public Button? Earn;
    public Text? MoneyText;
    public Text? CostText;
    public Text? EngineText;
    public Text? BreaksText;
    public Text? TiresText;
    public Button? LeftButton;
    public Button? RightButton;
    public Button? BuyButton;
    public SceneObject? cheatButton;
    public Image? CoinSpriteImage;
    public SceneObject? CameraObject;
    public SceneObject?[] CarList = [];
    public float[] SpeedList = [];
    public float[] KList = [];
    public int numberCar;
    public int countCar;
    public PlayerCar? playerCurrentCar;
    public SceneObject? CommonGUI;
    public SceneObject? CommonCarGUI;
    public SceneObject? GarageGUI;
    public SceneObject? LoggingTruckCarGUI;
    public SceneObject? TowCarGUI;
    public SceneObject? TimberTruckCarGUI;
    public SceneObject? CurCamera;
    public SceneObject? GarageCamera;
    public SceneObject? loadingScreen;
    public int curCarOnEnter;
    public bool[] isJustBuy = [];
    public bool isLogginGUIActive;
    public bool isTowGUIActive;
    public bool isTimberGUIActive;

    /// <summary>The shown vehicle's name and a line on what can be done with it (ours, beside the design's texts).</summary>
    public Text? CarNameText;
    public Text? StatusText;

    /// <summary>More HUD groups hidden while the garage is open and put back as they were (the mission card and timer, the crane panels).</summary>
    public SceneObject?[] otherHUD = [];

    /// <summary>What the keyboard and pad focus when the garage opens.</summary>
    public Selectable? focusOnOpen;

    private bool[] _otherHUDActive = [];
    private Engine.Vehicles.VehicleController? _frozenController;
    private bool _controllerHadControl;
    private WalkingPlayer? _frozenWalker;

    /// <summary>Whether the garage screen is up.</summary>
    public bool IsOpen => GarageGUI is { ActiveSelf: true };

    private static PlayerCar[] Roster => PlayerData.instance?.playerCars ?? [];

    /// <summary>Opens the garage (a dealer point calls it): the HUD hidden and remembered, the garage camera on.</summary>
    public void ShowGarage()
    {
        if (IsOpen)
        {
            // A second arrival while open would remember the hidden HUD as the state to go back to.
            Log.Info("Garage already open");
            return;
        }

        isJustBuy = new bool[CarList.Length];
        Log.Info(curCarOnEnter.ToString(CultureInfo.InvariantCulture));
        CommonGUI?.SetActive(false);
        CommonCarGUI?.SetActive(false);
        GarageGUI?.SetActive(true);
        CurCamera?.SetActive(false);
        GarageCamera?.SetActive(true);
        isLogginGUIActive = LoggingTruckCarGUI is { ActiveInHierarchy: true };
        isTowGUIActive = TowCarGUI is { ActiveInHierarchy: true };
        isTimberGUIActive = TimberTruckCarGUI is { ActiveInHierarchy: true };
        LoggingTruckCarGUI?.SetActive(false);
        TowCarGUI?.SetActive(false);
        TimberTruckCarGUI?.SetActive(false);

        _otherHUDActive = new bool[otherHUD.Length];
        for (int i = 0; i < otherHUD.Length; i++)
        {
            _otherHUDActive[i] = otherHUD[i] is { ActiveSelf: true };
            otherHUD[i]?.SetActive(false);
        }

        FreezePlayer();
    }

    /// <summary>Closes the garage: after "GO" (true) the level reloads with the vehicle now current; otherwise the visit's first vehicle is current again.</summary>
    public void HiddenGarage(bool isNewBuy)
    {
        if (isNewBuy)
        {
            var record = PlayerData.instance;
            Time.TimeScale = 1f;
            if (loadingScreen?.GetComponent<LoadingScreen>() is { } loading)
            {
                if (loading.caption is not null && playerCurrentCar is not null)
                {
                    loading.caption.Content = VehicleLooks.Name(playerCurrentCar.type);
                }

                if (record is not null)
                {
                    record.isLoadAfterBuy = true;
                    record.SaveData();
                }

                // The overlay asks for the scene a frame later, once it is on screen.
                loading.Begin(SceneManager.ActiveScene?.Name ?? PlayerData.GameSceneName);
                return;
            }

            loadingScreen?.SetActive(true);
            if (record is not null)
            {
                record.isLoadAfterBuy = true;
                record.SaveData();
            }

            SceneManager.LoadScene(SceneManager.ActiveScene?.BuildIndex ?? 1);
            return;
        }

        SetCurrentCar(curCarOnEnter);
        Log.Info(curCarOnEnter.ToString(CultureInfo.InvariantCulture));
        CommonGUI?.SetActive(true);
        CommonCarGUI?.SetActive(true);
        GarageGUI?.SetActive(false);
        CurCamera?.SetActive(true);
        GarageCamera?.SetActive(false);
        LoggingTruckCarGUI?.SetActive(isLogginGUIActive);
        TowCarGUI?.SetActive(isTowGUIActive);
        TimberTruckCarGUI?.SetActive(isTimberGUIActive);
        for (int i = 0; i < otherHUD.Length && i < _otherHUDActive.Length; i++)
        {
            otherHUD[i]?.SetActive(_otherHUDActive[i]);
        }

        ReleasePlayer();
    }

    /// <summary>The next (true) or previous (false) vehicle.</summary>
    public void ClickButtonArrow(bool direction)
    {
        int next = numberCar + (direction ? 1 : -1);
        if (next < 0 || next >= countCar)
        {
            return;
        }

        numberCar = next;
        ShowSelectCar();
    }

    /// <summary>Buys the shown vehicle, or drives off in it when it was bought on this visit.</summary>
    public void ClickButtonBuy()
    {
        var car = playerCurrentCar;
        var record = PlayerData.instance;
        if (car is null || record is null)
        {
            return;
        }

        if (car.bought)
        {
            // The vehicle left behind keeps its fuel, as getting out of it would keep it.
            if (curCarOnEnter >= 0 && curCarOnEnter < Roster.Length && curCarOnEnter != numberCar)
            {
                Prefs.SetFloat(PlayerData.FuelKey(Roster[curCarOnEnter].type), PlayerData.Fuel);
            }

            PlayerData.Fuel = car.tankVolume;
            PlayerData.MaxFuel = car.MAXTANKVOLUME;
            PlayerData.Durability = car.durability;
            PlayerData.MaxDurability = car.MAXDURABILITY;
            record.SaveData();
            ShowSelectCar();
            HiddenGarage(true);
            return;
        }

        if (PlayerData.Gold < car.price)
        {
            return;
        }

        car.bought = true;
        PlayerData.Gold -= car.price;
        car.tankVolume = NewTankVolume;
        SaveAsOnEntry();
        if (numberCar >= 0 && numberCar < isJustBuy.Length)
        {
            isJustBuy[numberCar] = true;
        }

        ShowSelectCar();
    }

    /// <summary>Asks for a rewarded advertisement; <see cref="GiveReward"/> pays when it was watched to the end.</summary>
    public void EarnButton() => RewardedGold.Request("Garage");

    public void GiveReward()
    {
        RewardedGold.Pay();
        SaveAsOnEntry();
        if (MoneyText is not null)
        {
            MoneyText.Content = PlayerData.Gold.ToString(CultureInfo.InvariantCulture);
        }

        ShowStatus();
    }

    public void ClickButtonCheat()
    {
        PlayerData.Gold += CheatGold;
        if (MoneyText is not null)
        {
            MoneyText.Content = PlayerData.Gold.ToString(CultureInfo.InvariantCulture);
        }

        ShowStatus();
    }

    public void SetCurrentCar(int carNumber)
    {
        var roster = Roster;
        for (int i = 0; i < countCar && i < roster.Length; i++)
        {
            roster[i].current = i == carNumber;
        }

        playerCurrentCar = carNumber >= 0 && carNumber < roster.Length && carNumber < countCar ? roster[carNumber] : null;
    }

    public void SetInitialCarNumber()
    {
        var roster = Roster;
        numberCar = -1;
        for (int i = 0; i < countCar - 1 && i < roster.Length; i++)
        {
            if (roster[i].current)
            {
                numberCar = i;
                break;
            }
        }

        if (numberCar == -1)
        {
            numberCar = 0;
            if (roster.Length > 0)
            {
                roster[0].current = true;
            }
        }
    }

    public void ShowSelectCar()
    {
        if (LeftButton is not null)
        {
            LeftButton.Interactable = numberCar > 0;
        }

        if (RightButton is not null)
        {
            RightButton.Interactable = numberCar < countCar - 1;
        }

        SetCurrentCar(numberCar);
        foreach (var model in CarList)
        {
            model?.SetActive(false);
        }

        if (numberCar >= 0 && numberCar < CarList.Length)
        {
            CarList[numberCar]?.SetActive(true);
        }

        if (MoneyText is not null)
        {
            MoneyText.Content = PlayerData.Gold.ToString(CultureInfo.InvariantCulture);
        }

        var car = playerCurrentCar;
        if (car is null)
        {
            return;
        }

        if (CostText is not null)
        {
            CostText.Content = car.bought ? GoText : car.price.ToString(CultureInfo.InvariantCulture);
        }

        if (CoinSpriteImage is not null)
        {
            CoinSpriteImage.Enabled = !car.bought;
        }

        float s = numberCar < SpeedList.Length ? SpeedList[numberCar] : 0f;
        float k = numberCar < KList.Length ? KList[numberCar] : 0f;
        SetText(EngineText, "SPEED: " + Number(s + (k * car.engineUpgrade * 2f)));
        SetText(BreaksText, "BREAKS: " + Number(k * (car.brakeUpgrade + 1)));
        SetText(TiresText, "TIRES: " + Number(k * (car.steerUpgrade + 1)));
        SetText(CarNameText, VehicleLooks.Name(car.type).ToUpperInvariant());
        ShowStatus();
    }

    /// <summary>A 32-bit float in general format: up to 7 significant digits, no trailing zeros.</summary>
    public static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        var roster = Roster;
        curCarOnEnter = -1;
        for (int i = 0; i < roster.Length; i++)
        {
            if (roster[i].current)
            {
                curCarOnEnter = i;
            }
        }

        cheatButton?.SetActive(BuildInfo.IsDebugBuild);
        CameraObject?.SetActive(true);
        countCar = CarList.Length;
        SetInitialCarNumber();
        SetCurrentCar(numberCar);
        ShowSelectCar();
        OvraAdsManager.IncentivizedComplited += GiveReward;
        if (focusOnOpen is not null && UiSystem.Current is { } ui)
        {
            ui.Focused = focusOnOpen;
        }
    }

    protected override void OnDisable() => OvraAdsManager.IncentivizedComplited -= GiveReward;

    /// <summary>The record saved itself on the way out with the browsed vehicle current: saved again as the visit began.</summary>
    protected override void OnApplicationQuit()
    {
        if (IsOpen && PlayerData.GameRegime == Shared.GameRegime.Free)
        {
            SaveAsOnEntry();
        }
    }

    protected override void Update()
    {
        RewardedGold.UpdateOffer(Earn);

        if (BuyButton is not null && playerCurrentCar is { } car)
        {
            BuyButton.Interactable = !car.bought || (numberCar >= 0 && numberCar < isJustBuy.Length && isJustBuy[numberCar]);
        }
    }

    private static void SetText(Text? text, string content)
    {
        if (text is not null)
        {
            text.Content = content;
        }
    }

    /// <summary>
    /// Saves with the current flag where it was when the visit began: browsing moves the flag, and a save made on the
    /// way (a purchase, a reward, or the game quitting) must not make an unowned vehicle the one the next level starts in.
    /// </summary>
    private void SaveAsOnEntry()
    {
        if (PlayerData.instance is not { } record)
        {
            return;
        }

        SetCurrentCar(curCarOnEnter);
        record.SaveData();
        SetCurrentCar(numberCar);
    }

    private void ShowStatus()
    {
        if (StatusText is null || playerCurrentCar is not { } car)
        {
            return;
        }

        bool justBought = numberCar >= 0 && numberCar < isJustBuy.Length && isJustBuy[numberCar];
        StatusText.Content = justBought ? "BOUGHT · PRESS GO TO DRIVE IT"
            : numberCar == curCarOnEnter ? "YOU ARE DRIVING IT"
            : car.bought ? "OWNED · PARKED ON THE MAP"
            : PlayerData.Gold >= car.price ? "FOR SALE"
            : "NEED " + (car.price - PlayerData.Gold).ToString(CultureInfo.InvariantCulture) + " MORE GOLD";
    }

    /// <summary>While the garage is open the arrows browse, so the vehicle (or the walker) stops taking the controls.</summary>
    private void FreezePlayer()
    {
        var gm = GameManager.instance;
        _frozenController = gm?.playerCar?.Controller;
        if (_frozenController is not null)
        {
            _controllerHadControl = _frozenController.canControl;
            _frozenController.canControl = false;
        }

        _frozenWalker = gm?.playerFPSTransform?.GetComponent<WalkingPlayer>();
        if (_frozenWalker is { IsActiveAndEnabled: true })
        {
            _frozenWalker.Enabled = false;
        }
        else
        {
            _frozenWalker = null;
        }
    }

    private void ReleasePlayer()
    {
        if (_frozenController is not null && Component.IsAlive(_frozenController))
        {
            _frozenController.canControl = _controllerHadControl;
        }

        if (_frozenWalker is not null && Component.IsAlive(_frozenWalker))
        {
            _frozenWalker.Enabled = true;
        }

        _frozenController = null;
        _frozenWalker = null;
    }
}
