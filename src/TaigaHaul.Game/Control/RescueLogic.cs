using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Progress;

namespace TaigaHaul.Game.Control;

/// <summary>The rescue panel: the call is offered only above 200 gold, and pays 200.</summary>
public sealed class RescueLogic : Behaviour
{
    public const int RescuePrice = 200;
    public Button? callButton;

    protected override void OnEnable()
    {
        if (callButton is not null)
        {
            callButton.Interactable = PlayerData.Gold > RescuePrice;
        }
    }

    public void PayForRescue() => PlayerData.Gold -= RescuePrice;
}
