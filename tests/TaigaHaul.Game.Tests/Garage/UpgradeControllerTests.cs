/*
 * Checks buying engine, brake and steering levels, and which vehicle and camera the upgrade screen
 * picks. Build returns a wired but inactive screen; activating it selects plCar and fills the
 * texts, so the game mode, chosen type and gold are set before that. The Upgrade methods then
 * compare PlayerData.Gold with the price of the next level, change the car in the shared player
 * record and save it. Deactivating the screen hands the view back to the main camera.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Garage;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tests.Progress;

namespace TaigaHaul.Game.Tests.Garage;

/// <summary>The upgrade screen's rules on a menu scene record and a screen of plain widgets.</summary>
public sealed class UpgradeControllerTests : ProgressTest
{
    /// <summary>
    /// The caller activates the screen, since activation reads the menu's regime and car type.
    /// Texts and buttons are children of the screen, while cameras and navigation buttons are
    /// separate objects that start active, so finding one inactive later means that the controller
    /// switched it off.
    /// </summary>
    private static (UpgradeController Screen, MenuController Menu) Build(GameRegime regime, CarType chosen = CarType.UAZ)
    {
        var menu = new SceneObject("MenuController").AddComponent<MenuController>();
        menu.gameRegime = regime;
        menu.carType = chosen;
        var screen = new SceneObject("Upgrades");
        screen.SetActive(false);
        var up = screen.AddComponent<UpgradeController>();
        Text MakeText(string name) => new SceneObject(name, screen.Transform).AddComponent<Text>();
        Button MakeButton(string name) => new SceneObject(name, screen.Transform).AddComponent<Button>();
        SceneObject MakeObject(string name) => new(name);
        up.menu = menu;
        up.moneyText = MakeText("Money");
        up.engineText = MakeText("Engine");
        up.breaksText = MakeText("Breaks");
        up.steerText = MakeText("Steer");
        up.engineLevelText = MakeText("EngineLevel");
        up.breaksLevelText = MakeText("BreaksLevel");
        up.steerLevelText = MakeText("SteerLevel");
        up.engineButton = MakeButton("EngineButton");
        up.breaksButton = MakeButton("BreaksButton");
        up.towButton = MakeButton("SteerButton");
        up.missionButton = MakeObject("Mission");
        up.startButton = MakeObject("Start");
        up.garageButton = MakeObject("GarageButton");
        up.garageCamera = MakeObject("GarageCamera");
        up.mainCamera = MakeObject("MainCamera");
        up.uazCamera = MakeObject("UazCamera");
        up.krazCamera = MakeObject("KrazCamera");
        up.harvesterCamera = MakeObject("HarvesterCamera");
        up.towCamera = MakeObject("TowCamera");
        up.loggingCamera = MakeObject("LoggingCamera");
        up.kirovetsCamera = MakeObject("KirovetsCamera");
        up.fuelTruckCamera = MakeObject("FuelTruckCamera");
        up.loggingTractorCamera = MakeObject("LoggingTractorCamera");
        up.mazCamera = MakeObject("MazCamera");
        return (up, menu);
    }

    /// <summary>
    /// Level 1 costs 1000 to leave and level 2 costs 1500. A purchase at 999 must change nothing,
    /// and one at exactly 1000 must succeed and leave 0, so the comparison includes the full price.
    /// </summary>
    [Fact]
    public void BuyingAnEngineLevel_NeedsTheWholePrice_ThenRaisesTheLevelAndTheNextPrice_AndIsSaved()
    {
        var record = LoadScene(PlayerData.MenuSceneName);
        var (up, _) = Build(GameRegime.Free);
        PlayerData.Gold = 999;
        up.SceneObject.SetActive(true);
        var car = up.plCar!;
        // The screen works on the record's own object, not a copy, so upgrades reach the save
        // without being written back.
        Assert.Same(record.GetCurrentCar(), car);
        Assert.Equal("1000", up.engineText!.Content);
        Assert.Equal("LEVEL 1", up.engineLevelText!.Content);

        up.UpgradeEngine();
        Assert.Equal(999, PlayerData.Gold);
        Assert.Equal(1, car.engineUpgrade);
        Assert.True(up.engineButton!.Interactable, "short of gold, the button stays");

        PlayerData.Gold = 1000;
        up.UpgradeEngine();
        Assert.Equal(0, PlayerData.Gold);
        Assert.Equal(2, car.engineUpgrade);
        Assert.Equal("1500", up.engineText.Content);
        Assert.Equal("LEVEL 2", up.engineLevelText.Content);
        Assert.Equal("0", up.moneyText!.Content);
        // Guards against one upgrade line raising another's level.
        Assert.Equal(1, car.brakeUpgrade);

        // Loading the scene again reads the level back from storage, which proves that the
        // purchase was saved and not just held in memory.
        var reloaded = LoadScene(PlayerData.MenuSceneName);
        Assert.Equal(2, reloaded.GetCarOfType(car.type)!.engineUpgrade);
    }

    /// <summary>
    /// Runs the same steps for all three lines. The step from level 10 to 11 costs 7000; at 11 the
    /// text shows 10000, but that is no longer a price that can be paid.
    /// </summary>
    [Theory]
    [InlineData("engine")]
    [InlineData("brakes")]
    [InlineData("steering")]
    public void TheLastLevel_ShowsTheTopPrice_AndItsButtonGoesDark(string line)
    {
        LoadScene(PlayerData.MenuSceneName);
        var (up, _) = Build(GameRegime.Free);
        up.SceneObject.SetActive(true);
        // Picks the purchase method, level, price text and button of one line. The level is a
        // function because it must be read again after each purchase.
        var car = up.plCar!;
        (Action buy, Func<int> level, Text price, Button button) = line switch
        {
            "engine" => ((Action)up.UpgradeEngine, (Func<int>)(() => car.engineUpgrade), up.engineText!, up.engineButton!),
            "brakes" => (up.UpgradeBreaks, () => car.brakeUpgrade, up.breaksText!, up.breaksButton!),
            _ => (up.UpgradeSteering, () => car.steerUpgrade, up.steerText!, up.towButton!),
        };
        car.engineUpgrade = car.brakeUpgrade = car.steerUpgrade = 10;
        // The levels were written straight into the car, so the screen has to recompute its prices
        // before the purchase.
        up.UpdateValues();
        PlayerData.Gold = 7000;
        buy();
        Assert.Equal(11, level());
        Assert.Equal(0, PlayerData.Gold);
        Assert.Equal("10000", price.Content);
        Assert.False(button.Interactable);

        // Far more than the 10000 shown, so a refusal here comes from the level limit and not from
        // a lack of gold.
        PlayerData.Gold = 50000;
        buy();
        Assert.Equal(11, level());
        Assert.Equal(50000, PlayerData.Gold);
    }

    /// <summary>
    /// In free ride the current vehicle is upgraded under the main and garage cameras. In career
    /// the type chosen in the menu counts, even when that vehicle is not bought yet, and its
    /// preview camera replaces both.
    /// </summary>
    [Fact]
    public void InTheMenu_FreeRideUpgradesTheCurrentVehicle_CareerTheChosenType_WithItsPreviewCamera()
    {
        var record = LoadScene(PlayerData.MenuSceneName);
        var (free, _) = Build(GameRegime.Free);
        free.SceneObject.SetActive(true);
        Assert.Same(record.GetCurrentCar(), free.plCar);
        Assert.True(free.mainCamera!.ActiveSelf);
        Assert.True(free.garageCamera!.ActiveSelf);
        Assert.True(free.garageButton!.ActiveSelf);
        Assert.False(free.missionButton!.ActiveSelf);
        Assert.False(free.uazCamera!.ActiveSelf);
        // Closed before the second screen is built, so two active screens do not work on the same
        // record.
        free.SceneObject.SetActive(false);

        var unbought = record.playerCars!.First(c => !c.bought);
        var (career, _) = Build(GameRegime.Missions, unbought.type);
        career.SceneObject.SetActive(true);
        Assert.Same(unbought, career.plCar);
        var preview = career.PreviewCamera(unbought.type)!;
        Assert.True(preview.ActiveSelf);
        // Exactly one of the nine preview cameras may be on; checking just the expected one would
        // miss another left active.
        Assert.Equal(1, new[] { career.towCamera, career.loggingCamera, career.harvesterCamera, career.kirovetsCamera, career.uazCamera, career.krazCamera, career.fuelTruckCamera, career.loggingTractorCamera, career.mazCamera }.Count(c => c!.ActiveSelf));
        Assert.False(career.mainCamera!.ActiveSelf);
        Assert.False(career.garageCamera!.ActiveSelf);
        Assert.True(career.missionButton!.ActiveSelf);
        Assert.True(career.startButton!.ActiveSelf);
        Assert.False(career.garageButton!.ActiveSelf);

        career.SceneObject.SetActive(false);
        Assert.True(career.mainCamera.ActiveSelf, "leaving the screen gives the menu its camera back");
        Assert.False(preview.ActiveSelf);
    }
}
