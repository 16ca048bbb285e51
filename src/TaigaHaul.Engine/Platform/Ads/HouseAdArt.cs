namespace TaigaHaul.Engine.Platform.Ads;

/// <summary>The picture a house advertisement draws from plain shapes.</summary>
public enum HouseAdArt
{
    LogTruck,
    Harvester,
    TowTruck,
    Tractor,
    FuelTruck,
}
