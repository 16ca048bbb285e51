using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;

namespace TaigaHaul.Game.Garage;

/// <summary>
/// Opens the garage as the level starts when the menu asked for it (its "garage" entry), or always in the preview
/// scenes for window screenshots, where it also steps the given number of vehicles to the right.
/// </summary>
public sealed class GarageOpener : Behaviour
{
    public GarageMenu? garage;
    public bool preview;
    public int stepsRight;

    protected override void Start()
    {
        if (garage is null || (!PlayerData.TakeGarageRequest() && !preview))
        {
            return;
        }

        if (preview && GameManager.instance is { } gm)
        {
            foreach (var panel in new[] { gm.tutorialCommon, gm.tutorialHarvester, gm.tutorialTow })
            {
                panel?.SetActive(false);
            }
        }

        garage.ShowGarage();
        for (int i = 0; i < stepsRight; i++)
        {
            garage.ClickButtonArrow(true);
        }
    }
}
