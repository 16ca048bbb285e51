using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Platform.Ads;
using TaigaHaul.Game.Ads;

namespace TaigaHaul.Game.Tests.Ads;

/// <summary>
/// A headless engine on a manual clock with the house ad network installed, and the ad manager's object
/// built as a scene would build it. Links are captured instead of opened.
/// </summary>
public abstract class AdsTestBase : IDisposable
{
    private static int s_counter;
    private readonly List<string> _events = [];

    protected AdsTestBase()
    {
        Log.Clear();
        Host = new HeadlessHost();
        Network = new HouseAdNetwork { LoadDelaySeconds = 1f, InitializeDelaySeconds = 0.25f, InterstitialSeconds = 5f, RewardedSeconds = 10f };
        AdNetwork.Current = Network;
        LinkOpener.Interceptor = Links.Add;
        OvraAdsManager.IncentivizedComplited += OnComplited;
        OvraAdsManager.IncentivizedIncomplited += OnIncomplited;
        OvraAdsManager.InterstitialCompleted += OnInterstitialCompleted;
        string name = "ads-test-" + System.Threading.Interlocked.Increment(ref s_counter);
        SceneManager.Register(name, 2000 + s_counter, _ => { });
        Host.LoadSceneNow(name);
    }

    protected HeadlessHost Host { get; }

    protected HouseAdNetwork Network { get; }

    protected List<string> Links { get; } = [];

    /// <summary>The manager's notifications in the order they were raised.</summary>
    protected IReadOnlyList<string> Events => _events;

    protected int RewardedLoadsAsked => Network.LoadRequests.Count(r => r.Format == AdFormat.Rewarded);

    protected int InterstitialLoadsAsked => Network.LoadRequests.Count(r => r.Format == AdFormat.Interstitial);

    /// <summary>
    /// Builds the manager's object with its fake screen; the manager wakes once its children exist. Its
    /// waking closes the fake screen, which raises InterstitialCompleted; that is forgotten unless asked.
    /// </summary>
    protected OvraAdsManager MakeManager(bool useSdk = true, bool debugAds = false, bool needBanner = false, bool keepEvents = false)
    {
        var root = new SceneObject("AdsManager");
        var canvas = new SceneObject("AdCanvas", root.Transform);
        new SceneObject("FakeMessageText", canvas.Transform).AddComponent<FakeText>();
        new SceneObject("CloseButton", canvas.Transform).AddComponent<FakeButton>();
        var m = new OvraAdsManager
        {
            isUsedMediationSDK = useSdk,
            isDebugAds = debugAds,
            isNeedBanner = needBanner,
            interstitialId = "inter-1",
            rewardedId = "reward-1",
            bannerId = "banner-1",
            bannerPosition = BannerPosition.TopCenter,
        };
        root.AddComponent(m);
        if (!keepEvents)
        {
            _events.Clear();
        }

        return m;
    }

    protected static SceneObject AdCanvas(OvraAdsManager m) => m.Transform.Find("AdCanvas")!.SceneObject;

    protected static FakeText MessageText(OvraAdsManager m) => m.Transform.Find("AdCanvas/FakeMessageText")!.SceneObject.GetComponent<FakeText>()!;

    protected static FakeButton CloseButton(OvraAdsManager m) => m.Transform.Find("AdCanvas/CloseButton")!.SceneObject.GetComponent<FakeButton>()!;

    protected void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    protected bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(condition, maxFrames);

    public void Dispose()
    {
        TearDown();
        OvraAdsManager.IncentivizedComplited -= OnComplited;
        OvraAdsManager.IncentivizedIncomplited -= OnIncomplited;
        OvraAdsManager.InterstitialCompleted -= OnInterstitialCompleted;
        LinkOpener.Interceptor = null;
        AdNetwork.Reset();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Restores what a test class changed, before the engine goes.</summary>
    protected virtual void TearDown()
    {
    }

    private void OnComplited() => _events.Add("IncentivizedComplited");

    private void OnIncomplited() => _events.Add("IncentivizedIncomplited");

    private void OnInterstitialCompleted() => _events.Add("InterstitialCompleted");
}
