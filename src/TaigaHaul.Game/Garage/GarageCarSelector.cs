using System.Numerics;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Garage;

/// <summary>
/// The garage's name plate as a keyboard and pad control: left and right press the arrow buttons, Enter (the pad's
/// A) presses buy / go; up and down move on to the other buttons as usual.
/// </summary>
public sealed class GarageCarSelector : Selectable
{
    public Button? left;
    public Button? right;
    public Button? buy;

    protected override bool OnNavigate(Vector2 direction)
    {
        if (direction.X == 0f)
        {
            return false;
        }

        Press(direction.X < 0f ? left : right);
        return true;
    }

    protected override void OnSubmit() => Press(buy);

    private static void Press(Button? button)
    {
        if (button is { IsActiveAndEnabled: true } && button.IsInteractable())
        {
            button.OnClick.Invoke();
        }
    }
}
