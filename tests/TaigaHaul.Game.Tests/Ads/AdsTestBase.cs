using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Platform.Ads;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Ads;

namespace TaigaHaul.Game.Tests.Ads;

/// <summary>
/// The scene-test set-up with the house ad network, and the ad manager's object built as a scene would build it.
/// Links are captured instead of opened.
/// </summary>
public abstract class AdsTestBase : SceneTest
{
    private readonly List<string> _events = [];

    protected AdsTestBase()
    {
        Network = new HouseAdNetwork { LoadDelaySeconds = 1f, InitializeDelaySeconds = 0.25f, InterstitialSeconds = 5f, RewardedSeconds = 10f };
        AdNetwork.Current = Network;
        LinkOpener.Interceptor = Links.Add;
        OvraAdsManager.IncentivizedComplited += OnComplited;
        OvraAdsManager.IncentivizedIncomplited += OnIncomplited;
        OvraAdsManager.InterstitialCompleted += OnInterstitialCompleted;
    }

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
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().SortOrder = 100;
        canvas.AddComponent<Image>();
        var text = new SceneObject("FakeMessageText", canvas.Transform);
        text.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 100f));
        text.AddComponent<Text>();
        var close = new SceneObject("CloseButton", canvas.Transform);
        close.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(300f, 100f));
        close.AddComponent<Image>();
        close.AddComponent<Button>();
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

    protected static Text MessageText(OvraAdsManager m) => m.Transform.Find("AdCanvas/FakeMessageText")!.SceneObject.GetComponent<Text>()!;

    protected static Button CloseButton(OvraAdsManager m) => m.Transform.Find("AdCanvas/CloseButton")!.SceneObject.GetComponent<Button>()!;

    protected override void TearDown()
    {
        TearDownAds();
        OvraAdsManager.IncentivizedComplited -= OnComplited;
        OvraAdsManager.IncentivizedIncomplited -= OnIncomplited;
        OvraAdsManager.InterstitialCompleted -= OnInterstitialCompleted;
    }

    /// <summary>Restores what a test class changed, before the engine goes.</summary>
    protected virtual void TearDownAds()
    {
    }

    private void OnComplited() => _events.Add("IncentivizedComplited");

    private void OnIncomplited() => _events.Add("IncentivizedIncomplited");

    private void OnInterstitialCompleted() => _events.Add("InterstitialCompleted");
}
