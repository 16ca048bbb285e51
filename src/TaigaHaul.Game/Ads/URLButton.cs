using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;

namespace TaigaHaul.Game.Ads;

/// <summary>Store links: the game's own page (to rate it) and the store's search for the publisher's other games.</summary>
public class URLButton : Behaviour
{
    public const string RateUrlPrefix = "market://details?id=";
    public const string PublisherSearchPrefix = "market://search?q=pub:";

    /// <summary>Identifier prefixes and the publisher names they give, tried in order.</summary>
    internal static readonly (string Prefix, string Company)[] Publishers =
    [
        ("com.Ovra", "Ovra"),
        ("com.Plimo", "Plimo"),
        ("com.Zentro", "Zentro"),
        ("com.Mivra", "Mivra"),
        ("com.Dorsel", "Dorsel"),
    ];

    /// <summary>The application identifier, taken when the button is created.</summary>
    public string bundle = string.Empty;

    /// <summary>The publisher's store search name; keeps its scene value until a prefix matches.</summary>
    public string companyName = string.Empty;

    protected override void Awake()
    {
        bundle = Application.Identifier;
    }

    public void RateUs()
    {
        if (BuildInfo.IsDebugBuild)
        {
            Log.Info(bundle);
        }

        LinkOpener.Open(RateUrlPrefix + bundle);
    }

    public void FreeGamesBtn()
    {
        foreach (var (prefix, company) in Publishers)
        {
            if (bundle.StartsWith(prefix, StringComparison.Ordinal))
            {
                companyName = company;
                break;
            }
        }

        if (BuildInfo.IsDebugBuild)
        {
            Log.Info(companyName);
        }

        LinkOpener.Open(PublisherSearchPrefix + companyName);
    }
}
