using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.World;
using Color = TaigaHaul.Engine.Rendering.Color;

namespace TaigaHaul.Content.World;

/// <summary>
/// The fog of war of the game scene: a grid of 512 × 512 cells of 2.5 m over the whole 1,280 m map (centred on the
/// origin, so cell 256, 256 is the map's centre), cleared 40 m around the driven vehicle and 20 m around the
/// walking player, in plain circles (no line-of-sight mask: the town's walls would cost hundreds of rays a call).
/// </summary>
public static class FogOfWarSetup
{
    public const int Resolution = 512;
    public const float VehicleRadius = 40f;
    public const float WalkerRadius = 20f;

    /// <summary>Off only for comparison shots and benchmarks of the scene without the fog.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Puts the fog on the scene's camera and a unit on every vehicle root and on the walking player.</summary>
    public static FogOfWar Build(SceneObject camera, MapObjects map)
    {
        var fog = camera.AddComponent<FogOfWar>();
        fog.mapResolution = Resolution;
        fog.mapSize = MapLayout.Size;
        fog.mapOffset = Vector2.Zero;

        // A deep blue-grey rather than black: the ground's shape still reads through unexplored country.
        fog.fogColor = new Color(0.07f, 0.09f, 0.12f, 0.92f);
        foreach (var vehicle in map.Vehicles)
        {
            vehicle.Root.AddComponent<FogOfWarUnit>().radius = VehicleRadius;
        }

        map.WalkingPlayer.SceneObject.AddComponent<FogOfWarUnit>().radius = WalkerRadius;
        fog.Enabled = Enabled;
        return fog;
    }
}
