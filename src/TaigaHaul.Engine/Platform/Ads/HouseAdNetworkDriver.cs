using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Platform.Ads;

/// <summary>Ticks the house ad network once per frame, in Update, on real time (it goes on while the game is paused).</summary>
internal sealed class HouseAdNetworkDriver : Behaviour
{
    public HouseAdNetworkDriver()
    {
    }

    public HouseAdNetworkDriver(HouseAdNetwork network)
    {
        Network = network;
    }

    internal HouseAdNetwork? Network { get; private set; }

    protected internal override void Update() => Network?.Tick();
}
