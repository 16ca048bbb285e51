/*
 * Carries one roster entry as plain mutable fields; PlayerData hands its roster array itself to
 * the serializer's data, so changes made here reach the next save.
 */
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Progress;

/// <summary>The progress of one vehicle type: upgrades, fuel and durability as last saved, price and ownership.</summary>
public sealed class PlayerCar
{
    public CarType type;
    public int engineUpgrade;
    public int brakeUpgrade;
    public int steerUpgrade;
    /// <summary>
    /// Lags behind while this vehicle is the current one: PlayerData copies the live Fuel in just
    /// before saving and back out on load.
    /// </summary>
    public float tankVolume;
    public float MAXTANKVOLUME;
    public float durability;
    public float MAXDURABILITY;
    public int price;
    public bool bought;
    public bool current;

    /// <summary>
    /// Upgrades start at 1, not 0, and both maxima at 100, whatever amounts are passed.
    /// </summary>
    public PlayerCar(CarType type, int price, bool bought, float tankVolume, float durability)
    {
        this.type = type;
        this.price = price;
        this.bought = bought;
        this.tankVolume = tankVolume;
        this.durability = durability;
        MAXDURABILITY = 100f;
        MAXTANKVOLUME = 100f;
        engineUpgrade = 1;
        brakeUpgrade = 1;
        steerUpgrade = 1;
        current = false;
    }
}
