using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Garage;

/// <summary>Opens the garage as the level starts and steps the given number of vehicles to the right (window screenshots).</summary>
public sealed class GaragePreview : Behaviour
{
    public GarageMenu? garage;
    public int stepsRight;

    protected override void Start()
    {
        if (garage is null)
        {
            return;
        }

        if (Control.GameManager.instance is { } gm)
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
