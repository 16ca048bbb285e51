/*
 * Wires each assigned button to one operation of the ad manager when the component starts, then
 * polls the rewarded ad's readiness into a label on every update. Clicks reach the manager through
 * the listener that Bind adds, so nothing here holds a reference to it.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Ads;

/// <summary>Debug panel: buttons that load and show each kind of advertisement, and the readiness of the rewarded one.</summary>
public class OvraAdsTest : Behaviour
{
    public Button? loadInterButton;
    public Button? showInterButton;
    public Button? loadRewardButton;
    public Button? showRewardButton;
    public Button? loadBannerButton;
    public Button? showBanner;
    public Text? isAvailableInterstitialText;
    public Text? isAvailableRewardedText;

    protected override void Start()
    {
        Bind(loadInterButton, static m => m.LoadInterstitialAdsTest());
        Bind(showInterButton, static m => m.ShowInterstitial());
        Bind(loadRewardButton, static m => m.LoadRewardAdsTest());
        Bind(showRewardButton, static m => m.ShowRewarded());
        Bind(loadBannerButton, static m => m.LoadBannerAdsTest());
        Bind(showBanner, static m => m.ShowBanner());
    }

    protected override void Update()
    {
        if (isAvailableRewardedText is not null)
        {
            isAvailableRewardedText.Content = "IsAvailableRew = " + (OvraAdsManager.IsAvailableRewarded ? "True" : "False");
        }
    }

    /// <summary>
    /// A null button is skipped, so a panel may leave buttons unassigned. The operation takes the
    /// manager as its argument because the static lambdas passed in can capture nothing.
    /// </summary>
    private static void Bind(Button? button, Action<OvraAdsManager> operation)
    {
        if (button is null)
        {
            return;
        }

        button.OnClick.AddListener(() =>
        {
            // Looked up at click time, not in Start, so a manager that appears later is still
            // found; without one the click only logs a warning.
            if (OvraAdsManager.Instance is { } manager)
            {
                operation(manager);
            }
            else
            {
                Log.Warning("OvraAdsTest: there is no ad manager");
            }
        });
    }
}
