/*
 * Runs HouseAdNetwork through its life: initialise, load, show, close and report back through
 * events. The constructor subscribes to the events and writes each one as a short string into
 * _calls, so a test can compare both the order and the number of callbacks. State such as Showing
 * or the time scale changes inside the call, while events arrive in a later frame, which is why
 * tests run frames or seconds before they look at _calls. Initialize and LoadRewarded bring the
 * network to a known state and take their own entries out of the record.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform.Ads;

namespace TaigaHaul.Engine.Tests.Platform.Ads;

public sealed class HouseAdNetworkTests : SceneTest
{
    /// <summary>
    /// Each wait in the tests is picked to fall just short of or just past one of these durations,
    /// such as 0.9 s and 1.1 s around the load delay, so changing a value here means changing the
    /// waits too.
    /// </summary>
    private readonly HouseAdNetwork _net = new() { LoadDelaySeconds = 1f, InitializeDelaySeconds = 0.25f, InterstitialSeconds = 5f, RewardedSeconds = 10f, RewardAmount = 500 };
    private readonly List<string> _calls = [];

    public HouseAdNetworkTests()
        : base(hostOnly: true)
    {
        _net.Initialized += () => _calls.Add("init");
        _net.InterstitialLoaded += id => _calls.Add("iLoaded " + id);
        _net.InterstitialLoadFailed += (id, code) => _calls.Add("iLoadFailed " + id + " " + code);
        _net.InterstitialDisplayFailed += (id, code) => _calls.Add("iDisplayFailed " + id + " " + code);
        _net.InterstitialHidden += id => _calls.Add("iHidden " + id);
        _net.RewardedLoaded += id => _calls.Add("rLoaded " + id);
        _net.RewardedLoadFailed += (id, code) => _calls.Add("rLoadFailed " + id + " " + code);
        _net.RewardedDisplayFailed += (id, code) => _calls.Add("rDisplayFailed " + id + " " + code);
        _net.RewardedDisplayed += id => _calls.Add("rDisplayed " + id);
        _net.RewardedHidden += id => _calls.Add("rHidden " + id);
        _net.RewardReceived += (id, label, amount) => _calls.Add("reward " + id + " " + label + " " + amount);
    }

    [Fact]
    public void CallbacksComeLater_FromTheFrameLoop_AfterTheirDelays()
    {
        _net.Initialize();
        Assert.Empty(_calls);
        RunSeconds(0.2);
        Assert.Empty(_calls);
        RunSeconds(0.1);
        Assert.Equal(["init"], _calls);

        _net.LoadRewarded("r");
        // The second request for an ad unit that is still loading is absorbed: a single rLoaded
        // follows.
        _net.LoadRewarded("r");
        Assert.False(_net.IsRewardedReady("r"));
        RunSeconds(0.9);
        Assert.Equal(["init"], _calls);
        RunSeconds(0.2);
        Assert.Equal(["init", "rLoaded r"], _calls);
        Assert.True(_net.IsRewardedReady("r"));
        // Readiness belongs to one ad unit and one format, so neither another id nor the same id
        // as an interstitial counts.
        Assert.False(_net.IsRewardedReady("other"));
        Assert.False(_net.IsInterstitialReady("r"));
    }

    [Fact]
    public void LoadsRunOnRealTime_SoTheyFinishWhileTheGameIsPaused()
    {
        Initialize();
        // With the time scale at zero game time stands still, so the load can finish only if its
        // delay counts real time.
        Time.TimeScale = 0f;
        _net.LoadInterstitial("i");
        RunSeconds(1.1);
        Assert.True(_net.IsInterstitialReady("i"));
    }

    [Fact]
    public void BeforeInitialisation_LoadsFail_AndShowsFailToDisplay()
    {
        _net.LoadRewarded("r");
        _net.ShowInterstitial("i");
        // One frame is enough, so these failures do not wait for the one-second load delay.
        RunFrames(1);
        Assert.Equal(["rLoadFailed r " + AdErrorCodes.NotInitialized, "iDisplayFailed i " + AdErrorCodes.NotReady], _calls);
    }

    [Fact]
    public void RewardedAd_PausesTheGame_PaysOnlyWhenTheCountdownRanOut_AndRestoresTheTimeScale()
    {
        Initialize();
        // Half speed rather than 1 lets the check after closing tell restoring the earlier scale
        // from resetting it to normal.
        Time.TimeScale = 0.5f;
        LoadRewarded("r");
        _net.ShowRewarded("r");
        Assert.Equal(0f, Time.TimeScale);
        // Showing uses up the loaded ad, so another has to be loaded before the next show.
        Assert.False(_net.IsRewardedReady("r"));
        RunFrames(1);
        Assert.Equal(["rDisplayed r"], _calls);
        // The countdown rounds up to whole seconds: just after the start it reads 10, and with
        // about 0.1 s left it still reads 1.
        Assert.Equal(10, _net.Showing!.CountdownSeconds);
        Assert.True(_net.Showing.CanClose);

        RunSeconds(9.9);
        Assert.Equal(["rDisplayed r"], _calls);
        Assert.Equal(1, _net.Showing.CountdownSeconds);
        RunSeconds(0.2);
        Assert.Equal(["rDisplayed r", "reward r gold 500"], _calls);
        Assert.True(_net.Showing.RewardGranted);
        // Five more seconds on the open ad show that the reward is paid once and that the ad waits
        // to be closed.
        RunSeconds(5);
        Assert.Equal(2, _calls.Count);

        Assert.True(_net.Close());
        Assert.Null(_net.Showing);
        Assert.Equal(0.5f, Time.TimeScale);
        RunFrames(1);
        Assert.Equal(["rDisplayed r", "reward r gold 500", "rHidden r"], _calls);
    }

    [Fact]
    public void RewardedAdClosedEarly_IsHiddenWithoutAReward()
    {
        Initialize();
        LoadRewarded("r");
        _net.ShowRewarded("r");
        RunSeconds(3);
        Assert.True(_net.Close());
        // Runs well past the original ten seconds, so a countdown that went on after closing would
        // be caught paying out.
        RunSeconds(10);
        Assert.Equal(["rDisplayed r", "rHidden r"], _calls);
    }

    [Fact]
    public void Interstitial_CannotBeClosedBeforeItsCountdownEnds()
    {
        Initialize();
        _net.LoadInterstitial("i");
        RunSeconds(1.1);
        _net.ShowInterstitial("i");
        RunSeconds(4.9);
        Assert.False(_net.Showing!.CanClose);
        Assert.False(_net.Close());
        RunSeconds(0.2);
        Assert.True(_net.Close());
        RunFrames(1);
        Assert.Equal(["iLoaded i", "iHidden i"], _calls);
    }

    [Fact]
    public void ASecondShowWhileOneIsUp_FailsToDisplay_AndLeavesTheFirst()
    {
        Initialize();
        _net.LoadInterstitial("i");
        LoadRewarded("r");
        _net.ShowRewarded("r");
        _net.ShowInterstitial("i");
        RunFrames(1);
        Assert.Contains("iDisplayFailed i " + AdErrorCodes.AlreadyShowing, _calls);
        Assert.Equal(AdFormat.Rewarded, _net.Showing!.Format);
        // A show refused because another ad is up does not use up the loaded interstitial.
        Assert.True(_net.IsInterstitialReady("i"));
    }

    [Fact]
    public void InjectedFailures_HitOnlyTheirFormat_ForTheirCount()
    {
        Initialize();
        _net.FailLoads(AdFormat.Rewarded, 2);
        _net.FailDisplays(AdFormat.Interstitial, 1);
        for (int i = 0; i < 3; i++)
        {
            _net.LoadRewarded("r");
            _net.LoadInterstitial("i");
            RunSeconds(1.1);
        }

        // Rewarded fails in rounds one and two and loads in round three. The interstitial loads in
        // round one and is still ready afterwards, so the later requests for it add no entry.
        Assert.Equal(["rLoadFailed r " + AdErrorCodes.NoFill, "iLoaded i", "rLoadFailed r " + AdErrorCodes.NoFill, "rLoaded r"], _calls);

        _net.ShowInterstitial("i");
        RunFrames(1);
        Assert.Equal("iDisplayFailed i " + AdErrorCodes.DisplayFailed, _calls[^1]);
        // Unlike a show refused for AlreadyShowing, a failed display consumes the ad, and the game
        // is not left paused.
        Assert.False(_net.IsInterstitialReady("i"));
        Assert.Null(_net.Showing);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ANetworkListenerThatThrows_DoesNotStopTheOthers()
    {
        // The throwing listener sits between two recording ones, so "after" proves that the rest
        // are still called, and the exception ends up in the log.
        _net.Initialized += () => throw new InvalidOperationException("boom");
        _net.Initialized += () => _calls.Add("after");
        _net.Initialize();
        RunSeconds(0.3);
        Assert.Equal(["init", "after"], _calls);
        Assert.True(Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Banners_AreCreatedHidden_ShownAndDestroyedByAdUnit()
    {
        _net.CreateBanner("b", BannerPosition.BottomCenter);
        var banner = Assert.Single(_net.Banners);
        Assert.False(banner.Visible);
        _net.ShowBanner("b");
        Assert.True(banner.Visible);
        _net.ShowBanner("unknown");
        Assert.True(Log.Contains("no banner", LogLevel.Warning));
        _net.DestroyBanner("b");
        Assert.Empty(_net.Banners);
    }

    [Fact]
    public void TheTickingObjectSurvivesSceneLoads()
    {
        Initialize();
        // Loads wait on an object that lives in the scene. If the scene change destroyed it, the
        // load requested afterwards would never finish.
        SceneManager.Register("ads-other", 1999, _ => { });
        SceneManager.LoadScene("ads-other");
        RunFrames(2);
        _net.LoadRewarded("r");
        RunSeconds(1.1);
        Assert.True(_net.IsRewardedReady("r"));
        Assert.NotNull(SceneObject.Find("HouseAdNetwork"));
    }

    [Fact]
    public void AMalformedKeyIsReported_WithoutTheKey()
    {
        _net.SetSdkKey("short-SECRET");
        Assert.False(_net.HasSdkKey);
        Assert.True(Log.Contains("SDK key", LogLevel.Error));
        Assert.DoesNotContain(Log.Recent, e => e.Message.Contains("SECRET", StringComparison.Ordinal));
        _net.SetSdkKey(new string('k', 86));
        Assert.True(_net.HasSdkKey);
    }

    private void Initialize()
    {
        _net.Initialize();
        RunSeconds(0.3);
        // Drops the "init" entry, so that a test's expected list starts with its own calls.
        _calls.Clear();
    }

    private void LoadRewarded(string id)
    {
        _net.LoadRewarded(id);
        RunSeconds(1.1);
        Assert.True(_net.IsRewardedReady(id));
        // Removes its own entry and leaves the others, since an interstitial may have been loaded
        // in the meantime.
        _calls.Remove("rLoaded " + id);
    }
}
