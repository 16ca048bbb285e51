using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Platform.Ads;

/// <summary>
/// The ad network the game talks to. Unless one is set, the first read builds it from <see cref="AdSettings"/>:
/// the offline house network, or none when the settings say so.
/// </summary>
public static class AdNetwork
{
    private static State S => HostState<State>.Current;

    /// <summary>The network in use by the running engine, or null when the game runs without one.</summary>
    public static IAdNetwork? Current
    {
        get
        {
            var s = S;
            if (!s.Resolved)
            {
                s.Resolved = true;
                s.Network = Create(AdSettings.Load());
            }

            return s.Network;
        }

        set
        {
            var s = S;
            s.Network = value;
            s.Resolved = true;
        }
    }

    /// <summary>Forgets the network; the next read builds it from the settings again.</summary>
    public static void Reset()
    {
        var s = S;
        s.Network = null;
        s.Resolved = false;
    }

    /// <summary>The network the settings name.</summary>
    public static IAdNetwork? Create(AdSettings settings) =>
        settings.Network == AdSettings.HouseNetwork ? new HouseAdNetwork() : null;

    private sealed class State
    {
        public IAdNetwork? Network { get; set; }

        public bool Resolved { get; set; }
    }
}
