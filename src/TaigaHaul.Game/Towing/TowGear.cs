/*
 * Switches the player car between automatic forward drive and reverse with automatic shifting off.
 * A click takes the scrollbar's position as the current direction, picks the opposite end and
 * passes it to ChangeGear, which writes the gearbox fields.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Towing;

/// <summary>
/// The tow truck's forward/reverse switch: a two-position scrollbar (0 forward, 1 reverse) flipped by its button,
/// only while the gearbox is in first or second.
/// </summary>
public sealed class TowGear : Behaviour
{
    public Scrollbar? gearBoxScrollbar;
    public Button? gearBoxButton;

    private VehicleController? _controller;

    /// <summary>
    /// Rounds to the nearest whole number, a tie going to the even one: 0.5 gives forward, 0.6
    /// reverse. The current gear is not checked here, only in Clicked.
    /// </summary>
    public void ChangeGear(float value)
    {
        _controller = GameManager.instance?.playerCar?.Controller;
        if (_controller is null)
        {
            return;
        }

        if ((int)MathF.Round(value) != 0)
        {
            gearBoxScrollbar?.SetValueWithoutNotify(1f);
            _controller.changingGear = false;
            _controller.automaticGear = false;
            // Gear 1 still passes the test in Clicked, so the next click can leave reverse.
            _controller.currentGear = 1;
            _controller.reverseGear = true;
        }
        else
        {
            gearBoxScrollbar?.SetValueWithoutNotify(0f);
            _controller.changingGear = false;
            _controller.automaticGear = true;
            _controller.reverseGear = false;
        }
    }

    protected override void Start()
    {
        _controller = GameManager.instance?.playerCar?.Controller;
        if (gearBoxButton is not null)
        {
            gearBoxButton.OnClick.RemoveAllListeners();
            gearBoxButton.OnClick.AddListener(Clicked);
        }
    }

    private void Clicked()
    {
        // Tests the controller stored by Start or the latest ChangeGear; while it is null, clicks
        // do nothing.
        if (_controller is null || _controller.currentGear > 1 || gearBoxScrollbar is null)
        {
            return;
        }

        float value = (int)MathF.Round(gearBoxScrollbar.Value) == 1 ? 0f : 1f;
        gearBoxScrollbar.SetValueWithoutNotify(value);
        ChangeGear(value);
    }
}
