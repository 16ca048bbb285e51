using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Platform.Ads;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Ads;

namespace TaigaHaul.Game.Tests.Ads;

/// <summary>
/// A headless engine on a manual clock with simulated input, the UI system and the house ad network, and the
/// ad manager's object built as a scene would build it. Links are captured instead of opened.
/// </summary>
public abstract class AdsTestBase : IDisposable
{
    private static int s_counter;
    private readonly List<string> _events = [];

    protected AdsTestBase()
    {
        Log.Clear();
        Host = new HeadlessHost();
        Host.AddSystem(new InputSystem(Sim));
        Host.AddSystem(new UiSystem());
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

    protected SimulatedInput Sim { get; } = new();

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

    /// <summary>Clicks a button with the simulated mouse, as a player would.</summary>
    protected void Click(Button button)
    {
        Host.Step();
        var at = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        Sim.SetMousePosition(at);
        Host.Step();
        Sim.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        Sim.SetMouseButton(MouseButton.Left, false);
        Host.Step();
    }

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
        Engine.Input.Input.Reset();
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
