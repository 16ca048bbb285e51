/*
 * Supplies the advertisements HouseAdNetwork falls back on when it is given no list or an empty
 * one. The network walks through them with a single counter shared by full-screen loads and
 * banners, wrapping round at the end.
 */
namespace TaigaHaul.Engine.Platform.Ads;

/// <summary>The house advertisements: the game's own vehicles, served in turn.</summary>
public static class HouseAdCatalogue
{
    /// <summary>
    /// List order is serving order: with six entries, the seventh advertisement taken is the
    /// harvester again (6 % 6 = 0). Keep at least one entry, because the network divides by the
    /// count.
    /// </summary>
    public static IReadOnlyList<HouseAd> Default { get; } =
    [
        new("Timber Harvester", "Grip the trunk, fell it, cut it to length. The taiga is waiting.", "Take the wheel in the garage", 0x2E7D32, HouseAdArt.Harvester),
        new("Logging Truck", "Twelve tonnes of pine on a mud road. Load it with the crane, haul it to the market.", "Start a hauling mission", 0x8D6E63, HouseAdArt.LogTruck),
        new("Tow Truck", "Stuck in the swamp? Couple the wreck and drag it to the evacuation zone.", "Take a recovery job", 0xF9A825, HouseAdArt.TowTruck),
        new("Kirovets", "The big tractor that does not notice the snow. Hook up a log trailer and go.", "See it in the garage", 0xC62828, HouseAdArt.Tractor),
        new("Fuel Truck", "An empty tank stops every engine in the forest. Bring the diesel.", "Drive the fuel run", 0x1565C0, HouseAdArt.FuelTruck),
        new("Logging Tractor", "Short, stubborn and fitted with a crane. Made for the narrowest cutting.", "Try it in free ride", 0x6A1B9A, HouseAdArt.Harvester),
    ];
}
