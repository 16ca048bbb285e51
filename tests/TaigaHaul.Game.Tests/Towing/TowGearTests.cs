/*
 * Clicks the gear button and checks that the scrollbar and the vehicle's gear flags change
 * together. The constructor makes the truck the player's car before the switch gets its first
 * frames, then the tests invoke the click handler directly and read the result without running
 * another frame.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Towing;

namespace TaigaHaul.Game.Tests.Towing;

/// <summary>The tow truck's forward/reverse switch, clicked as its button is.</summary>
public sealed class TowGearTests : TowFixture
{
    private readonly Scrollbar _bar;
    private readonly Button _button;

    public TowGearTests()
    {
        var view = Truck.AddComponent<CarView>();
        Gm.playerCar = view;
        _bar = new SceneObject("GearScrollbar").AddComponent<Scrollbar>();
        _button = new SceneObject("GearButton").AddComponent<Button>();
        var gear = new SceneObject("TowGear").AddComponent<TowGear>();
        (gear.gearBoxScrollbar, gear.gearBoxButton) = (_bar, _button);
        RunFrames(2);
    }

    [Fact]
    public void Click_FlipsToReverse_ThenBackToForward()
    {
        // Gears count from 0, so this is first gear, low enough for the switch to be allowed.
        Vehicle.currentGear = 0;
        _button.OnClick.Invoke();
        Assert.Equal(1f, _bar.Value);
        // Reverse turns the automatic gearbox off and sets gear index 1; going forward again turns
        // it back on.
        Assert.Equal((false, false, 1, true), (Vehicle.changingGear, Vehicle.automaticGear, Vehicle.currentGear, Vehicle.reverseGear));

        _button.OnClick.Invoke();
        Assert.Equal(0f, _bar.Value);
        Assert.Equal((false, true, false), (Vehicle.changingGear, Vehicle.automaticGear, Vehicle.reverseGear));
    }

    [Fact]
    public void Click_InThirdGearOrAbove_DoesNothing()
    {
        // Index 2 is third gear: the click is refused, and the bar, the reverse flag and the
        // automatic gearbox keep their values.
        Vehicle.currentGear = 2;
        _button.OnClick.Invoke();
        Assert.Equal(0f, _bar.Value);
        Assert.False(Vehicle.reverseGear);
        Assert.True(Vehicle.automaticGear);
    }
}
