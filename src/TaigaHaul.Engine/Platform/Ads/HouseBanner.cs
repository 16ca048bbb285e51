namespace TaigaHaul.Engine.Platform.Ads;

/// <summary>A banner the house network created, as the house ad screen draws it.</summary>
public sealed class HouseBanner
{
    internal HouseBanner(string adUnitId, BannerPosition position, HouseAd ad)
    {
        AdUnitId = adUnitId;
        Position = position;
        Ad = ad;
    }

    public string AdUnitId { get; }

    public BannerPosition Position { get; }

    public HouseAd Ad { get; }

    public bool Visible { get; internal set; }
}
