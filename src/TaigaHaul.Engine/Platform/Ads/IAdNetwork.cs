namespace TaigaHaul.Engine.Platform.Ads;

/// <summary>
/// An ad-mediation network: a key, an initialisation, and per ad unit the load, readiness and show of
/// interstitial and rewarded advertisements plus banners. Every callback is raised on the main thread from
/// within the frame loop, never from inside the call that caused it; each carries the ad-unit id.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Initialisation finished; loads may be asked for from here on.</summary>
    event Action? Initialized;

    /// <summary>An interstitial of the ad unit is ready to show.</summary>
    event Action<string>? InterstitialLoaded;

    /// <summary>Loading an interstitial failed (ad unit, error code from <see cref="AdErrorCodes"/>).</summary>
    event Action<string, int>? InterstitialLoadFailed;

    /// <summary>An interstitial could not be shown (ad unit, error code); nothing was loaded afterwards.</summary>
    event Action<string, int>? InterstitialDisplayFailed;

    /// <summary>The player closed the interstitial.</summary>
    event Action<string>? InterstitialHidden;

    event Action<string>? RewardedLoaded;

    event Action<string, int>? RewardedLoadFailed;

    event Action<string, int>? RewardedDisplayFailed;

    /// <summary>A rewarded advertisement is on the screen.</summary>
    event Action<string>? RewardedDisplayed;

    /// <summary>The player closed the rewarded advertisement, whether or not it paid.</summary>
    event Action<string>? RewardedHidden;

    /// <summary>The player earned the reward (ad unit, reward label, amount); raised before the advertisement is hidden.</summary>
    event Action<string, string, int>? RewardReceived;

    bool IsInitialized { get; }

    /// <summary>Sets the account key; call before <see cref="Initialize"/>. The key is never logged.</summary>
    void SetSdkKey(string key);

    /// <summary>Starts initialisation; <see cref="Initialized"/> follows. A second call does nothing.</summary>
    void Initialize();

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    /// <summary>Shows the loaded interstitial, or raises <see cref="InterstitialDisplayFailed"/>.</summary>
    void ShowInterstitial(string adUnitId);

    void LoadRewarded(string adUnitId);

    bool IsRewardedReady(string adUnitId);

    /// <summary>Shows the loaded rewarded advertisement, or raises <see cref="RewardedDisplayFailed"/>.</summary>
    void ShowRewarded(string adUnitId);

    /// <summary>Creates a hidden banner for the ad unit at the position, replacing one that exists.</summary>
    void CreateBanner(string adUnitId, BannerPosition position);

    void ShowBanner(string adUnitId);

    void DestroyBanner(string adUnitId);
}
