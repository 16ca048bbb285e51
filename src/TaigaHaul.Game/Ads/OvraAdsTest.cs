using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Ads;

/// <summary>Debug panel: buttons that load and show each kind of advertisement, and the readiness of the rewarded one.</summary>
public class OvraAdsTest : Behaviour
{
    public IFakeAdButton? loadInterButton;
    public IFakeAdButton? showInterButton;
    public IFakeAdButton? loadRewardButton;
    public IFakeAdButton? showRewardButton;
    public IFakeAdButton? loadBannerButton;
    public IFakeAdButton? showBanner;
    public IFakeAdText? isAvailableInterstitialText;
    public IFakeAdText? isAvailableRewardedText;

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
            isAvailableRewardedText.text = "IsAvailableRew = " + (OvraAdsManager.IsAvailableRewarded ? "True" : "False");
        }
    }

    private static void Bind(IFakeAdButton? button, Action<OvraAdsManager> operation)
    {
        if (button is null)
        {
            return;
        }

        button.onClick += () =>
        {
            if (OvraAdsManager.Instance is { } manager)
            {
                operation(manager);
            }
            else
            {
                Log.Warning("OvraAdsTest: there is no ad manager");
            }
        };
    }
}
