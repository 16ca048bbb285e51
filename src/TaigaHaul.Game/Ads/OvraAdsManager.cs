/*
 * Runs the game's advertisements through a single manager that survives scene loads and talks to
 * an `IAdNetwork`. When mediation is on, Start hands over the key and initialises the network; the
 * network's Initialized callback then subscribes the advertisement handlers and requests the first
 * interstitial and rewarded advertisement. From there the callbacks keep the stock filled: a
 * closed, failed or rewarded advertisement leads to another load. Game code asks the static
 * availability properties, calls the show methods and listens to the static events. In debug mode
 * the show methods open a child canvas instead, and its close button raises the interstitial
 * notification.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform.Ads;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Ads;

/// <summary>
/// The game's one contact with the ad network: keeps an interstitial and a rewarded advertisement loaded,
/// shows them on request, shows a banner, and turns the network's callbacks into three process-wide
/// notifications. With <see cref="isDebugAds"/> both kinds are replaced by the fake "AdCanvas" screen.
/// </summary>
public class OvraAdsManager : Behaviour
{
    public const float RetryLoadSeconds = 3f;
    public const float BannerDelaySeconds = 2f;

    public bool isDebugAds;
    public bool isNeedBanner;
    public string interstitialId = string.Empty;
    public string rewardedId = string.Empty;
    public string bannerId = string.Empty;
    public BannerPosition bannerPosition = BannerPosition.BottomCenter;
    public bool isUsedMediationSDK;

    /// <summary>The network's account key; filled from the ad settings, never logged.</summary>
    public string sdkKey = string.Empty;

    private SceneObject? adCanvasGO;
    private Button? fakeAdevertButton;
    private Text? fakeAdevertText;
    /// <summary>
    /// Filled on the first successful lookup through Network and kept, so handlers are removed from
    /// the same object they were added to.
    /// </summary>
    private IAdNetwork? _network;
    /// <summary>
    /// This flag and the rewarded one record that the handlers are attached, so initialising again
    /// only requests another load.
    /// </summary>
    private bool _interstitialSubscribed;
    private bool _rewardedSubscribed;
    private bool _isDuplicate;

    /// <summary>Raised when the player earned the reward of a rewarded advertisement.</summary>
    public static event Action? IncentivizedComplited;

    /// <summary>Raised when a rewarded advertisement is closed.</summary>
    public static event Action? IncentivizedIncomplited;

    /// <summary>Raised when an interstitial is closed and when the fake advertisement screen is closed.</summary>
    public static event Action? InterstitialCompleted;

    /// <summary>The one manager; a destroyed one counts as none. Class-level, so one per process, not per host.</summary>
    public static OvraAdsManager? Instance
    {
        // A destroyed manager can still sit in the field, since OnDestroy does not clear it; the
        // liveness test makes it read as null, and the next manager to wake can take its place.
        get => IsAlive(s_instance) ? s_instance : null;
        private set => s_instance = value;
    }

    private static OvraAdsManager? s_instance;

    /// <summary>Whether a rewarded advertisement of <see cref="rewardedId"/> is ready.</summary>
    public static bool IsAvailableRewarded => Instance?.IsAvailableRewardedAds ?? false;

    /// <summary>Whether an interstitial of <see cref="interstitialId"/> is ready.</summary>
    public static bool IsAvailableInterstitial => Instance?.IsAvailableInterstitialAds ?? false;

    public bool IsAvailableRewardedAds => Network?.IsRewardedReady(rewardedId) ?? false;

    public bool IsAvailableInterstitialAds => Network?.IsInterstitialReady(interstitialId) ?? false;

    /// <summary>
    /// A null result is not cached, so a network that becomes available later is picked up at the
    /// next access.
    /// </summary>
    private IAdNetwork? Network => _network ??= AdNetwork.Current;

    protected override void Awake()
    {
        if (Instance is null)
        {
            Instance = this;
            // The object outlives its scene, so loading a scene that holds another copy brings
            // that copy into the duplicate branch below.
            SceneObject.DontDestroyOnLoad(SceneObject);
        }
        else if (Instance != this)
        {
            // Start reads this flag, so a duplicate does not initialise the network a second time.
            _isDuplicate = true;

            // Hidden at once: the copy's screen must not show for the frame before it goes.
            SceneObject.SetActive(false);
            SceneObject.Destroy(SceneObject);
            return;
        }

        if (!HasUiEventSystem())
        {
            Log.Error("OvraAdsManager: the scene has no UI event system; the fake ad screen cannot be clicked.");
        }

        // The fake screen is wired by child names, so renaming AdCanvas, FakeMessageText or
        // CloseButton in the scene breaks the link. A missing piece is logged and start-up goes on
        // without it.
        var canvas = Transform.Find("AdCanvas");
        if (canvas is null)
        {
            Log.Error("OvraAdsManager: no child named AdCanvas");
        }
        else
        {
            adCanvasGO = canvas.SceneObject;
            fakeAdevertText = canvas.Find("FakeMessageText")?.SceneObject.GetComponent<Text>();
            fakeAdevertButton = canvas.Find("CloseButton")?.SceneObject.GetComponent<Button>();
            if (fakeAdevertText is null)
            {
                Log.Error("OvraAdsManager: no text named FakeMessageText under AdCanvas");
            }

            if (fakeAdevertButton is null)
            {
                Log.Error("OvraAdsManager: no button named CloseButton under AdCanvas");
            }
            else
            {
                fakeAdevertButton.OnClick.AddListener(CloseFakeAd);
            }
        }

        CloseFakeAd();
    }

    protected override void Start()
    {
        if (!_isDuplicate && isUsedMediationSDK)
        {
            InitMediationSDK();
        }
    }

    protected override void OnDestroy()
    {
        if (fakeAdevertButton is not null)
        {
            fakeAdevertButton.OnClick.RemoveListener(CloseFakeAd);
        }

        // Tests the field rather than the property, so teardown does not look up a network that
        // was never used.
        if (_network is not null)
        {
            _network.Initialized -= OnSdkInitialized;
            UnsubscribeInterstitial(_network);
            UnsubscribeRewarded(_network);
        }
    }

    protected override void OnApplicationQuit()
    {
        // The engine is going; a new one (a test, a restart) gets its own manager.
        if (s_instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Repeatable: removing the handler before adding it leaves one subscription however often this
    /// runs. The handler and the key are both in place before Initialize, so a callback raised
    /// during that call is not missed.
    /// </summary>
    public void InitMediationSDK()
    {
        var network = Network;
        if (network is null)
        {
            Log.Error("OvraAdsManager: no ad network is available; advertisements are off.");
            return;
        }

        network.Initialized -= OnSdkInitialized;
        network.Initialized += OnSdkInitialized;
        network.SetSdkKey(sdkKey);
        network.Initialize();
    }

    public void InitializeInterstitial()
    {
        if (Network is not { } network)
        {
            return;
        }

        // Without this guard a second Initialized callback would attach the handlers twice, and
        // one closed interstitial would raise InterstitialCompleted twice.
        if (!_interstitialSubscribed)
        {
            _interstitialSubscribed = true;
            network.InterstitialLoaded += OnInterstitialLoaded;
            network.InterstitialLoadFailed += OnInterstitialLoadFailed;
            network.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
            network.InterstitialHidden += OnInterstitialHidden;
        }

        LoadInterstitial();
    }

    public void InitializeRewarded()
    {
        if (Network is not { } network)
        {
            return;
        }

        if (!_rewardedSubscribed)
        {
            _rewardedSubscribed = true;
            network.RewardedLoaded += OnRewardedLoaded;
            network.RewardedLoadFailed += OnRewardedLoadFailed;
            network.RewardedDisplayFailed += OnRewardedDisplayFailed;
            network.RewardedDisplayed += OnRewardedDisplayed;
            network.RewardedHidden += OnRewardedHidden;
            network.RewardReceived += OnRewardReceived;
        }

        LoadRewardedAd();
    }

    public void LoadInterstitial() => Network?.LoadInterstitial(interstitialId);

    public void LoadRewardedAd() => Network?.LoadRewarded(rewardedId);

    public void ShowInterstitial()
    {
        // Checked before the network, so the fake screen also works where no network exists.
        if (isDebugAds)
        {
            ShowFakeAd("Interstitial");
            return;
        }

        if (Network is { } network)
        {
            network.ShowInterstitial(interstitialId);
        }
        else
        {
            Log.Warning("OvraAdsManager: no ad network to show an interstitial");
        }
    }

    public void ShowRewarded()
    {
        if (isDebugAds)
        {
            ShowFakeAd("Incentivized");
            return;
        }

        if (Network is { } network)
        {
            network.ShowRewarded(rewardedId);
        }
        else
        {
            Log.Warning("OvraAdsManager: no ad network to show a rewarded advertisement");
        }
    }

    public void ShowBanner()
    {
        if (isNeedBanner)
        {
            Invoke(CreateBanner, BannerDelaySeconds);
        }
    }

    /// <summary>
    /// ShowBanner reaches this after its delay; a direct call skips both the delay and the
    /// isNeedBanner test.
    /// </summary>
    public void CreateBanner()
    {
        if (Network is not { } network)
        {
            return;
        }

        network.CreateBanner(bannerId, bannerPosition);
        network.ShowBanner(bannerId);
    }

    public void HideBanner() => Network?.DestroyBanner(bannerId);

    public void LoadInterstitialAdsTest()
    {
        if (isUsedMediationSDK)
        {
            LoadInterstitial();
        }
    }

    public void LoadRewardAdsTest()
    {
        if (isUsedMediationSDK)
        {
            LoadRewardedAd();
        }
    }

    public void LoadBannerAdsTest()
    {
    }

    public void ShowFakeAd(string message)
    {
        if (adCanvasGO is null)
        {
            Log.Error("OvraAdsManager: no AdCanvas to show the fake ad on");
            return;
        }

        adCanvasGO.SetActive(true);
        if (fakeAdevertText is not null)
        {
            fakeAdevertText.Content = message;
        }
    }

    /// <summary>
    /// Runs from the close button and once at the end of Awake. The event is raised each time,
    /// whichever message was shown and even when there is no canvas to hide.
    /// </summary>
    public void CloseFakeAd()
    {
        adCanvasGO?.SetActive(false);
        InterstitialCompleted?.Invoke();
    }

    private static bool HasUiEventSystem() => EngineHost.Current?.GetSystem<UiSystem>() is not null;

    private void OnSdkInitialized()
    {
        // Removing a handler while its event is being raised does not stop a call already under
        // way. Such a late call would subscribe a destroyed manager again after OnDestroy had
        // detached it.
        if (IsDestroyed)
        {
            return;
        }

        InitializeInterstitial();
        InitializeRewarded();
    }

    private void OnInterstitialLoaded(string adUnitId)
    {
    }

    /// <summary>
    /// Each failed load schedules one new attempt 3 seconds later, with no limit on the number of
    /// attempts, so a device that is offline keeps trying until a load succeeds.
    /// </summary>
    private void OnInterstitialLoadFailed(string adUnitId, int errorCode) => Invoke(LoadInterstitial, RetryLoadSeconds);

    private void OnInterstitialDisplayFailed(string adUnitId, int errorCode) => LoadInterstitial();

    /// <summary>
    /// Listeners run before the next load is requested, so an exception in one of them would
    /// prevent that load.
    /// </summary>
    private void OnInterstitialHidden(string adUnitId)
    {
        InterstitialCompleted?.Invoke();
        LoadInterstitial();
    }

    private void OnRewardedLoaded(string adUnitId)
    {
    }

    private void OnRewardedLoadFailed(string adUnitId, int errorCode) => Invoke(LoadRewardedAd, RetryLoadSeconds);

    private void OnRewardedDisplayFailed(string adUnitId, int errorCode) => LoadRewardedAd();

    private void OnRewardedDisplayed(string adUnitId)
    {
    }

    /// <summary>
    /// Raised for every close, rewarded or not: a player who earns the reward and then closes the
    /// advertisement triggers both IncentivizedComplited and IncentivizedIncomplited. Listeners
    /// must not read this one as proof that no reward was earned.
    /// </summary>
    private void OnRewardedHidden(string adUnitId)
    {
        IncentivizedIncomplited?.Invoke();
        LoadRewardedAd();
    }

    /// <summary>
    /// The label and amount from the network are dropped, so listeners decide for themselves what
    /// the reward is worth.
    /// </summary>
    private void OnRewardReceived(string adUnitId, string label, int amount)
    {
        IncentivizedComplited?.Invoke();
        LoadRewardedAd();
    }

    private void UnsubscribeInterstitial(IAdNetwork network)
    {
        network.InterstitialLoaded -= OnInterstitialLoaded;
        network.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        network.InterstitialDisplayFailed -= OnInterstitialDisplayFailed;
        network.InterstitialHidden -= OnInterstitialHidden;
        // Clearing the flag together with the handlers keeps the two in step, so a later
        // InitializeInterstitial would attach them again.
        _interstitialSubscribed = false;
    }

    private void UnsubscribeRewarded(IAdNetwork network)
    {
        network.RewardedLoaded -= OnRewardedLoaded;
        network.RewardedLoadFailed -= OnRewardedLoadFailed;
        network.RewardedDisplayFailed -= OnRewardedDisplayFailed;
        network.RewardedDisplayed -= OnRewardedDisplayed;
        network.RewardedHidden -= OnRewardedHidden;
        network.RewardReceived -= OnRewardReceived;
        _rewardedSubscribed = false;
    }
}
