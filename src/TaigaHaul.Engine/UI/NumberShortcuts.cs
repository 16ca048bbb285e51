using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;

namespace TaigaHaul.Engine.UI;

/// <summary>
/// Number keys 1, 2, 3… press a screen's choices in order, as their key caps show: fixed accelerators of the UI,
/// like Tab and Enter, not game controls to rebind.
/// </summary>
public sealed class NumberShortcuts : Behaviour
{
    public Button[] buttons = [];

    protected internal override void Update()
    {
        if (Input.Input.IsCapturing)
        {
            return;
        }

        for (int i = 0; i < buttons.Length && i < 9; i++)
        {
            if (Input.Input.GetKeyDown(Key.Digit1 + i) && buttons[i].IsInteractable())
            {
                buttons[i].OnClick.Invoke();
                return;
            }
        }
    }
}
