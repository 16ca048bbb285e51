using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Ads;

namespace TaigaHaul.Game.Tests.Ads;

public sealed class OvraAdsTestTests : AdsTestBase
{
    [Fact]
    public void Panel_BindsTheButtonsThatAreSet_AndShowsRewardedReadiness()
    {
        var m = MakeManager(debugAds: true);
        var panelObject = new SceneObject("AdsTestPanel");
        var showReward = new SceneObject("ShowReward").AddComponent<FakeButton>();
        var loadBanner = new SceneObject("LoadBanner").AddComponent<FakeButton>();
        var rewardText = new SceneObject("RewText").AddComponent<FakeText>();
        var panel = new OvraAdsTest { showRewardButton = showReward, loadBannerButton = loadBanner, isAvailableRewardedText = rewardText };
        panelObject.AddComponent(panel);

        Host.Step();
        Assert.Equal("IsAvailableRew = False", rewardText.text);
        Assert.True(RunUntil(() => rewardText.text == "IsAvailableRew = True", 60 * 5));

        showReward.Click();
        Assert.Equal("Incentivized", MessageText(m).text);
        loadBanner.Click();
        Assert.Empty(Network.Banners);
    }
}
