/*
 * Sells fuel or repairs to the player's vehicle at a trigger volume, with carStat deciding which
 * service the station gives. Entry checks the vehicle's need and the player's gold, then hands the
 * game manager a button with a callback. That callback fills the stat and takes the price, and
 * leaving withdraws the button.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Control;

/// <summary>A fuel or repair station: on entry it offers a paid refill or repair through the HUD buttons.</summary>
public sealed class RefillStat : PlayerTrigger
{
    public const string playerTag = PlayerTag;
    public CarStats carStat;
    public int refillValue = 100;
    public int repairValue = 100;

    /// <summary>Refill price by vehicle type; a type outside the table costs 100.</summary>
    public static int RefillPrice(CarType type) => type switch
    {
        CarType.TimberHarvester => 160,
        CarType.LoggingTruck => 140,
        CarType.TowTruck => 220,
        CarType.Kirovets => 200,
        CarType.UAZ => 80,
        CarType.KRAZ => 100,
        CarType.FuelTruck => 100,
        CarType.LoggingTractor => 180,
        CarType.MAZLoggingTrack => 240,
        _ => 100,
    };

    protected override void OnPlayerEnter(SceneObject vehicle)
    {
        // The offer is for the vehicle: the driver walking in on foot gets none.
        if (GameManager.instance is not { } gm || vehicle.Transform != gm.playerTransform)
        {
            return;
        }

        if (carStat == CarStats.Breaking)
        {
            // Repair is offered only under 0.8 of full durability, whereas any missing fuel is
            // enough for a refill.
            if (PlayerData.Durability / PlayerData.MaxDurability < 0.8f)
            {
                gm.SetRepairInteractionButton(true, "Repair", Repair, PlayerData.Gold >= repairValue, true);
            }
        }
        else if (PlayerData.Fuel / PlayerData.MaxFuel < 1f)
        {
            // Overwrites the configured price on entry. Refill charges this same field, so the
            // price passed to the button is the one taken: a Kirovets sets 200, and no current car
            // sets 100.
            refillValue = gm.playerCar is { } car ? RefillPrice(car.type) : 100;
            gm.SetFuelInteractionButton(true, "Refill", Refill, PlayerData.Gold >= refillValue, true, refillValue);
        }
    }

    protected override void OnPlayerExit(SceneObject vehicle)
    {
        // Only the driver on foot is ignored here, so walking out leaves the vehicle's offer
        // standing.
        if (GameManager.instance is not { } gm || vehicle.Transform == gm.playerFPSTransform)
        {
            return;
        }

        if (carStat == CarStats.Breaking)
        {
            gm.SetRepairInteractionButton(false, string.Empty, null, true, false);
        }
        else
        {
            gm.SetFuelInteractionButton(false, string.Empty, null, true, false, 100);
        }
    }

    private void Refill()
    {
        PlayerData.Fuel = PlayerData.MaxFuel;
        PlayerData.Gold -= refillValue;
    }

    private void Repair()
    {
        PlayerData.Durability = PlayerData.MaxDurability;
        PlayerData.Gold -= repairValue;
    }
}
