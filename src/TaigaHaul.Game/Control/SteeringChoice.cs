using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Progress;

namespace TaigaHaul.Game.Control;

/// <summary>
/// The steering setting: on the pause screen one button per steering type (wheel, tilt, buttons), the current one
/// lit; on the settings screen a stepper. A pick is kept like the menu's first choice and applied to the driven
/// vehicle at once.
/// </summary>
public sealed class SteeringChoice : Behaviour
{
    /// <summary>Buttons for steering types 1, 2 and 3, in that order.</summary>
    public Button[] buttons = [];
    public Color selectedColor = Color.White;
    public Color idleColor = Color.Gray;

    /// <summary>A stepper over the three types, in the same order, instead of or beside the buttons.</summary>
    public Menu.OptionStepper? stepper;

    protected override void Awake()
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            int type = i + 1;
            buttons[i].OnClick.AddListener(() => Pick(type));
        }

        stepper?.OnChanged.AddListener(i => Pick(i + 1));
    }

    protected override void OnEnable() => Refresh();

    public void Pick(int type)
    {
        if (PlayerData.instance is { } record)
        {
            record.SetSteeringType(type);
        }
        else
        {
            PlayerData.steeringType = type;
        }

        GameManager.instance?.SetStereringType(type);
        Refresh();
    }

    private void Refresh()
    {
        int current = Math.Clamp(PlayerData.steeringType, 1, 3);
        stepper?.SetIndexWithoutNotify(current - 1);
        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i].TargetGraphic is Image img)
            {
                img.Color = i + 1 == current ? selectedColor : idleColor;
            }
        }
    }
}
