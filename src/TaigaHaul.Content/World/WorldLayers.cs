using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Content.World;

/// <summary>
/// The map's physics layers. Layers 13 and 15 are the ones the pedestrian spawner refuses to stand over
/// (buildings and water), 12 is the ground a developer teleport aims at.
/// </summary>
public static class WorldLayers
{
    public const int Default = Layers.Default;
    public const int Water = Layers.Water;
    public const int Dirt = Layers.Dirt;
    public const int Vehicle = 9;
    public const int RopeZone = 10;
    public const int Props = 11;
    public const int Terrain = 12;
    public const int Buildings = 13;
    public const int Trees = 14;
    public const int WaterVolume = 15;
    public const int Traffic = 16;

    /// <summary>Names the game's layers; safe to call again for every scene build.</summary>
    public static void Setup()
    {
        Layers.SetName(Vehicle, "Vehicle");
        Layers.SetName(RopeZone, "RopeZone");
        Layers.SetName(Props, "Props");
        Layers.SetName(Terrain, "Terrain");
        Layers.SetName(Buildings, "Buildings");
        Layers.SetName(Trees, "Trees");
        Layers.SetName(WaterVolume, "WaterVolume");
        Layers.SetName(Traffic, "Traffic");
    }

    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (int l in layers)
        {
            m |= 1 << l;
        }

        return m;
    }
}
