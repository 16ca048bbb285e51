using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Platform.Ads;

/// <summary>
/// The offline ad network: it serves the game's own house advertisements. A load completes after
/// <see cref="LoadDelaySeconds"/> of real time; a full-screen advertisement runs a real-time countdown, pays a
/// rewarded one only when the countdown ran out, and pauses the game while it is up. Everything runs on the
/// engine clock from a small object kept across scene loads, so callbacks arrive on the main thread in the
/// frame loop (in Update), never from inside the call that caused them.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    private readonly Dictionary<(AdFormat Format, string Id), Unit> _units = [];
    private readonly List<Pending> _pending = [];
    private readonly List<Pending> _due = [];
    private readonly Dictionary<string, HouseBanner> _banners = new(StringComparer.Ordinal);
    private readonly List<(AdFormat, string, double)> _loadRequests = [];
    private readonly int[] _failLoads = new int[3];
    private readonly int[] _failDisplays = new int[3];
    private readonly IReadOnlyList<HouseAd> _ads;
    private Runtime? _runtime;
    private SceneObject? _host;
    private bool _initializing;
    private long _seq;
    private int _nextAd;
    private double _showStartedAt;
    private float _timeScaleBeforeShow = 1f;
    private bool _paused;

    public HouseAdNetwork(IReadOnlyList<HouseAd>? ads = null)
    {
        _ads = ads is { Count: > 0 } ? ads : HouseAdCatalogue.Default;
    }

    public event Action? Initialized;

    public event Action<string>? InterstitialLoaded;

    public event Action<string, int>? InterstitialLoadFailed;

    public event Action<string, int>? InterstitialDisplayFailed;

    public event Action<string>? InterstitialHidden;

    public event Action<string>? RewardedLoaded;

    public event Action<string, int>? RewardedLoadFailed;

    public event Action<string, int>? RewardedDisplayFailed;

    public event Action<string>? RewardedDisplayed;

    public event Action<string>? RewardedHidden;

    public event Action<string, string, int>? RewardReceived;

    private enum UnitState
    {
        Empty,
        Loading,
        Ready,
    }

    /// <summary>Real seconds a load takes.</summary>
    public float LoadDelaySeconds { get; set; } = 1f;

    /// <summary>Real seconds initialisation takes.</summary>
    public float InitializeDelaySeconds { get; set; } = 0.25f;

    /// <summary>Countdown of an interstitial before it can be closed.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>Countdown of a rewarded advertisement before it pays.</summary>
    public float RewardedSeconds { get; set; } = 10f;

    public string RewardLabel { get; set; } = "gold";

    public int RewardAmount { get; set; } = 500;

    /// <summary>Whether a full-screen advertisement stops game time while it is up (as a phone does behind one).</summary>
    public bool PauseGameWhileShowing { get; set; } = true;

    /// <summary>Makes the next <paramref name="count"/> loads of the format fail with <see cref="AdErrorCodes.NoFill"/> (int.MaxValue: all of them; 0: none).</summary>
    public void FailLoads(AdFormat format, int count) => _failLoads[(int)format] = Math.Max(0, count);

    /// <summary>Makes the next <paramref name="count"/> shows of a loaded advertisement of the format fail with <see cref="AdErrorCodes.DisplayFailed"/>.</summary>
    public void FailDisplays(AdFormat format, int count) => _failDisplays[(int)format] = Math.Max(0, count);

    public bool IsInitialized { get; private set; }

    /// <summary>True once a key was set (its value is kept only for the network's own use).</summary>
    public bool HasSdkKey { get; private set; }

    /// <summary>The full-screen advertisement on the screen, or null.</summary>
    public HouseAdShow? Showing { get; private set; }

    /// <summary>Banners that exist now, visible or not.</summary>
    public IReadOnlyCollection<HouseBanner> Banners => _banners.Values;

    /// <summary>Every load asked for, in order: format, ad unit and the engine's real time of the request.</summary>
    public IReadOnlyList<(AdFormat Format, string AdUnitId, double RealTime)> LoadRequests => _loadRequests;

    public void SetSdkKey(string key)
    {
        EnsureHost();
        if (string.IsNullOrEmpty(key))
        {
            HasSdkKey = false;
            return;
        }

        if (!AdSettings.IsValidSdkKey(key))
        {
            Log.Error("House ad network: the SDK key is not a token of " + AdSettings.SdkKeyLength + " letters, digits, '-' or '_'; it is ignored.");
            HasSdkKey = false;
            return;
        }

        HasSdkKey = true;
    }

    public void Initialize()
    {
        EnsureHost();
        if (IsInitialized || _initializing)
        {
            return;
        }

        _initializing = true;
        After(InitializeDelaySeconds, () =>
        {
            _initializing = false;
            IsInitialized = true;
            Log.Info("House ad network initialised" + (HasSdkKey ? " with a key" : string.Empty));
            Raise(Initialized);
        });
    }

    public void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);

    public bool IsInterstitialReady(string adUnitId) => IsReady(AdFormat.Interstitial, adUnitId);

    public void ShowInterstitial(string adUnitId) => Show(AdFormat.Interstitial, adUnitId);

    public void LoadRewarded(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);

    public bool IsRewardedReady(string adUnitId) => IsReady(AdFormat.Rewarded, adUnitId);

    public void ShowRewarded(string adUnitId) => Show(AdFormat.Rewarded, adUnitId);

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        EnsureHost();
        _banners[adUnitId ?? string.Empty] = new HouseBanner(adUnitId ?? string.Empty, position, NextAd());
    }

    public void ShowBanner(string adUnitId)
    {
        EnsureHost();
        if (_banners.TryGetValue(adUnitId ?? string.Empty, out var banner))
        {
            banner.Visible = true;
        }
        else
        {
            Log.Warning("House ad network: no banner was created for ad unit " + adUnitId);
        }
    }

    public void DestroyBanner(string adUnitId)
    {
        EnsureHost();
        _banners.Remove(adUnitId ?? string.Empty);
    }

    /// <summary>The close button: ends the full-screen advertisement if it may be closed now; false if not.</summary>
    public bool Close()
    {
        var show = Showing;
        if (show is null || !show.CanClose)
        {
            return false;
        }

        Showing = null;
        ResumeGame();
        string id = show.AdUnitId;
        if (show.Format == AdFormat.Rewarded)
        {
            Log.Info("House ad closed (rewarded, " + (show.RewardGranted ? "paid" : "not finished") + ")");
            After(0f, () => Raise(RewardedHidden, id));
        }
        else
        {
            Log.Info("House ad closed (interstitial)");
            After(0f, () => Raise(InterstitialHidden, id));
        }

        return true;
    }

    /// <summary>Advances the network to the engine's real time: delivers due callbacks and runs the countdown.</summary>
    internal void Tick()
    {
        double now = Now();
        _due.Clear();
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Due <= now)
            {
                _due.Add(_pending[i]);
                _pending.RemoveAt(i);
            }
        }

        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        foreach (var p in _due)
        {
            p.Run();
        }

        _due.Clear();
        if (Showing is { } show)
        {
            show.SecondsLeft = Math.Max(0f, (float)(show.Duration - (now - _showStartedAt)));
            if (show.Format == AdFormat.Rewarded && show.Finished && !show.RewardGranted)
            {
                show.RewardGranted = true;
                Log.Info("House ad reward granted");
                Raise(RewardReceived, show.AdUnitId, RewardLabel, RewardAmount);
            }
        }
    }

    private void Load(AdFormat format, string adUnitId)
    {
        EnsureHost();
        adUnitId ??= string.Empty;
        _loadRequests.Add((format, adUnitId, Now()));
        var key = (format, adUnitId);
        var unit = _units.TryGetValue(key, out var u) ? u : _units[key] = new Unit();
        if (unit.State != UnitState.Empty)
        {
            return;
        }

        if (!IsInitialized)
        {
            After(0f, () => RaiseLoadFailed(format, adUnitId, AdErrorCodes.NotInitialized));
            return;
        }

        unit.State = UnitState.Loading;
        After(LoadDelaySeconds, () =>
        {
            if (unit.State != UnitState.Loading)
            {
                return;
            }

            if (TakeFailure(_failLoads, format))
            {
                unit.State = UnitState.Empty;
                RaiseLoadFailed(format, adUnitId, AdErrorCodes.NoFill);
                return;
            }

            unit.State = UnitState.Ready;
            unit.Ad = NextAd();
            if (format == AdFormat.Rewarded)
            {
                Raise(RewardedLoaded, adUnitId);
            }
            else
            {
                Raise(InterstitialLoaded, adUnitId);
            }
        });
    }

    private bool IsReady(AdFormat format, string adUnitId) =>
        _units.TryGetValue((format, adUnitId ?? string.Empty), out var u) && u.State == UnitState.Ready;

    private void Show(AdFormat format, string adUnitId)
    {
        EnsureHost();
        adUnitId ??= string.Empty;
        if (Showing is not null)
        {
            After(0f, () => RaiseDisplayFailed(format, adUnitId, AdErrorCodes.AlreadyShowing));
            return;
        }

        if (!_units.TryGetValue((format, adUnitId), out var unit) || unit.State != UnitState.Ready)
        {
            After(0f, () => RaiseDisplayFailed(format, adUnitId, AdErrorCodes.NotReady));
            return;
        }

        // A shown or failed advertisement is used up either way; the game loads the next one.
        unit.State = UnitState.Empty;
        if (TakeFailure(_failDisplays, format))
        {
            After(0f, () => RaiseDisplayFailed(format, adUnitId, AdErrorCodes.DisplayFailed));
            return;
        }

        Showing = new HouseAdShow(format, adUnitId, unit.Ad ?? NextAd(), format == AdFormat.Rewarded ? RewardedSeconds : InterstitialSeconds);
        _showStartedAt = Now();
        PauseGame();
        Log.Info("House ad shown (" + (format == AdFormat.Rewarded ? "rewarded" : "interstitial") + ")");
        if (format == AdFormat.Rewarded)
        {
            After(0f, () => Raise(RewardedDisplayed, adUnitId));
        }
    }

    private void PauseGame()
    {
        if (!PauseGameWhileShowing)
        {
            return;
        }

        _timeScaleBeforeShow = Time.TimeScale;
        Time.TimeScale = 0f;
        _paused = true;
    }

    private void ResumeGame()
    {
        // Only undo our own pause: if the game changed the time scale meanwhile, its value wins.
        if (_paused && Time.TimeScale == 0f)
        {
            Time.TimeScale = _timeScaleBeforeShow;
        }

        _paused = false;
    }

    private static bool TakeFailure(int[] counts, AdFormat format)
    {
        int i = (int)format;
        if (counts[i] == 0)
        {
            return false;
        }

        if (counts[i] != int.MaxValue)
        {
            counts[i]--;
        }

        return true;
    }

    private HouseAd NextAd()
    {
        var ad = _ads[_nextAd % _ads.Count];
        _nextAd++;
        return ad;
    }

    private void RaiseLoadFailed(AdFormat format, string id, int code) =>
        Raise(format == AdFormat.Rewarded ? RewardedLoadFailed : InterstitialLoadFailed, id, code);

    private void RaiseDisplayFailed(AdFormat format, string id, int code) =>
        Raise(format == AdFormat.Rewarded ? RewardedDisplayFailed : InterstitialDisplayFailed, id, code);

    private void After(float seconds, Action action) => _pending.Add(new Pending(Now() + Math.Max(0f, seconds), _seq++, action));

    private double Now() => _runtime?.Clock.RealTime ?? 0;

    /// <summary>Makes sure the object that ticks this network lives in the running engine; a new engine starts the network afresh.</summary>
    private void EnsureHost()
    {
        var rt = Runtime.Current;
        if (rt is null)
        {
            return;
        }

        if (rt != _runtime)
        {
            if (_runtime is not null)
            {
                ResetState();
            }

            _runtime = rt;
            _host = null;
        }

        if (SceneObject.IsAlive(_host))
        {
            return;
        }

        var host = new SceneObject("HouseAdNetwork");
        SceneObject.DontDestroyOnLoad(host);
        // Components go on after the move, so they wake in the kept scene even while a scene is being built.
        host.AddComponent(new HouseAdNetworkDriver(this));
        host.AddComponent(new HouseAdScreen(this));
        _host = host;
    }

    private void ResetState()
    {
        _units.Clear();
        _pending.Clear();
        _banners.Clear();
        _loadRequests.Clear();
        Showing = null;
        _paused = false;
        IsInitialized = false;
        _initializing = false;
    }

    private static void Raise(Action? handlers) => Each(handlers, static h => ((Action)h)());

    private static void Raise<T>(Action<T>? handlers, T a) => Each(handlers, h => ((Action<T>)h)(a));

    private static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b) => Each(handlers, h => ((Action<T1, T2>)h)(a, b));

    private static void Raise<T1, T2, T3>(Action<T1, T2, T3>? handlers, T1 a, T2 b, T3 c) => Each(handlers, h => ((Action<T1, T2, T3>)h)(a, b, c));

    // One failing listener must not keep the others from hearing the callback.
    private static void Each(Delegate? handlers, Action<Delegate> call)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                call(h);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Ad network callback " + h.Method.Name);
            }
        }
    }

    private sealed class Unit
    {
        public UnitState State;
        public HouseAd? Ad;
    }

    private readonly record struct Pending(double Due, long Seq, Action Run);
}
