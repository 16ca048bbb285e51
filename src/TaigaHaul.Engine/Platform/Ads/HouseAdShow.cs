namespace TaigaHaul.Engine.Platform.Ads;

/// <summary>The full-screen house advertisement on the screen now, as the house ad screen draws it.</summary>
public sealed class HouseAdShow
{
    internal HouseAdShow(AdFormat format, string adUnitId, HouseAd ad, float seconds)
    {
        Format = format;
        AdUnitId = adUnitId;
        Ad = ad;
        Duration = seconds;
        SecondsLeft = seconds;
    }

    public AdFormat Format { get; }

    public string AdUnitId { get; }

    public HouseAd Ad { get; }

    /// <summary>Length of the countdown in real seconds.</summary>
    public float Duration { get; }

    /// <summary>Real seconds until the countdown ends; 0 once it has.</summary>
    public float SecondsLeft { get; internal set; }

    /// <summary>True once the countdown ran out.</summary>
    public bool Finished => SecondsLeft <= 0f;

    /// <summary>Interstitials can be closed once the countdown ran out; rewarded ones at any time, paying only when finished.</summary>
    public bool CanClose => Format == AdFormat.Rewarded || Finished;

    /// <summary>True once the reward of a rewarded advertisement was granted.</summary>
    public bool RewardGranted { get; internal set; }

    /// <summary>Whole seconds shown on the countdown.</summary>
    public int CountdownSeconds => (int)MathF.Ceiling(MathF.Max(0f, SecondsLeft));
}
