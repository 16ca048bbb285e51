/*
 * Wires an ad test panel with only two buttons and the rewarded text set, then steps the scene and
 * clicks, reading the results from the text, the manager's message and the ad network's banner
 * list.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Ads;

namespace TaigaHaul.Game.Tests.Ads;

public sealed class OvraAdsTestTests : AdsTestBase
{
    [Fact]
    public void Panel_BindsTheButtonsThatAreSet_AndShowsRewardedReadiness()
    {
        var m = MakeManager(debugAds: true);
        var panelObject = new SceneObject("AdsTestPanel");
        var showReward = new SceneObject("ShowReward").AddComponent<Button>();
        var loadBanner = new SceneObject("LoadBanner").AddComponent<Button>();
        var rewardText = new SceneObject("RewText").AddComponent<Text>();
        var panel = new OvraAdsTest { showRewardButton = showReward, loadBannerButton = loadBanner, isAvailableRewardedText = rewardText };
        panelObject.AddComponent(panel);

        Host.Step();
        Assert.Equal("IsAvailableRew = False", rewardText.Content);
        // The first step still shows False, so frames are run until the text turns, with a limit
        // of 5.
        RunUntil(() => rewardText.Content == "IsAvailableRew = True", 5);

        showReward.OnClick.Invoke();
        Assert.Equal("Incentivized", MessageText(m).Content);
        loadBanner.OnClick.Invoke();
        Assert.Empty(Network.Banners);
    }
}
