using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Hud;

/// <summary>Lights an on-screen pedal or steering button while its control is held from the keyboard or the pad.</summary>
public sealed class HeldControlLook : Behaviour
{
    public Selectable? button;

    public AxisControl? control;

    /// <summary>Which end of the axis this button stands for: 1 or −1.</summary>
    public float direction = 1f;

    protected override void Update()
    {
        if (button is not null && control is not null)
        {
            button.HeldElsewhere = control.Raw * direction > 0.5f;
        }
    }

    protected override void OnDisable()
    {
        if (button is not null)
        {
            button.HeldElsewhere = false;
        }
    }
}
