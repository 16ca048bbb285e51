/*
 * Checks what a player sees and can press while HouseAdNetwork shows an ad. The network, set up in
 * the constructor, builds its canvas under the HouseAdNetwork object, and the tests find texts and
 * buttons there by path. Show loads and displays an ad, ClickClose presses the close button
 * through simulated pointer input, and the tests then compare the screen with the network's
 * Showing state. Frames have to run between an action and a check, because the screen follows the
 * network in the frame loop.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Platform.Ads;
using TaigaHaul.Engine.Tests.UI;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Engine.Tests.Platform.Ads;

public sealed class HouseAdScreenTests : UiFixture
{
    /// <summary>
    /// Shorter durations than a real ad keep the expected texts small: a rewarded ad counts down
    /// from 5 and an interstitial from 3.
    /// </summary>
    private readonly HouseAdNetwork _net = new() { LoadDelaySeconds = 0.5f, InitializeDelaySeconds = 0.1f, InterstitialSeconds = 3f, RewardedSeconds = 5f, RewardAmount = 500 };

    public HouseAdScreenTests()
    {
        _net.Initialize();
        Host.RunSeconds(0.2);
    }

    private SceneObject Root => SceneObject.Find("HouseAdNetwork")!;

    /// <summary>
    /// Looks the object up anew on each use and gives null while no ad screen exists.
    /// </summary>
    private SceneObject? FullScreen => Root.Transform.Find("HouseAdCanvas/HouseAd")?.SceneObject;

    private string TextOf(string path) => Root.Transform.Find("HouseAdCanvas/HouseAd/" + path)!.SceneObject.GetComponent<Text>()!.Content;

    private Button Close => Root.Transform.Find("HouseAdCanvas/HouseAd/CloseButton")!.SceneObject.GetComponent<Button>()!;

    [Fact]
    public void RewardedAd_ShowsTheVehicle_ACountdown_AndTheRewardOnceEarned()
    {
        Show(AdFormat.Rewarded);

        Assert.True(FullScreen!.ActiveInHierarchy);
        Assert.Equal(_net.Showing!.Ad.Headline, TextOf("Card/Headline"));
        Assert.Contains(_net.Showing.Ad.Headline, HouseAdCatalogue.Default.Select(a => a.Headline));
        Assert.Equal("5", TextOf("Countdown/CountdownText"));
        Assert.Equal("Watch to the end to earn 500 gold", TextOf("Card/Status"));
        Assert.Equal("Skip (no reward)", TextOf("CloseButton/CloseText"));
        Assert.True(Close.IsInteractable());

        Host.RunSeconds(2);
        // After two seconds and a frame slightly under 3 s remain, and rounding up makes that "3".
        Assert.Equal("3", TextOf("Countdown/CountdownText"));
        Host.RunSeconds(3.1);
        Assert.Equal("✓", TextOf("Countdown/CountdownText"));
        Assert.Equal("Reward earned: 500 gold", TextOf("Card/Status"));
        Assert.Equal("Close", TextOf("CloseButton/CloseText"));

        ClickClose();
        Assert.Null(_net.Showing);
        Assert.False(FullScreen!.ActiveInHierarchy);
    }

    [Fact]
    public void Interstitial_CloseButtonIsDisabledDuringTheCountdown_ThenClosesByClickOrEscape()
    {
        Show(AdFormat.Interstitial);
        Assert.False(Close.IsInteractable());
        Assert.Equal("You can close this advertisement in 3 s", TextOf("Card/Status"));

        // Both ways out are tried while the countdown runs, and neither may close the ad.
        ClickClose();
        Sim.TapKey(Key.Escape);
        Host.RunFrames(2);
        Assert.NotNull(_net.Showing);

        Host.RunSeconds(3.1);
        Assert.True(Close.IsInteractable());
        Sim.TapKey(Key.Escape);
        Host.RunFrames(2);
        Assert.Null(_net.Showing);
    }

    [Fact]
    public void TheAdCoversTheScreen_AndCatchesThePointerAboveOtherScreens()
    {
        var under = MakeButton("GameButton", 860, 500, 200, 80);
        int clicks = 0;
        under.OnClick.AddListener(() => clicks++);
        Show(AdFormat.Interstitial);

        // This is the middle of the game button (860 + 200 / 2, 500 + 80 / 2), so the click would
        // count if the ad let it through.
        Click(960, 540);
        Assert.Equal(0, clicks);
        Assert.True(UiSystem.IsPointerOverUI());
    }

    [Fact]
    public void Banner_IsShownAtItsPosition_AndGoesWithDestroy()
    {
        _net.CreateBanner("b", BannerPosition.TopCenter);
        // The banner's object is there after a step, inactive until ShowBanner, and goes inactive
        // again once destroyed.
        Host.Step();
        var banner = Root.Transform.Find("HouseAdCanvas/HouseBanner")!.SceneObject;
        Assert.False(banner.ActiveInHierarchy);

        _net.ShowBanner("b");
        Host.Step();
        Assert.True(banner.ActiveInHierarchy);
        var rect = banner.GetComponent<RectTransform>()!.Rect;
        Assert.InRange(rect.Y, 0f, 40f);
        Assert.InRange(rect.Center.X, 959f, 961f);

        _net.DestroyBanner("b");
        Host.Step();
        Assert.False(banner.ActiveInHierarchy);
    }

    private void Show(AdFormat format)
    {
        if (format == AdFormat.Rewarded)
        {
            _net.LoadRewarded("r");
            // Waits just past the load delay of 0.5 s, because showing an ad that is not ready
            // would fail to display.
            Host.RunSeconds(0.6);
            _net.ShowRewarded("r");
        }
        else
        {
            _net.LoadInterstitial("i");
            Host.RunSeconds(0.6);
            _net.ShowInterstitial("i");
        }

        Host.Step();
    }

    private void ClickClose()
    {
        // Takes the centre from the current layout, so the click hits the button wherever it is
        // placed.
        var c = Close.GetComponent<RectTransform>()!.ScreenRect.Center;
        Click(c.X, c.Y);
    }
}
