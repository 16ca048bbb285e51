namespace TaigaHaul.Engine.Platform.Ads;

/// <summary>
/// The ad network the game talks to. Unless one is set, the first read builds it from <see cref="AdSettings"/>:
/// the offline house network, or none when the settings say so.
/// </summary>
public static class AdNetwork
{
    private static IAdNetwork? s_current;
    private static bool s_resolved;

    /// <summary>The network in use, or null when the game runs without one.</summary>
    public static IAdNetwork? Current
    {
        get
        {
            if (!s_resolved)
            {
                s_resolved = true;
                s_current = Create(AdSettings.Load());
            }

            return s_current;
        }

        set
        {
            s_current = value;
            s_resolved = true;
        }
    }

    /// <summary>Forgets the network; the next read builds it from the settings again.</summary>
    public static void Reset()
    {
        s_current = null;
        s_resolved = false;
    }

    /// <summary>The network the settings name.</summary>
    public static IAdNetwork? Create(AdSettings settings) =>
        settings.Network == AdSettings.HouseNetwork ? new HouseAdNetwork() : null;
}
