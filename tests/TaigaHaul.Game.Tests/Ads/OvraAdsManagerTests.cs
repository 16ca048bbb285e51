/*
 * Drives OvraAdsManager against the simulated house network and checks its load, retry, show,
 * reward and banner behaviour. MakeManager builds the manager with its fake screen; tests then
 * step the host, call the show methods, and compare Network.LoadRequests, Network.Showing and the
 * recorded Events. Availability, the events and Instance are static, so a test reads them without
 * holding the manager. The timings rest on the base class's values: 0.25 s to initialise, 1 s per
 * load, and countdowns of 5 s for an interstitial and 10 s for a rewarded ad.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform.Ads;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Ads;

namespace TaigaHaul.Game.Tests.Ads;

public sealed class OvraAdsManagerTests : AdsTestBase
{
    /// <summary>
    /// Limit in seconds for waits on a load; a first load needs about 1.25 s, so reaching the limit
    /// means that the load is not coming.
    /// </summary>
    private const double Budget = 30;

    [Fact]
    public void SecondManagerInAReloadedScene_DestroysItself_AndInstanceStaysTheFirst()
    {
        // The random suffix keeps the name from clashing with a scene registered by another test.
        string scene = "ads-menu-" + Guid.NewGuid().ToString("N");
        SceneManager.Register(scene, 3000, _ => MakeManager(keepEvents: true));
        Host.LoadSceneNow(scene);
        var first = OvraAdsManager.Instance;
        Assert.NotNull(first);
        // Two seconds let initialisation and both first loads finish, so the count taken next is a
        // settled baseline.
        RunSeconds(2);
        int loadsBefore = Network.LoadRequests.Count;

        SceneManager.LoadScene(scene);
        Host.Step();
        // The first manager's fake screen is closed and so inactive; an active AdCanvas found here
        // would belong to the copy, which must not show even for one frame.
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<Canvas>(), c => c.Name == "AdCanvas");
        Host.RunFrames(2);

        Assert.Same(first, OvraAdsManager.Instance);
        Assert.False(first!.IsDestroyed);
        Assert.True(first.SceneObject.ActiveInHierarchy);
        Assert.Single(SceneObject.FindObjectsOfType<OvraAdsManager>(includeInactive: true));
        // The copy did nothing before it went: no second set of loads.
        RunSeconds(2);
        Assert.Equal(loadsBefore, Network.LoadRequests.Count);
    }

    [Fact]
    public void AtStart_TheSdkIsInitialised_AndOneOfEachKindIsLoaded()
    {
        MakeManager();
        Assert.False(OvraAdsManager.IsAvailableRewarded);

        RunUntil(() => OvraAdsManager.IsAvailableRewarded && OvraAdsManager.IsAvailableInterstitial, Budget);
        Assert.Equal(1, RewardedLoadsAsked);
        Assert.Equal(1, InterstitialLoadsAsked);
        Assert.Contains(Network.LoadRequests, r => r.AdUnitId == "reward-1");
        Assert.Contains(Network.LoadRequests, r => r.AdUnitId == "inter-1");
        Assert.True(Network.IsInitialized);
    }

    [Fact]
    public void FailedRewardedLoad_IsRetriedThreeSecondsLater_AgainAndAgain_UntilOneSucceeds()
    {
        var failures = new List<double>();
        Network.RewardedLoadFailed += (_, _) => failures.Add(Time.RealtimeSinceStartup);
        Network.FailLoads(AdFormat.Rewarded, 4);
        MakeManager();

        // Five loads of 1 s and four waits of 3 s take about 17 s, well within the limit.
        RunUntil(() => OvraAdsManager.IsAvailableRewarded, 60);

        var asks = Network.LoadRequests.Where(r => r.Format == AdFormat.Rewarded).Select(r => r.RealTime).ToList();
        Assert.Equal(4, failures.Count);
        Assert.Equal(5, asks.Count);
        for (int i = 0; i < failures.Count; i++)
        {
            double wait = asks[i + 1] - failures[i];
            // The wait runs from the failure, not from the request. A retry can start only on a
            // frame, so one frame of 1/60 s is allowed on top of the 0.02 s tolerance.
            Assert.InRange(wait, 3.0 - 0.02, 3.0 + (1.0 / 60) + 0.02);
        }

        // The interstitial cycle is untouched by the rewarded failures.
        Assert.Equal(1, InterstitialLoadsAsked);
        // Once a load has succeeded the cycle must rest: ten more seconds would expose a retry
        // still running.
        RunSeconds(10);
        Assert.Equal(5, RewardedLoadsAsked);
        Assert.Empty(Events);
    }

    [Theory]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.Interstitial)]
    public void DisplayFailure_AsksForANewLoadAtOnce_AndRaisesNothing(AdFormat format)
    {
        var m = MakeManager();
        RunUntil(() => OvraAdsManager.IsAvailableRewarded && OvraAdsManager.IsAvailableInterstitial, Budget);
        // The failure is set up after both ads have loaded, so it hits the display and not the
        // load.
        Network.FailDisplays(format, 1);
        int before = Network.LoadRequests.Count(r => r.Format == format);

        if (format == AdFormat.Rewarded)
        {
            m.ShowRewarded();
        }
        else
        {
            m.ShowInterstitial();
        }

        Host.Step();
        Assert.Equal(before + 1, Network.LoadRequests.Count(r => r.Format == format));
        Assert.Null(Network.Showing);
        // A failed display gives listeners no event, so code that waits for one of these events
        // after a show call will not hear of the failure.
        Assert.Empty(Events);
        RunUntil(() => format == AdFormat.Rewarded ? OvraAdsManager.IsAvailableRewarded : OvraAdsManager.IsAvailableInterstitial, Budget);
    }

    [Fact]
    public void WatchedRewardedAd_RaisesComplitedThenIncomplited_AndAsksForALoadEachTime()
    {
        var m = MakeManager();
        RunUntil(() => OvraAdsManager.IsAvailableRewarded, Budget);
        int asked = RewardedLoadsAsked;

        m.ShowRewarded();
        Host.Step();
        Assert.NotNull(Network.Showing);
        // Game time stands still while the ad is up, so the countdown that follows has to run on
        // real time.
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(Network.Showing!.RewardGranted);

        RunUntil(() => Events.Count > 0, 12);
        Assert.Equal(["IncentivizedComplited"], Events);
        Assert.Equal(asked + 1, RewardedLoadsAsked);
        // The newest request carries the current time, which shows that the reload is asked for
        // when the reward is granted, not when the ad closes.
        Assert.InRange(Time.RealtimeSinceStartup - Network.LoadRequests[^1].RealTime, -0.001, 0.001);

        Assert.True(Network.Close());
        Host.Step();
        // IncentivizedIncomplited follows even after a paid reward. It therefore marks the
        // closing, and a listener must not take it as proof that nothing was earned.
        Assert.Equal(["IncentivizedComplited", "IncentivizedIncomplited"], Events);
        Assert.Equal(asked + 2, RewardedLoadsAsked);
        Assert.Equal(1f, Time.TimeScale);
        RunUntil(() => OvraAdsManager.IsAvailableRewarded, Budget);
    }

    [Fact]
    public void RewardedAdClosedBeforeTheCountdownEnds_PaysNothing()
    {
        var m = MakeManager();
        RunUntil(() => OvraAdsManager.IsAvailableRewarded, Budget);
        m.ShowRewarded();
        RunSeconds(5);

        Assert.True(Network.Close());
        // Twelve more seconds pass the 10 s mark, so a countdown still running after the close
        // would show up as a late reward.
        RunSeconds(12);
        Assert.Equal(["IncentivizedIncomplited"], Events);
    }

    [Fact]
    public void Interstitial_ClosesOnlyAfterItsCountdown_ThenRaisesInterstitialCompletedAndReloads()
    {
        var m = MakeManager();
        RunUntil(() => OvraAdsManager.IsAvailableInterstitial, Budget);
        m.ShowInterstitial();
        Host.Step();
        Assert.False(OvraAdsManager.IsAvailableInterstitial);

        RunSeconds(4);
        // Four seconds into the 5 s countdown the close is refused; the next 1.1 s carry it past
        // the end.
        Assert.False(Network.Close());
        RunSeconds(1.1);
        Assert.True(Network.Close());
        Host.Step();

        Assert.Equal(["InterstitialCompleted"], Events);
        Assert.Equal(2, InterstitialLoadsAsked);
        RunUntil(() => OvraAdsManager.IsAvailableInterstitial, Budget);
    }

    [Fact]
    public void FailedInterstitialLoad_IsRetriedThreeSecondsLater()
    {
        Network.FailLoads(AdFormat.Interstitial, 1);
        MakeManager();
        RunUntil(() => InterstitialLoadsAsked == 2, Budget);

        var asks = Network.LoadRequests.Where(r => r.Format == AdFormat.Interstitial).ToList();
        // The gap between the requests is 1 s until the load fails plus the 3 s wait, so 4 s.
        Assert.InRange(asks[1].RealTime - asks[0].RealTime, 4.0 - 0.02, 4.0 + (1.0 / 60) + 0.02);
        RunUntil(() => OvraAdsManager.IsAvailableInterstitial, Budget);
    }

    [Fact]
    public void DebugAds_ShowTheFakeScreen_AndClosingItRaisesInterstitialCompletedAndPaysNothing()
    {
        var m = MakeManager(debugAds: true);
        Assert.False(AdCanvas(m).ActiveSelf);
        RunUntil(() => OvraAdsManager.IsAvailableRewarded, Budget);

        m.ShowRewarded();
        Assert.True(AdCanvas(m).ActiveSelf);
        Assert.Equal("Incentivized", MessageText(m).Content);
        Assert.Null(Network.Showing);

        Click(CloseButton(m));
        Assert.False(AdCanvas(m).ActiveSelf);
        // The fake screen has one close path for both kinds, so closing a rewarded ad also raises
        // InterstitialCompleted and no reward event.
        Assert.Equal(["InterstitialCompleted"], Events);

        m.ShowInterstitial();
        Assert.Equal("Interstitial", MessageText(m).Content);
        // Longer than the 10 s rewarded countdown, so a reward paid by a timer would be seen.
        RunSeconds(12);
        Assert.DoesNotContain("IncentivizedComplited", Events);
        // The real ad loaded earlier is still there, because the fake screen does not use it up.
        Assert.True(OvraAdsManager.IsAvailableRewarded);
    }

    [Fact]
    public void WithoutAUiSystem_TheManagerSaysSo()
    {
        // The base class's host has to go first, so that the manager wakes in the bare one, which
        // has no UI event system.
        Host.Dispose();
        using var bare = new HeadlessHost();
        MakeManager();
        Assert.True(Log.Contains("no UI event system", LogLevel.Error));
    }

    [Fact]
    public void WhenCreated_TheFakeScreenIsClosed_WhichRaisesInterstitialCompleted()
    {
        // keepEvents leaves in the event raised while waking, which MakeManager otherwise clears.
        var m = MakeManager(keepEvents: true);
        Assert.False(AdCanvas(m).ActiveSelf);
        Assert.Equal(["InterstitialCompleted"], Events);
    }

    [Fact]
    public void WithoutTheSdk_NothingLoads_AvailabilityStaysFalse_AndDebugAdsStillWork()
    {
        var m = MakeManager(useSdk: false, debugAds: false);
        RunSeconds(10);
        Assert.Empty(Network.LoadRequests);
        Assert.False(OvraAdsManager.IsAvailableRewarded);
        Assert.False(OvraAdsManager.IsAvailableInterstitial);

        m.ShowRewarded();
        m.LoadRewardAdsTest();
        m.LoadInterstitialAdsTest();
        RunSeconds(2);
        Assert.Empty(Network.LoadRequests);
        Assert.Null(Network.Showing);

        // The flag is switched on after creation and still takes effect, so the manager reads it
        // at each show call here rather than only when it wakes.
        m.isDebugAds = true;
        m.ShowRewarded();
        Assert.Equal("Incentivized", MessageText(m).Content);
        Assert.True(AdCanvas(m).ActiveSelf);
    }

    [Fact]
    public void WithoutAnyNetwork_TheManagerLogsAndCarriesOn()
    {
        // The network is removed before the manager is built, so the manager meets the gap at
        // start-up; the later calls must then return without throwing.
        AdNetwork.Current = null;
        var m = MakeManager();
        RunSeconds(1);
        Assert.True(Log.Contains("no ad network", LogLevel.Error));
        m.ShowRewarded();
        m.ShowBanner();
        Assert.False(OvraAdsManager.IsAvailableRewarded);
    }

    [Fact]
    public void ShowBanner_WithIsNeedBannerOff_DoesNothing()
    {
        var m = MakeManager(needBanner: false);
        m.ShowBanner();
        // Five seconds outlast the 2 s delay before a banner appears, so one that was merely late
        // would be caught.
        RunSeconds(5);
        Assert.Empty(Network.Banners);
    }

    [Fact]
    public void ShowBanner_CreatesAndShowsTheBannerTwoSecondsLater_AndHideBannerDestroysIt()
    {
        var m = MakeManager(needBanner: true);
        m.ShowBanner();
        // The checks at 1.9 s and 2.1 s enclose the two-second delay counted from ShowBanner.
        RunSeconds(1.9);
        Assert.Empty(Network.Banners);
        RunSeconds(0.2);

        var banner = Assert.Single(Network.Banners);
        Assert.Equal("banner-1", banner.AdUnitId);
        Assert.Equal(BannerPosition.TopCenter, banner.Position);
        Assert.True(banner.Visible);

        m.HideBanner();
        Assert.Empty(Network.Banners);
    }

    [Fact]
    public void TestLoads_AskTheSdkOnlyWhenItIsUsed()
    {
        var m = MakeManager();
        RunUntil(() => OvraAdsManager.IsAvailableRewarded && OvraAdsManager.IsAvailableInterstitial, Budget);
        int before = Network.LoadRequests.Count;
        m.LoadRewardAdsTest();
        m.LoadInterstitialAdsTest();
        m.LoadBannerAdsTest();
        // Three calls add only two requests, because the banner call leaves no entry in
        // LoadRequests. The other two ask again even though an ad of each kind is already loaded.
        Assert.Equal(before + 2, Network.LoadRequests.Count);
    }
}
