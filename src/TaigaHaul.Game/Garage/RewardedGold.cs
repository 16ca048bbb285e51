using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Ads;
using TaigaHaul.Game.Progress;

namespace TaigaHaul.Game.Garage;

/// <summary>The rewarded advertisement the garage and the upgrade screen both offer: 500 gold once it was watched to the end.</summary>
public static class RewardedGold
{
    public const int Amount = 500;

    /// <summary>The Earn button works only while an advertisement is ready.</summary>
    public static void UpdateOffer(Button? earn)
    {
        if (earn is not null)
        {
            earn.Interactable = OvraAdsManager.IsAvailableRewarded;
        }
    }

    /// <summary>Asks for the advertisement; the ad manager's completion event pays (<see cref="Pay"/>).</summary>
    public static void Request(string screen)
    {
        if (OvraAdsManager.Instance is { } ads)
        {
            ads.ShowRewarded();
        }
        else
        {
            Log.Info(screen + ": no ad manager, no rewarded advertisement");
        }
    }

    /// <summary>Adds the reward to the balance; the screen saves and shows it its own way.</summary>
    public static void Pay() => PlayerData.Gold += Amount;
}
