/*
 * Maps a vehicle type to its display name and its icon through two switches that hold no state.
 */
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Menu;

/// <summary>How the menu names and pictures each vehicle type.</summary>
public static class VehicleLooks
{
    /// <summary>
    /// A type without an arm of its own shows its enum name.
    /// </summary>
    public static string Name(CarType type) => type switch
    {
        CarType.TimberHarvester => "Harvester",
        CarType.LoggingTruck => "Logging truck",
        CarType.TowTruck => "Tow truck",
        CarType.Kirovets => "Kirovets",
        CarType.UAZ => "UAZ",
        CarType.KRAZ => "KRAZ",
        CarType.FuelTruck => "Fuel truck",
        CarType.LoggingTractor => "Logging tractor",
        CarType.MAZLoggingTrack => "MAZ log hauler",
        _ => type.ToString(),
    };

    /// <summary>
    /// Types not listed, such as Kirovets and LoggingTractor, share the truck, so a new type still
    /// gets a picture.
    /// </summary>
    public static SpriteIcon Icon(CarType type) => type switch
    {
        CarType.TimberHarvester => SpriteIcon.Tree,
        CarType.TowTruck => SpriteIcon.Hook,
        CarType.FuelTruck => SpriteIcon.Fuel,
        _ => SpriteIcon.Truck,
    };
}
