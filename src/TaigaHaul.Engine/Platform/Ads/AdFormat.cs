namespace TaigaHaul.Engine.Platform.Ads;

/// <summary>The kinds of advertisement an ad network serves.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
}
