using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Menu;

/// <summary>Number keys 1, 2, 3… press the screen's choices in order, as their key caps show.</summary>
public sealed class MenuHotkeys : Behaviour
{
    public Button[] buttons = [];

    protected override void Update()
    {
        if (Input.IsCapturing)
        {
            return;
        }

        for (int i = 0; i < buttons.Length && i < 9; i++)
        {
            if (Input.GetKeyDown(Key.Digit1 + i) && buttons[i].IsInteractable())
            {
                buttons[i].OnClick.Invoke();
                return;
            }
        }
    }
}
