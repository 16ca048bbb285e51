using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Game.World;

/// <summary>
/// The map's physics layers. Layers 13 and 15 are the ones the pedestrian spawner refuses to stand over
/// (buildings and water), 12 is the ground a developer teleport aims at.
/// </summary>
public static class WorldLayers
{
    public const int Default = Layers.Default;

    /// <summary>
    /// The bumpers' "Breaker" volumes: no ray query sees them (so cameras and wheels look through), and they meet
    /// only the props and trees they knock down.
    /// </summary>
    public const int Breaker = Layers.IgnoreRaycast;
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

    /// <summary>Moving crane parts: they meet loose loads and other bodies, not their own vehicle or the scenery.</summary>
    public const int Crane = 17;

    /// <summary>Trigger volumes over the vehicles' log beds: they see loose logs (on the default layer) and nothing else.</summary>
    public const int Load = 18;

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
        Layers.SetName(Crane, "Crane");
        Layers.SetName(Load, "Load");

        // Static scenery never needs to meet static scenery, and rope zones are found by rays alone: keeping
        // these pairs out of the contact and trigger passes keeps the physics step cheap.
        int[] scenery = [Terrain, Trees, Buildings, Water, Dirt, RopeZone, WaterVolume];
        foreach (int a in scenery)
        {
            foreach (int b in scenery)
            {
                Layers.IgnoreCollision(a, b);
            }
        }

        for (int l = 0; l < 32; l++)
        {
            Layers.IgnoreCollision(RopeZone, l);
        }

        // Crane parts follow their vehicle a step late and pass through the ground; contacts with either would
        // only shove the vehicle or cost time.
        foreach (int l in (int[])[Vehicle, Crane, .. scenery])
        {
            Layers.IgnoreCollision(Crane, l);
        }

        for (int l = 0; l < 32; l++)
        {
            if (l != Default)
            {
                Layers.IgnoreCollision(Load, l);
            }
            Layers.IgnoreCollision(Breaker, l, ignore: l != Props && l != Trees);
        }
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
