/*
 * Exercises browsing, buying and closing in the garage against a loaded player record. Build wires
 * a menu to bare widgets, ShowGarage opens a visit, ClickButtonArrow moves through the roster,
 * ClickButtonBuy spends gold, and HiddenGarage ends the visit. Browsing moves the record's current
 * flag, so the menu has to remember the vehicle the visit began with and put it back on closing.
 * Button states are refreshed by frames, so tests run one before reading them.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Garage;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tests.Progress;

namespace TaigaHaul.Game.Tests.Garage;

/// <summary>The garage's rules on a small fixture: a game scene record with the default roster and a garage screen of plain widgets.</summary>
public sealed class GarageMenuTests : ProgressTest
{
    /// <summary>
    /// The screen stays inactive while its fields are filled, so the menu does not run half wired.
    /// CarList, SpeedList and KList are parallel to the record's playerCars: nine entries, with the
    /// same index meaning the same vehicle.
    /// </summary>
    private GarageMenu Build(PlayerData record)
    {
        _ = record;
        var screen = new SceneObject("GarageScreen");
        screen.SetActive(false);
        var menu = screen.AddComponent<GarageMenu>();
        Text MakeText(string name) => new SceneObject(name, screen.Transform).AddComponent<Text>();
        Button MakeButton(string name) => new SceneObject(name, screen.Transform).AddComponent<Button>();
        menu.MoneyText = MakeText("Money");
        menu.CostText = MakeText("Cost");
        menu.EngineText = MakeText("Engine");
        menu.BreaksText = MakeText("Breaks");
        menu.TiresText = MakeText("Tires");
        menu.LeftButton = MakeButton("Left");
        menu.RightButton = MakeButton("Right");
        menu.BuyButton = MakeButton("Buy");
        menu.Earn = MakeButton("Earn");
        menu.CoinSpriteImage = new SceneObject("Coin", screen.Transform).AddComponent<Image>();
        menu.CarList = [.. Enumerable.Range(0, 9).Select(i => new SceneObject("Model" + i))];
        menu.SpeedList = [.. Enumerable.Repeat(40f, 9)];
        menu.KList = [.. Enumerable.Repeat(2.5f, 9)];
        menu.GarageGUI = screen;
        menu.CommonGUI = new SceneObject("commonGUI");
        menu.TowCarGUI = new SceneObject("towCarGUI");
        menu.LoggingTruckCarGUI = new SceneObject("loggingTruckCarGUI");
        // The one panel hidden beforehand; it lets a test tell restoring each panel's earlier
        // state from simply showing them all.
        menu.LoggingTruckCarGUI.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Gives -1 when no car is current, so comparing with an index also catches a lost flag.
    /// </summary>
    private static int CurrentIndex(PlayerData record) => Array.FindIndex(record.playerCars!, c => c.current);

    /// <summary>
    /// The last entry, index 8, is not shown on opening; the visit starts at entry 0 and moves the
    /// flag there. Closing must undo both that move and the arrow's, giving 8 again.
    /// </summary>
    [Fact]
    public void OpeningWithTheLastEntryCurrent_ShowsAndMarksEntry0_ClosingMakesTheLastCurrentAgain()
    {
        var record = LoadScene(PlayerData.GameSceneName);
        foreach (var car in record.playerCars!)
        {
            car.current = car.type == CarType.TimberHarvester;
        }

        var menu = Build(record);
        menu.ShowGarage();
        Assert.Equal(0, menu.numberCar);
        Assert.Equal(0, CurrentIndex(record));
        Assert.True(menu.CarList[0]!.ActiveSelf);
        Assert.False(menu.CarList[8]!.ActiveSelf);
        Assert.False(menu.LeftButton!.Interactable);
        Assert.False(menu.CommonGUI!.ActiveSelf);
        Assert.False(menu.TowCarGUI!.ActiveSelf);

        menu.ClickButtonArrow(true);
        Assert.Equal(1, CurrentIndex(record));
        menu.HiddenGarage(false);
        Assert.Equal(8, CurrentIndex(record));
        Assert.True(menu.CommonGUI.ActiveSelf);
        Assert.True(menu.TowCarGUI.ActiveSelf, "a panel shown before comes back");
        Assert.False(menu.LoggingTruckCarGUI!.ActiveSelf, "a panel hidden before stays hidden");
        Assert.False(menu.GarageGUI!.ActiveSelf);
    }

    /// <summary>
    /// The default current vehicle is entry 4 and its right neighbour costs 2000, so 2500 gold
    /// leaves 500. Buying and being current are separate: the purchase outlives the visit, the
    /// browsed position does not.
    /// </summary>
    [Fact]
    public void BuyingThenClosing_KeepsItBought_AndThePreviousVehicleCurrent_InTheRecordAndTheFile()
    {
        var record = LoadScene(PlayerData.GameSceneName);
        PlayerData.Gold = 2500;
        var menu = Build(record);
        menu.ShowGarage();
        Assert.Equal(4, menu.numberCar);
        menu.ClickButtonArrow(true);
        Assert.Equal("2000", menu.CostText!.Content);
        Assert.True(menu.CoinSpriteImage!.Enabled);
        menu.ClickButtonBuy();
        Assert.True(record.playerCars![5].bought);
        Assert.Equal(500, PlayerData.Gold);
        Assert.Equal(100f, record.playerCars[5].tankVolume);
        Assert.Equal(GarageMenu.GoText, menu.CostText.Content);
        Assert.False(menu.CoinSpriteImage.Enabled);
        // The buy button's state is worked out during a frame, not inside ClickButtonBuy.
        RunFrames(1);
        Assert.True(menu.BuyButton!.Interactable, "a vehicle bought on this visit can be driven off");

        // The purchase was saved with the vehicle the visit began with as current, never the browsed one.
        Assert.True(GameDataSerializer.TryDeserialize(File.ReadAllBytes(SavePath), out var saved, out string error), error);
        Assert.True(saved!.cars[5].bought);
        Assert.Equal(CarType.UAZ, saved.cars.Single(c => c.current).type);
        Assert.Equal(500, Engine.Storage.Prefs.GetInt(PlayerData.GoldKey));

        menu.HiddenGarage(false);
        Assert.True(record.playerCars[5].bought);
        Assert.Equal(CarType.UAZ, record.GetCurrentCar()!.type);
        // A second visit forgets what was bought on the first, so the same owned vehicle now has
        // its button disabled.
        menu.ShowGarage();
        menu.ClickButtonArrow(true);
        RunFrames(1);
        Assert.False(menu.BuyButton.Interactable, "bought on an earlier visit: no driving off from here");
    }

    [Fact]
    public void TooLittleGold_DoesNothing()
    {
        var record = LoadScene(PlayerData.GameSceneName);
        // One short of the price of 2000, the closest amount that must still be refused.
        PlayerData.Gold = 1999;
        var menu = Build(record);
        menu.ShowGarage();
        menu.ClickButtonArrow(true);
        menu.ClickButtonBuy();
        Assert.False(record.playerCars![5].bought);
        Assert.Equal(1999, PlayerData.Gold);
        Assert.Equal("2000", menu.CostText!.Content);
    }

    /// <summary>
    /// The rows fit speed = s + 2 * k * engine level, and k * (level + 1) for brakes and tires. In
    /// the first, 40 + 2 * 2.5 * 3 = 55 and 2.5 * 2 = 5; in the second, 1.1 * 5 = 5.5 and 1.1 * 3 =
    /// 3.3. The third pins seven significant digits, as in 1.433333.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 1, 40f, 2.5f, "SPEED: 55", "BREAKS: 5", "TIRES: 5")]
    [InlineData(1, 4, 2, 30f, 1.1f, "SPEED: 32.2", "BREAKS: 5.5", "TIRES: 3.3")]
    [InlineData(2, 1, 1, 0.1f, 1f / 3f, "SPEED: 1.433333", "BREAKS: 0.6666667", "TIRES: 0.6666667")]
    public void StatLines_AreFloatsInGeneralFormat(int engine, int brake, int steer, float s, float k, string speed, string breaks, string tires)
    {
        var record = LoadScene(PlayerData.GameSceneName);
        var uaz = record.playerCars![4];
        (uaz.engineUpgrade, uaz.brakeUpgrade, uaz.steerUpgrade) = (engine, brake, steer);
        var menu = Build(record);
        // Index 4 is the current vehicle's slot. Both values must be in place before ShowGarage,
        // which writes the lines.
        menu.SpeedList[4] = s;
        menu.KList[4] = k;
        menu.ShowGarage();
        Assert.Equal(speed, menu.EngineText!.Content);
        Assert.Equal(breaks, menu.BreaksText!.Content);
        Assert.Equal(tires, menu.TiresText!.Content);
    }

    [Fact]
    public void Earn_IsGreyedWhileNoRewardedAdIsLoaded()
    {
        var record = LoadScene(PlayerData.GameSceneName);
        var menu = Build(record);
        menu.ShowGarage();
        // Switched on by hand first, so a disabled button afterwards shows that the running menu
        // turned it off.
        menu.Earn!.Interactable = true;
        RunFrames(2);
        Assert.False(menu.Earn.Interactable);
    }
}
